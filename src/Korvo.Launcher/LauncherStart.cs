using System.CommandLine;
using Korvo.Engine;
using Korvo.Launcher.Demo;
using Korvo.Platform;
using VellSDK;

namespace Korvo.Launcher;

/// <summary>
/// The part of the start the first frame does not need, in its order: the stop signals, the command line, the data folder
/// and its log, the SDK stand-in, the registrations of fonts and components, then the local server's start.
/// It runs on workers while the window opens and shows its first frame; what it says on a bad day and its
/// exit codes are the run's.
/// </summary>
internal static class LauncherStart
{
    /// <summary>
    /// A start that went through (with its options and the server's start, which the run awaits before its scene:
    /// the package manager's settings come with it), or one that ended here with its exit code.
    /// </summary>
    public sealed record Outcome(StopSignals Signals, LauncherOptions? Options, Task<ServerStart?> Server, int ExitCode);

    public static Outcome Prepare(string[] args)
    {
        var signals = new StopSignals();
        var command = LauncherOptions.Command();
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors)
                Console.Error.WriteLine($"Korvo.Launcher: {parseError.Message}");
            command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return Ended(signals, 2);
        }

        if (parsed.Action is not null)
            return Ended(signals, parsed.Invoke()); // --help

        var options = LauncherOptions.From(parsed);
        try
        {
            if (options.DataDir is not null)
                EnginePaths.DataFolder = options.DataDir;
            EngineLog.OpenFile(EnginePaths.LogFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Korvo.Launcher: the data folder '{options.DataDir ?? EnginePaths.DataFolder}' cannot be used: {e.Message}");
            return Ended(signals, 2);
        }

        if (!InstallSdkStandIn(options.SdkScenario))
            return Ended(signals, 2);

        // The application quits the way a closed window or a stop signal ends the run, so the log is kept.
        AppRuntime.Quit = signals.Request;
        Fonts.Register(DemoBoard.Font, "fonts/font1");
        DemoBoard.Register();
        SystemComponents.Register();
        if (options.Scene == LaunchScene.Name)
            LaunchScene.ReadAhead();

        // The server comes up on a worker while the start window shows; the road waits for it before its first request.
        var server = options.Scene == LaunchScene.Name && options.LocalServer
            ? Task.Run(ServerStart? () => new ServerStart(LocalServer.StartInBackground(EnginePaths.DataFolder, options.SampleVersion, options.ServerPort), signals))
            : Task.FromResult<ServerStart?>(null);
        return new Outcome(signals, options, server, 0);
    }

    private static Outcome Ended(StopSignals signals, int exitCode) => new(signals, null, Task.FromResult<ServerStart?>(null), exitCode);

    // The desktop has no native SDK: a stand-in answers its calls. A scenario named on the command line must load;
    // without one, a build that lacks its own scenario runs on without the stand-in.
    private static bool InstallSdkStandIn(string? scenario)
    {
        try
        {
            VellStandIn.Install(scenario);
            return true;
        }
        catch (InvalidDataException e) when (scenario is null)
        {
            EngineLog.Warning($"{e.Message}; the native SDK stand-in is not installed.");
            return true;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"Korvo.Launcher: {e.Message}");
            return false;
        }
    }
}
