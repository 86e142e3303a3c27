using System.Globalization;
using Korvo.Packages.Layout;
using Korvo.Testing;

namespace Korvo.Launcher.Tests;

/// <summary>
/// A player on version 1 of the sample when the local server publishes version 2: the update brings only
/// the bundles version 2 changed, as patches of the sizes the README quotes, and the new module (with its round
/// countdown) is the one that runs.
/// </summary>
public sealed class SampleVersionRoadTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("korvo-v2-").FullName;

    private string LogFile => Path.Combine(_dataDir, "logs", "korvo.log");

    private string PackageFolder => Path.Combine(_dataDir, "sample-site", "site", "area1", "Android", "Main");

    [Fact]
    public void Version_2_after_version_1_downloads_the_changed_bundles_and_runs_the_new_module()
    {
        var first = LauncherProcess.Run("--headless", "--data-dir", _dataDir, "--server-port", "0", "--press", "okBtn", "--until", "target", "--frames", "3600");
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = File.ReadAllText(LogFile).Length;

        // Long enough in engine time for one 30-second round to run out.
        var second = LauncherProcess.Run("--headless", "--data-dir", _dataDir, "--server-port", "0", "--sample-version", "2", "--press", "okBtn", "--frames", "2400");

        Assert.True(second.ExitCode == 0, second.ToString());
        var log = File.ReadAllText(LogFile)[before..];
        Assert.Contains("Sample package Main 2.0.2 built into", log);
        Assert.Contains("Pressing 'okBtn'.", log); // the consent dialog for the new bundles
        Assert.Contains("]HotUpdate 2.0.0 运行中", log);
        Assert.Contains("]HotUpdate 时间到！本轮得分 0", log);

        var v1 = Bundles("1.0.1");
        var v2 = Bundles("2.0.2");
        var changed = v2.Where(b => !v1.Any(old => old.Name == b.Name)).ToList();
        Assert.Equal(2, v2.Count - changed.Count); // the scene and the texts did not change
        var cached = Directory.GetFiles(Path.Combine(_dataDir, "sample-site", "client", "cache", "Main", "bundles")).Select(f => Path.GetFileName(f));
        Assert.Empty(v2.Select(b => b.Name).Except(cached));

        // A changed bundle travels as its patch from version 1 where it has one; the dictionary stays.
        var travels = changed.Sum(b => b.Patches.FirstOrDefault(p => v1.Any(old => old.Sha256 == p.From))?.Size ?? b.Size);
        var whole = changed.Sum(b => b.Size);
        Assert.Equal(Manifest("1.0.1").Dictionary, Manifest("2.0.2").Dictionary);
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"{travels / 1024f:f2} KB where the whole bundles would be {whole / 1024f:f2} KB"), readme);
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private IReadOnlyList<ManifestBundle> Bundles(string version) => Manifest(version).Bundles;

    private Manifest Manifest(string version) =>
        Korvo.Packages.Layout.Manifest.Parse(File.ReadAllBytes(Path.Combine(PackageFolder, PackageLayout.ManifestFileName(version))));
}
