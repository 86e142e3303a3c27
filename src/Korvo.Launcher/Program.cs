using System.Diagnostics;
using Korvo.Engine;
using Korvo.Engine.Desktop;
using Korvo.Launcher;
using Korvo.Launcher.Demo;
using Korvo.Launcher.Dialogs;
using Korvo.Platform;
using VellSDK;

ProcessFaults.Install("Korvo.Launcher");

// Opening the window is the longest step before the first frame: the main thread opens it while a thread of
// its own (the pool's start would come first) listens for stop signals, reads the command line and sets up
// what the first frame does not need.
var preparing = Task.Factory.StartNew(() => LauncherStart.Prepare(args), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
using var window = EarlyWindow.For(args);
var start = preparing.GetAwaiter().GetResult();
using var signals = start.Signals;
if (start.Options is not { } options)
    return start.ExitCode;

var trace = options.FrameTrace is null ? null : new FrameTrace();
int outcome;
ServerStart? server = null;
try
{
    outcome = options.Headless ? RunHeadless(options, start.Server, signals, trace) : RunWindow(options, window, start.Server, signals, trace);
}
finally
{
    server = start.Server.GetAwaiter().GetResult();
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

static int RunHeadless(LauncherOptions options, Task<ServerStart?> starting, StopSignals signals, FrameTrace? trace)
{
    var server = starting.GetAwaiter().GetResult();
    using var host = new HeadlessHost(options.Device);
    var player = new ScriptedPlayer(host.World, options.Press, options.Until, signals.Request);
    if (!OpenRoad(host.World, options, server))
        return 1;

    // The scene builds while the server comes up; a scripted run counts its frames from a server that is up.
    // One that cannot run has asked the run to stop, so no frame is counted.
    server?.WaitUntilUp();
    if (options.Frames is { } frames)
    {
        // A deterministic clock, with a moment between frames for the workers and servers of the road.
        for (var i = 0; i < frames && !signals.Requested && host.World.FatalText is null; i++)
        {
            trace?.Begin();
            host.Step();
            trace?.BeginWait();
            Thread.Sleep(1);
            trace?.EndWait();
        }

        return Outcome(options, player, host.World, server);
    }

    // No frame count: real time, until a stop signal.
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed;
    while (!signals.Requested && host.World.FatalText is null)
    {
        var now = clock.Elapsed;
        trace?.Begin();
        host.Step((float)(now - last).TotalSeconds);
        last = now;
        trace?.BeginWait();
        Thread.Sleep(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta));
        trace?.EndWait();
    }

    return Outcome(options, player, host.World, server);
}

static int RunWindow(LauncherOptions options, EarlyWindow? window, Task<ServerStart?> starting, StopSignals signals, FrameTrace? trace)
{
    DesktopHost host;
    try
    {
        host = new DesktopHost(window?.Take() ?? DesktopWindow.Open(), options.Device);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"Korvo.Launcher: {e.Message}");
        return 1;
    }

    ScriptedPlayer player;
    ServerStart? server;
    using (host)
    {
        signals.OnStop(host.RequestClose);
        host.Trace = trace;
        player = new ScriptedPlayer(host.World, options.Press, options.Until, signals.Request);

        // The window shows a frame at once rather than staying blank while the server's settings and the scene come;
        // the road opens at the start of the first frame after they are in, so no step runs between frames (a server
        // that cannot run has asked the run to stop).
        host.RunFrame();
        RoadOpening.InFrames(host.World, starting, server => OpenRoad(host.World, options, server));
        host.Run(options.Frames, options.Screenshot);
        EngineLog.Log($"Window ran {host.Times}; fonts rasterised {host.FontRasterisations} times.");
        server = starting.GetAwaiter().GetResult();
    }

    var shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
    return shot is not null && host.LastScreenshot != shot ? 1 : Outcome(options, player, host.World, server);
}

// A server that could not run ended the run and said why; the script's target is not asked for then.
static int Outcome(LauncherOptions options, ScriptedPlayer player, World world, ServerStart? server)
{
    if (server?.Refused == true)
        return 1;
    if (world.FatalText is not null)
        return FatalError.ExitCode;
    if (options.Until is null || player.Reached)
        return 0;
    Console.Error.WriteLine($"Korvo.Launcher: nothing named '{options.Until}' came on the screen.");
    return 1;
}

// The road once the server's settings are in; false, and nothing opened, when the server has already said it cannot run.
static bool OpenRoad(World world, LauncherOptions options, ServerStart? server)
{
    if (server?.Refused == true)
        return false;
    PublishLater(world, options, server);
    OpenScene(options.Scene, server);
    if (options.LiveCheck is { } seconds && world.FindAll<Korvo.Core.Updater>().FirstOrDefault() is { } updater)
        updater.liveCheckSeconds = seconds;
    return true;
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
        FatalError.Raise(PlayerTexts.Format(PlayerTextKey.SceneCannotOpen, name), e);
        return;
    }

    if (name == LaunchScene.Name && Setting.Inst is null)
        FatalError.Raise(PlayerTexts.Format(PlayerTextKey.EnvironmentUnusable, Setting.ConfigResource));
}

static void OpenSceneNamed(string name, ServerStart? server)
{
    switch (name)
    {
        case LaunchScene.Name:
            LaunchScene.Open();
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
