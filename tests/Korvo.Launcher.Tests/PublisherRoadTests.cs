using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvo.Testing;

namespace Korvo.Launcher.Tests;

/// <summary>
/// The README's "Build and serve a resource package", command by command and in order, in a copy of the
/// files a fresh clone has: key, module, package, check, client set-up, server, and the launcher without
/// its own server reaching the game. What differs from a reader's run: "~" is a folder of the test's, the
/// port is a free one instead of 7888 (in the commands and in the copy's environment), and the launcher
/// runs headless with a script that presses the consent button and ends once the game is on screen.
/// </summary>
public sealed partial class PublisherRoadTests : IDisposable
{
    private const string Section = "## Build and serve a resource package";
    private static readonly TimeSpan CommandLimit = TimeSpan.FromMinutes(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-publisher-road-").FullName;
    private Process? _server;

    private string Tree => Path.Combine(_folder, "tree");

    [Fact]
    public void The_readme_commands_take_a_fresh_clone_to_the_game()
    {
        CleanTree.CopyTo(Tree);
        var port = FreePort.Pick().ToString(CultureInfo.InvariantCulture);
        var config = Path.Combine(Tree, "content", "config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace(":7888", ":" + port, StringComparison.Ordinal));
        var home = Path.Combine(_folder, "home");

        var commands = ReadmeCommands().Select(c => c.Replace("~/", home + "/", StringComparison.Ordinal).Replace("7888", port, StringComparison.Ordinal)).ToList();
        // Pasted whole, the block starts the server in the background, plays, and stops the server.
        Assert.Contains(" serve ", commands[^3], StringComparison.Ordinal);
        Assert.EndsWith(" &", commands[^3], StringComparison.Ordinal);
        Assert.Contains("src/Korvo.Launcher", commands[^2], StringComparison.Ordinal);
        Assert.Equal("kill %1", commands[^1]);
        foreach (var command in commands[..^3])
            AssertRuns(command);

        _server = Start(commands[^3][..^2]);
        var serving = Task.Run(() => ReadUntilServing(_server), TestContext.Current.CancellationToken);
        Assert.True(serving.Wait(CommandLimit, TestContext.Current.CancellationToken) && serving.Result,
            $"serve did not start: {(_server.HasExited ? _server.StandardError.ReadToEnd() : "still running")}");

        var data = Path.Combine(_folder, "data");
        var run = Run(commands[^2] + $" --headless --data-dir '{data}' --press okBtn --until target --frames 3600");
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "korvo.log"));
        Assert.Contains("成功进入热更场景", log);
        Assert.Contains("]HotUpdate 1.0.0 运行中", log);
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
            _server.Kill(entireProcessTree: true);
        _server?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The commands of the section's code block, continued lines joined.</summary>
    private static List<string> ReadmeCommands()
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "README.md"));
        var section = readme[readme.IndexOf(Section, StringComparison.Ordinal)..];
        var block = CodeBlock().Match(section).Groups[1].Value;
        return [.. block.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }

    private void AssertRuns(string command)
    {
        var run = Run(command);
        Assert.True(run.ExitCode == 0, $"{command}\n{run}");
    }

    private LauncherRun Run(string command) =>
        LauncherProcess.RunProgram("bash", CommandLimit, "-c", $"cd '{Tree}' && {command}");

    // dotnet run may say something of its own before the server's first line.
    private static bool ReadUntilServing(Process server)
    {
        while (server.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("serving ", StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private Process Start(string command)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = Tree, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec " + command);
        return Process.Start(info)!;
    }

    [GeneratedRegex("```\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CodeBlock();
}
