/*
 * Publishes the launcher project with `dotnet publish` and PlayerBuild=true into a temporary
 * folder, then inspects what arrived there. One test expects the publish to stop when no usable
 * root is given, one runs the published program on this machine, and one publishes for a named
 * platform and looks at the files alone. AssertPlayerFiles compares the output with the
 * root-1.json that RootFile writes to the test's folder, so RootFile must have run first. xUnit
 * creates an instance for each test case, so the cases do not share a folder, and Dispose deletes
 * it.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using Korvo.Packages;
using Korvo.Publishing.Signing;
using Korvo.Testing;

namespace Korvo.Launcher.Tests;

/// <summary>
/// The player build, published as a player gets it: the root of trust it updates by, none of the publisher's
/// tools (package builder, signing keys, development server and the web framework under it, the sample module
/// it packs), the sample package sources nor the scripted player, and it still runs. Without a root it is not
/// built at all.
/// </summary>
public sealed class PlayerBuildTests : IDisposable
{
    /// <summary>
    /// IsPublisherTool compares these names whole and case-sensitively; the web framework is
    /// matched by prefix there, since it consists of many assemblies.
    /// </summary>
    private static readonly string[] PublisherAssemblies = ["Korvo.Publishing", "Korvo.Pack", "HotUpdate"];

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-player-").FullName;

    public static TheoryData<string, string[], string> RootlessBuilds => new()
    {
        // The tree's own settings are pointed away, so a developer's setup-client run does not hide the fault.
        { "no root at all", [], "error : A player build needs a root of trust: name its root file with -p:TrustRoot=PATH/root-1.json, or run `Korvo.Pack setup-client --root PATH/root-1.json` first." },
        { "a root file that is not there", ["-p:TrustRoot=/nonexistent/root-1.json"], "error : TrustRoot names '/nonexistent/root-1.json', which is not a file." },
    };

    [Theory]
    [MemberData(nameof(RootlessBuilds))]
    public void A_player_build_without_a_root_of_trust_fails_with_one_line_saying_how_to_give_it_one(string _, string[] root, string line)
    {
        var output = Path.Combine(_folder, "player");
        // Nothing writes no-settings.json into the fresh folder, so the build finds no root
        // through the settings either.
        var publish = Publish(output, [.. root, "-p:TreePackageSettings=" + Path.Combine(_folder, "no-settings.json")]);

        Assert.NotEqual(0, publish.ExitCode);
        Assert.Contains(line, publish.Stdout, StringComparison.Ordinal);
        // MSBuild can print an error when it happens and again in its closing summary, so equal
        // lines are folded before exactly one is demanded.
        Assert.Single(publish.Stdout.Split('\n').Where(l => l.Contains(": error ", StringComparison.Ordinal)).Distinct());
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void The_player_build_carries_its_root_but_no_publisher_tool_sample_source_or_script_and_runs_without_a_local_server()
    {
        var output = Path.Combine(_folder, "player");
        var publish = Publish(output, ["-p:TrustRoot=" + RootFile()]);
        Assert.True(publish.ExitCode == 0, publish.ToString());
        AssertPlayerFiles(output, OperatingSystem.IsWindows() ? "Korvo.Launcher.exe" : "Korvo.Launcher", NativeLibrary());

        var data = Path.Combine(_folder, "data");
        // --press and --until are passed although this build ignores them: the log has to say so,
        // and the run must still end with exit code 0.
        var run = LauncherProcess.RunProgram(Path.Combine(output, OperatingSystem.IsWindows() ? "Korvo.Launcher.exe" : "Korvo.Launcher"), TimeSpan.FromMinutes(2),
            "--headless", "--frames", "3", "--data-dir", data, "--press", "okBtn", "--until", "target");
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "korvo.log"));
        Assert.Contains("This build has no local server", log);
        Assert.Contains("This build has no scripted player; --press and --until are ignored.", log);
        Assert.False(Directory.Exists(Path.Combine(data, "sample-site")));
    }

    // Built here, never run here: the files a player of that platform gets.
    [Theory]
    [InlineData("win-x64", "Korvo.Launcher.exe", "raylib.dll")]
    [InlineData("osx-arm64", "Korvo.Launcher", "libraylib.dylib")]
    public void The_player_build_publishes_for_another_platform_with_its_native_library(string platform, string program, string native)
    {
        // The native file name comes from the row, because NativeLibrary answers for the machine
        // running the test and not for the platform published.
        var output = Path.Combine(_folder, platform);
        var publish = Publish(output, ["-p:TrustRoot=" + RootFile(), "-r", platform]);

        Assert.True(publish.ExitCode == 0, publish.ToString());
        AssertPlayerFiles(output, program, native);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes a root made from throwaway in-memory keys that are valid for a year. The keys are
    /// disposed on return, since the build needs only the root file.
    /// </summary>
    private string RootFile()
    {
        var file = Path.Combine(_folder, "root-1.json");
        using var keys = KeySet.InMemory(DateTimeOffset.UtcNow.AddYears(1));
        File.WriteAllBytes(file, keys.FirstRoot.ToJson());
        return file;
    }

    private static string NativeLibrary() =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    // The program, its ahead-of-time image and the native window library; the root it trusts; no publisher's tool or sample source.
    private void AssertPlayerFiles(string output, string program, string native)
    {
        foreach (var file in new[] { program, "Korvo.Launcher.dll", "Korvo.Launcher.r2r.dll", native })
            Assert.True(File.Exists(Path.Combine(output, file)), $"{file} is missing from {output}");
        var settings = Path.Combine(output, "content", "builtin", PackageSystem.BuiltInFolderName, PackageSettings.FileName);
        // The root is compared byte for byte, not as parsed JSON; newlines at the end of the file
        // are cut first, because the settings hold the root without them.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "root-1.json")).AsSpan().TrimEnd("\n"u8).ToArray(), PackageSettings.Load(settings, output).Root);
        Assert.False(Directory.Exists(Path.Combine(output, "content", "packages")));

        var assemblies = Directory.EnumerateFiles(output, "*.dll", SearchOption.AllDirectories).Select(Path.GetFileNameWithoutExtension).ToList();
        // Finding an assembly that must be there shows that the listing works, so the absence
        // check below cannot pass on an empty list.
        Assert.Contains("Korvo.Packages", assemblies);
        Assert.DoesNotContain(assemblies, IsPublisherTool);
        // A tool left out of the folder could still be referenced by the launcher, so its
        // reference table is checked as well.
        Assert.DoesNotContain(References(Path.Combine(output, "Korvo.Launcher.dll")), IsPublisherTool);
        // A shared framework puts no assemblies of its own in the output; the runtime
        // configuration is where a dependency on it shows.
        var frameworks = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "Korvo.Launcher.runtimeconfig.json")))!["runtimeOptions"]!;
        Assert.DoesNotContain("Microsoft.AspNetCore", frameworks.ToJsonString(), StringComparison.Ordinal);
    }

    private static LauncherRun Publish(string output, string[] properties) =>
        LauncherProcess.RunProgram("dotnet", TimeSpan.FromMinutes(10),
            ["publish", Path.Combine(Repository.Root, "src", "Korvo.Launcher"), "-p:PlayerBuild=true", .. properties, "-o", output, "--nologo"]);

    private static bool IsPublisherTool(string? assembly) =>
        assembly is not null && (PublisherAssemblies.Contains(assembly) || assembly.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));

    /// <summary>
    /// Reads the names from the assembly's metadata without loading it, so it also works for an
    /// output built for another platform.
    /// </summary>
    private static List<string> References(string assembly)
    {
        // The reader owns the opened stream and closes it; the names are copied into a list before
        // that happens.
        using var pe = new PEReader(File.OpenRead(assembly));
        var metadata = pe.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(r => metadata.GetString(metadata.GetAssemblyReference(r).Name))];
    }
}
