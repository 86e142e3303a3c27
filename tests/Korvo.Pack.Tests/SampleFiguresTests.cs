using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Korvo.Packages.Layout;
using Korvo.Testing;

namespace Korvo.Pack.Tests;

/// <summary>
/// The sample module travels as bytes, so the sizes docs/publishing.md quotes hold on every clone only when
/// the module is the same from any folder. Two clean trees at different paths build it (version 1 and 2, as the
/// guide's first step does); the images must match byte for byte and name neither folder, and the guide's road
/// of version 2 after version 1 on them must print the figures the guide gives. A change that moves the sizes
/// (the module, the bundle format) updates the guide with it.
/// </summary>
public sealed partial class SampleFiguresTests : IDisposable
{
    private static readonly string[] Modules =
        ["samples/HotUpdate/bin/Release/net10.0/HotUpdate.dll", "samples/HotUpdate.V2/bin/Release/net10.0/HotUpdate.dll"];

    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-figures-").FullName;

    private string P(string name) => Path.Combine(_dir, name);

    private string Site => P("site/area1/Android/Main");

    [Fact]
    public void The_sample_module_is_the_same_from_any_folder_and_gives_the_documented_sizes()
    {
        string[] trees = [P("a"), P("another/deeper/clone")];
        Parallel.ForEach(trees, tree =>
        {
            CleanTree.CopyTo(tree);
            foreach (var project in new[] { "samples/HotUpdate", "samples/HotUpdate.V2" })
                Dotnet(tree, "build", project, "-c", "Release", "--nologo");
        });
        foreach (var module in Modules)
        {
            var image = File.ReadAllBytes(Path.Combine(trees[0], module));
            Assert.Equal(image, File.ReadAllBytes(Path.Combine(trees[1], module)));
            foreach (var tree in trees)
            {
                Assert.False(Names(image, tree, Encoding.UTF8), $"{module} names its build folder {tree}");
                Assert.False(Names(image, tree, Encoding.Unicode), $"{module} names its build folder {tree}");
            }
        }

        var guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "publishing.md"));
        string Documented(string figure) => guide.Contains(figure, StringComparison.Ordinal)
            ? figure
            : throw new Xunit.Sdk.XunitException($"docs/publishing.md does not say \"{figure}\" (runtime {Environment.Version})");
        Keys();
        Documented(Build(trees[0], "content/packages/Main", "1.0.0", Modules[0]));
        using var server = new PackServer(P("site"));
        var url = $"http://127.0.0.1:{server.Port}/area1/Android/Main";
        Documented(Download(url, "client"));
        var firstBundles = Bundles("1.0.0").Select(b => b.Name).ToHashSet();

        Documented(Build(trees[0], "content/packages/v2/Main", "2.0.0", Modules[1]));
        var patched = Download(url, "client");
        Documented(patched);
        Documented(Download(url, "newcomer"));
        var newBundles = Bundles("2.0.0").Where(b => !firstBundles.Contains(b.Name)).Sum(b => b.Size);
        Documented($"(the full new bundles are {newBundles} bytes)");
        // As the consent dialog shows the size that travels.
        var travels = long.Parse(DownloadedBytes().Match(patched).Groups[1].Value, CultureInfo.InvariantCulture);
        Documented(string.Create(CultureInfo.InvariantCulture, $"总计需要下载 {travels / 1024f:f2}KB"));

        var pruned = PackTool.RunChecked("prune", Site, "--keep", "1");
        var freed = FreedLine().Match(pruned);
        var documentedFreed = FreedLine().Match(guide);
        Assert.True(freed.Success && documentedFreed.Success, pruned);
        Assert.Equal(documentedFreed.Groups[1].Value + documentedFreed.Groups[2].Value, freed.Groups[1].Value + freed.Groups[2].Value);
        // The pruned manifest's signature is DER: its Base64 is 4 bytes shorter for one signature in a few hundred.
        Assert.InRange(long.Parse(documentedFreed.Groups[3].Value, CultureInfo.InvariantCulture) - long.Parse(freed.Groups[3].Value, CultureInfo.InvariantCulture), 0, 4);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Names(byte[] image, string folder, Encoding encoding) => image.AsSpan().IndexOf(encoding.GetBytes(folder)) >= 0;

    private void Keys()
    {
        foreach (var role in new[] { "root", "release", "timestamp" })
            PackTool.RunChecked("keygen", "--role", role, "--out", P(role + ".pem"));
        PackTool.RunChecked("root", "new", "--out", P("root-1.json"), "--root-key", P("root.pem.pub"), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub"));
        PackTool.RunChecked("root", "sign", P("root-1.json"), "--key", P("root.pem"));
    }

    // The build's summary line, as the guide quotes it.
    private string Build(string tree, string content, string version, string module) =>
        PackTool.RunChecked("build", Path.Combine(tree, content), "--package", "Main", "--version", version, "--out", Site,
            "--key", P("release.pem"), "--timestamp-key", P("timestamp.pem"), "--root", P("root-1.json"),
            "--code", Path.Combine(tree, module), "--code-settings", Path.Combine(tree, "content/packages/Main.code.json")).Split('\n')[0];

    private string Download(string url, string cache) =>
        PackTool.RunChecked("download", url, "--cache", P(cache), "--root", P("root-1.json")).Trim();

    private IReadOnlyList<ManifestBundle> Bundles(string version) =>
        Manifest.Parse(File.ReadAllBytes(Path.Combine(Site, PackageLayout.ManifestFileName(version)))).Bundles;

    private static void Dotnet(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var run = Process.Start(info)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(10)))
            run.Kill(entireProcessTree: true);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, $"dotnet {string.Join(' ', args)} in {folder}:\n{output.Result}{errors.Result}");
    }

    [GeneratedRegex(@"(\d+) bytes downloaded")]
    private static partial Regex DownloadedBytes();

    [GeneratedRegex(@"pruned versions ([\d., ]+): (\d+) files?, (\d+) bytes freed")]
    private static partial Regex FreedLine();
}
