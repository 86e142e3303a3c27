using System.CommandLine;
using System.Diagnostics;
using Korvo.Engine;
using Korvo.Engine.Desktop;
using Korvo.Launcher;
using Korvo.Launcher.Demo;
using Korvo.Launcher.Dialogs;
using Korvo.Platform;
using VellSDK;

var command = LauncherOptions.Command();
var parsed = command.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var parseError in parsed.Errors)
        Console.Error.WriteLine($"Korvo.Launcher: {parseError.Message}");
    command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
    return 2;
}

if (parsed.Action is not null)
    return parsed.Invoke(); // --help

var options = LauncherOptions.From(parsed);
ProcessFaults.Install("Korvo.Launcher");
using var signals = new StopSignals();
try
{
    if (options.DataDir is not null)
        EnginePaths.DataFolder = options.DataDir;
    EngineLog.OpenFile(EnginePaths.LogFolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"Korvo.Launcher: the data folder '{options.DataDir ?? EnginePaths.DataFolder}' cannot be used: {e.Message}");
    return 2;
}

if (!InstallSdkStandIn(options.SdkScenario))
    return 2;

// The server comes up on a worker while the start window shows; the road waits for it before its first request.
var server = options.Scene == LaunchScene.Name && options.LocalServer
    ? new ServerStart(LocalServer.StartInBackground(EnginePaths.DataFolder, options.SampleVersion, options.ServerPort), signals)
    : null;
if (server?.Refused == true)
{
    EngineLog.Flush();
    return 1;
}

// The application quits the way a closed window or a stop signal ends the run, so the log is kept.
AppRuntime.Quit = signals.Request;
Fonts.Register(DemoBoard.Font, "fonts/font1");
DemoBoard.Register();
SystemComponents.Register();
var trace = options.FrameTrace is null ? null : new FrameTrace();
int outcome;
try
{
    outcome = options.Headless ? RunHeadless(options, server, signals, trace) : RunWindow(options, server, signals, trace);
}
finally
{
    server?.Dispose();
    SaveTrace(trace, options.FrameTrace);
    EngineLog.Flush();
}

return server?.Refused == true ? 1 : outcome;

static void SaveTrace(FrameTrace? trace, string? path)
{
    if (trace is null || path is null)
        return;
    try
    {
        trace.Save(path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        EngineLog.Error($"The frame trace could not be written to '{path}': {e.Message}");
    }
}

// The desktop has no native SDK: a stand-in answers its calls. A scenario named on the command line must load;
// without one, a build that lacks its own scenario runs on without the stand-in.
static bool InstallSdkStandIn(string? scenario)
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

static int RunHeadless(LauncherOptions options, ServerStart? server, StopSignals signals, FrameTrace? trace)
{
    // Without a window there is nothing to show meanwhile, and a scripted run counts its frames from a server that is up.
    server?.WaitUntilUp();
    if (server?.Refused == true)
        return 1;

    using var host = new HeadlessHost(options.Device);
    var player = new ScriptedPlayer(host.World, options.Press, options.Until, signals.Request);
    PublishLater(host.World, options, server);
    OpenScene(options.Scene, server);
    if (options.Frames is { } frames)
    {
        // A deterministic clock, with a moment between frames for the workers and servers of the road.
        for (var i = 0; i < frames && !signals.Requested && host.World.FatalText is null; i++)
        {
            trace?.Begin();
            host.Step();
            trace?.End();
            Thread.Sleep(1);
        }

        return Outcome(options, player, host.World);
    }

    // No frame count: real time, until a stop signal.
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed;
    while (!signals.Requested && host.World.FatalText is null)
    {
        var now = clock.Elapsed;
        trace?.Begin();
        host.Step((float)(now - last).TotalSeconds);
        trace?.End();
        last = now;
        Thread.Sleep(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta));
    }

    return Outcome(options, player, host.World);
}

static int RunWindow(LauncherOptions options, ServerStart? server, StopSignals signals, FrameTrace? trace)
{
    DesktopHost host;
    try
    {
        host = new DesktopHost(options.Device, "Korvo");
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"Korvo.Launcher: {e.Message}");
        return 1;
    }

    ScriptedPlayer player;
    using (host)
    {
        signals.OnStop(host.RequestClose);
        host.Trace = trace;
        player = new ScriptedPlayer(host.World, options.Press, options.Until, signals.Request);
        PublishLater(host.World, options, server);

        // The window shows a frame at once rather than staying blank while the scene builds.
        host.RunFrame();
        OpenScene(options.Scene, server);
        host.Run(options.Frames, options.Screenshot);
        EngineLog.Log($"Window ran {host.Times}; fonts rasterised {host.FontRasterisations} times.");
    }

    var shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
    return shot is not null && host.LastScreenshot != shot ? 1 : Outcome(options, player, host.World);
}

static int Outcome(LauncherOptions options, ScriptedPlayer player, World world)
{
    if (world.FatalText is not null)
        return FatalError.ExitCode;
    if (options.Until is null || player.Reached)
        return 0;
    Console.Error.WriteLine($"Korvo.Launcher: nothing named '{options.Until}' came on the screen.");
    return 1;
}

// With the local server on version 1, version 2 comes after --publish-after or at the key U.
static void PublishLater(World world, LauncherOptions options, ServerStart? server)
{
    if (server?.Starting is { } starting && options.SampleVersion == 1)
        _ = new LivePublish(world, starting, options.PublishAfter);
}

// A scene that cannot be built, or a launch whose environment cannot be read, ends on the error screen.
static void OpenScene(string name, ServerStart? server)
{
    try
    {
        OpenSceneNamed(name, server);
    }
    catch (SceneFormatException e)
    {
        FatalError.Raise($"The scene '{name}' cannot be opened: {e.Message}.", e);
        return;
    }

    if (name == LaunchScene.Name && Setting.Inst is null)
        FatalError.Raise($"The build's environment file \"{Setting.ConfigResource}\" cannot be used, so the game cannot start.");
}

static void OpenSceneNamed(string name, ServerStart? server)
{
    switch (name)
    {
        case LaunchScene.Name:
            Scenes.Load(LaunchScene.ScenePath);
            if (server is not null)
                LaunchBackground.Ready = server.PointEnvironmentOnceUp();
            break;
        case "demo":
            Scenes.Load(DemoBoard.ScenePath);
            break;
        case LauncherOptions.SdkPanel:
            UiSetup.Configure();
            Scenes.Load(SdkPanelScreen.ScenePath);
            break;
        default:
            DialogScene.Open(name);
            break;
    }
}
