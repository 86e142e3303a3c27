namespace Korvo.Launcher.Tests;

/// <summary>
/// The sample site's keys when a half of a pair is lost: a private key is never replaced (the site's published
/// versions were signed with it), a lost public half comes back from it, and only a lost private key gives a new pair.
/// </summary>
public sealed class SampleSiteKeyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvo-site-keys-").FullName;

    private string Keys => Path.Combine(_data, SampleSite.FolderName, "keys");

    private Dictionary<string, string> Files() =>
        Directory.GetFiles(Keys).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    [Theory]
    [InlineData("root.pem.pub")]
    [InlineData("release.pem.pub")]
    [InlineData("timestamp.pem.pub")]
    public void A_lost_public_key_is_derived_again_and_no_private_key_changes(string lost)
    {
        SampleSite.Open(_data);
        var before = Files();
        File.Delete(Path.Combine(Keys, lost));

        SampleSite.Open(_data);

        Assert.Equal(before, Files());
    }

    [Fact]
    public void Only_a_lost_private_key_gives_a_new_pair_and_the_other_keys_stay()
    {
        SampleSite.Open(_data);
        var before = Files();
        File.Delete(Path.Combine(Keys, "timestamp.pem"));

        SampleSite.Open(_data);

        var after = Files();
        Assert.NotEqual(before["timestamp.pem"], after["timestamp.pem"]);
        Assert.NotEqual(before["timestamp.pem.pub"], after["timestamp.pem.pub"]);
        foreach (var kept in new[] { "root.pem", "root.pem.pub", "release.pem", "release.pem.pub" })
            Assert.Equal(before[kept], after[kept]);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
