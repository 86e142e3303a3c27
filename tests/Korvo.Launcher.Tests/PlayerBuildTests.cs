using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using Korvo.Testing;

namespace Korvo.Launcher.Tests;

/// <summary>
/// The player build, published as a player gets it: none of the publisher's tools (package builder,
/// signing keys, development server and the web framework under it, the sample module it packs) nor the
/// scripted player, and it still runs.
/// </summary>
public sealed class PlayerBuildTests : IDisposable
{
    private static readonly string[] PublisherAssemblies = ["Korvo.Publishing", "Korvo.Pack", "HotUpdate"];

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-player-").FullName;

    [Fact]
    public void The_player_build_holds_no_publisher_tool_and_runs_without_a_local_server_or_a_script()
    {
        var output = Path.Combine(_folder, "player");
        var publish = LauncherProcess.RunProgram("dotnet", TimeSpan.FromMinutes(10),
            "publish", Path.Combine(Repository.Root, "src", "Korvo.Launcher"), "-p:PlayerBuild=true", "-o", output, "--nologo");
        Assert.True(publish.ExitCode == 0, publish.ToString());

        var assemblies = Directory.EnumerateFiles(output, "*.dll", SearchOption.AllDirectories).Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Contains("Korvo.Launcher", assemblies);
        Assert.Contains("Korvo.Packages", assemblies);
        Assert.DoesNotContain(assemblies, IsPublisherTool);
        Assert.DoesNotContain(References(Path.Combine(output, "Korvo.Launcher.dll")), IsPublisherTool);
        var frameworks = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "Korvo.Launcher.runtimeconfig.json")))!["runtimeOptions"]!;
        Assert.DoesNotContain("Microsoft.AspNetCore", frameworks.ToJsonString(), StringComparison.Ordinal);

        var data = Path.Combine(_folder, "data");
        var run = LauncherProcess.RunProgram(Path.Combine(output, OperatingSystem.IsWindows() ? "Korvo.Launcher.exe" : "Korvo.Launcher"), TimeSpan.FromMinutes(2),
            "--headless", "--frames", "3", "--data-dir", data, "--press", "okBtn", "--until", "target");
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "korvo.log"));
        Assert.Contains("This build has no local server", log);
        Assert.Contains("This build has no scripted player; --press and --until are ignored.", log);
        Assert.False(Directory.Exists(Path.Combine(data, "sample-site")));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool IsPublisherTool(string? assembly) =>
        assembly is not null && (PublisherAssemblies.Contains(assembly) || assembly.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));

    private static List<string> References(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        var metadata = pe.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(r => metadata.GetString(metadata.GetAssemblyReference(r).Name))];
    }
}
