using Korvo.Packages.Cache;

namespace Korvo.Packages.Tests.Cache;

/// <summary>
/// The file a download writes, named or (on Linux, for a new file written in one piece) not yet named: it reaches
/// the cache whole or not at all, over a file already there, and what a cut attempt wrote stays under the part's
/// name for the next attempt to resume.
/// </summary>
public sealed class PartFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-part-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PartPath => Path.Combine(_dir, "b.kvb.part");
    private string Target => Path.Combine(_dir, "b.kvb");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_file_replaces_the_one_in_the_cache_and_leaves_no_part(bool mayBeUnnamed)
    {
        File.WriteAllText(Target, "stale");
        using var part = new PartFile(PartPath, _dir, mayBeUnnamed, mayBeOnDisk: true);
        var file = part.Open(whole: true, out _);
        RandomAccess.Write(file, "fresh"u8, 0);
        part.EndAttempt(file, whole: true, keep: true);

        part.MoveTo(Target);

        Assert.Equal("fresh", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_dir));
    }

    [Theory]
    // may be unnamed, keep what came -> the part holds
    [InlineData(true, true, "half")]
    [InlineData(true, false, null)]
    [InlineData(false, true, "half")]
    public void An_attempt_cut_short_leaves_what_it_wrote_under_the_part_name_only_when_kept(bool mayBeUnnamed, bool keep, string? expected)
    {
        // A listing found no part: the one this attempt leaves is still the next attempt's start.
        using var part = new PartFile(PartPath, _dir, mayBeUnnamed, mayBeOnDisk: false);
        var file = part.Open(whole: true, out long empty);
        Assert.Equal(0, empty);
        RandomAccess.Write(file, "half"u8, 0);
        part.EndAttempt(file, whole: false, keep);
        if (!keep) part.Delete();

        Assert.Equal(expected, File.Exists(PartPath) ? File.ReadAllText(PartPath) : null);
        Assert.False(File.Exists(Target));

        // The next attempt goes on from what was kept.
        var again = part.Open(whole: true, out long held);
        Assert.Equal(expected?.Length ?? 0, held);
        Assert.Equal(held, RandomAccess.GetLength(again));
        part.EndAttempt(again, whole: false, keep: true);
    }

    [Fact]
    public void A_new_file_written_in_one_piece_has_no_name_until_it_is_moved_on_linux()
    {
        using var part = new PartFile(PartPath, _dir, mayBeUnnamed: true, mayBeOnDisk: true);
        var file = part.Open(whole: true, out _);
        RandomAccess.Write(file, "all"u8, 0);

        Assert.Equal(OperatingSystem.IsLinux() ? [] : [PartPath], Directory.GetFiles(_dir));
        part.EndAttempt(file, whole: true, keep: true);
        part.MoveTo(Target);
        Assert.Equal("all", File.ReadAllText(Target));
    }
}
