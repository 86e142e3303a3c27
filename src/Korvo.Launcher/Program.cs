using System.Diagnostics;
using Korvo.Engine;
using Korvo.Engine.Desktop;
using Korvo.Launcher;
using Korvo.Launcher.Demo;
using Korvo.Launcher.Dialogs;

var (options, error) = LauncherOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"Korvo.Launcher: {error}");
    Console.Error.WriteLine(LauncherOptions.UsageText);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(LauncherOptions.UsageText);
    return 0;
}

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

Fonts.Register(DemoBoard.Font, "fonts/font1");
DemoBoard.Register();
try
{
    return options.Headless ? RunHeadless(options) : RunWindow(options);
}
finally
{
    EngineLog.Flush();
}

static int RunHeadless(LauncherOptions options)
{
    using var host = new HeadlessHost(options.Device);
    OpenScene(options.Scene);
    if (options.Frames is { } frames)
    {
        host.RunFrames(frames);
        return 0;
    }

    // No frame count: run in real time until Ctrl+C.
    var stop = false;
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop = true;
    };
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed;
    while (!Volatile.Read(ref stop))
    {
        var now = clock.Elapsed;
        host.Step((float)(now - last).TotalSeconds);
        last = now;
        Thread.Sleep(TimeSpan.FromSeconds(HeadlessHost.DefaultDelta));
    }

    return 0;
}

static int RunWindow(LauncherOptions options)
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

    using (host)
    {
        OpenScene(options.Scene);
        host.Run(options.Frames, options.Screenshot);
        EngineLog.Log($"Window ran {host.Times}; fonts rasterised {host.FontRasterisations} times.");
    }

    var shot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
    return shot is null || host.LastScreenshot == shot ? 0 : 1;
}

static void OpenScene(string name)
{
    if (name == "demo")
        Scenes.Load(DemoBoard.ScenePath);
    else
        DialogScene.Open(name);
}
