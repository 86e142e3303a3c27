/*
 * Turns the launcher's argument list into an immutable record of run settings, or into a one-line
 * reason for refusing it. Parse starts from the property defaults and walks the arguments left to
 * right, replacing the record with a changed copy for each option. The helpers at the end check
 * single values and refuse one by throwing FormatException, which Parse turns into its error
 * result, so a bad value reaches the caller as text. A rule that spans two options is checked
 * after the walk, which keeps it independent of their order.
 */
using System.Globalization;
using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>The command line of the launcher.</summary>
internal sealed record LauncherOptions
{
    /// <summary>
    /// A composite format string: UsageText fills {0} with the device names and {1} with the sample
    /// versions, so a literal brace added here must be doubled.
    /// </summary>
    public const string Usage = """
        usage: Korvo.Launcher [options]
          --headless         run without a window (no GPU, no audio device)
          --frames N         run N frames, then quit with exit code 0
          --data-dir DIR     folder for stored settings, logs and caches
          --device NAME      pose as a phone: {0}
          --screenshot FILE  write the last frame to a PNG file (needs the window)
          --scene NAME       scene to open: launch (default: the start window, the update and the game),
                             demo (the display list), confirm (the confirm dialog), notice (the notice window),
                             sdk-panel (the SDK test panel; poses as android-tall unless --device is given)
          --no-local-server  launch without serving the sample package on this machine
          --sample-version N the version of the sample the local server publishes: {1} (default 1)
          --press NAME       press the button NAME whenever it has been on screen for half a second (repeatable)
          --until NAME       end the run once something named NAME has stood on screen for half a second; exit code 1 if it never does
          --sdk-scenario FILE  answers of the stand-in native SDK (default: the build's sdk/scenario.json)
          --help             show this text
        exit codes: 0 done, 1 failed, 2 bad command line
        """;

    public bool Headless { get; private init; }

    /// <summary>
    /// Null when the option is absent, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private init; }

    public string? DataDir { get; private init; }

    /// <summary>The scene of the SDK test panel.</summary>
    public const string SdkPanel = "sdk-panel";

    // The SDK panel is for the native routes, which the stand-in SDK answers on an Android device.
    private static readonly DeviceProfile SdkPanelDevice = DeviceProfile.Named("android-tall")!;

    /// <summary>
    /// Null until --device is given, which lets the getter tell a chosen device from a default.
    /// </summary>
    private DeviceProfile? _device;

    public DeviceProfile Device
    {
        // Decided on reading, not while parsing, so --scene sdk-panel picks its device wherever it
        // stands on the line, and an explicit --device wins over it.
        get => _device ?? (Scene == SdkPanel ? SdkPanelDevice : DeviceProfile.Known[0]);
        private init => _device = value;
    }

    public string? Screenshot { get; private init; }

    public string Scene { get; private init; } = LaunchScene.Name;

    public bool LocalServer { get; private init; } = true;

    public int SampleVersion { get; private init; } = 1;

    /// <summary>
    /// In command-line order, with repeated names kept.
    /// </summary>
    public IReadOnlyList<string> Press { get; private init; } = [];

    public string? Until { get; private init; }

    public string? SdkScenario { get; private init; }

    public bool Help { get; private init; }

    public static string UsageText => string.Format(CultureInfo.InvariantCulture, Usage, string.Join(", ", DeviceProfile.Known.Select(p => p.Name)), string.Join(", ", SampleSite.SampleVersions));

    /// <summary>The options, or the reason the command line is refused.</summary>
    public static (LauncherOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LauncherOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advancing i consumes the value, so the loop does not read it as an option. A
            // following "--" argument counts as a missing value: "--frames --headless" is refused
            // with "--frames needs a value".
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new FormatException($"{name} needs a value");
            try
            {
                // Names match exactly, case included. A repeated option overwrites its earlier
                // value, except --press, which appends. --help does not stop the walk, so a later
                // bad argument still refuses the line.
                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--frames" => options with { Frames = PositiveCount(name, Value()) },
                    "--data-dir" => options with { DataDir = Value() },
                    "--device" => options with { Device = DeviceNamed(Value()) },
                    "--screenshot" => options with { Screenshot = PngPath(Value()) },
                    "--scene" => options with { Scene = SceneNamed(Value()) },
                    "--sdk-scenario" => options with { SdkScenario = Value() },
                    "--no-local-server" => options with { LocalServer = false },
                    "--sample-version" => options with { SampleVersion = SampleVersionNamed(Value()) },
                    "--press" => options with { Press = [.. options.Press, Value()] },
                    "--until" => options with { Until = Value() },
                    "--help" or "-h" => options with { Help = true },
                    _ => throw new FormatException($"unknown option '{name}'"),
                };
            }
            catch (FormatException e)
            {
                // The first refusal ends parsing and drops the options gathered so far.
                return (null, e.Message);
            }
        }

        if (options.Headless && options.Screenshot is not null)
            return (null, "--screenshot needs the window; it cannot be taken with --headless");
        return (options, null);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as does a number too
    /// large for int; "0" parses but fails the n &gt; 0 test.
    /// </summary>
    private static int PositiveCount(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a whole number above 0, not '{value}'");

    private static int SampleVersionNamed(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && SampleSite.SampleVersions.Contains(n)
            ? n
            : throw new FormatException($"--sample-version is one of {string.Join(", ", SampleSite.SampleVersions)}, not '{value}'");

    private static DeviceProfile DeviceNamed(string value) =>
        DeviceProfile.Named(value) ?? throw new FormatException($"unknown device '{value}'");

    /// <summary>
    /// Looks only at the ending, in any case: "shot.PNG" passes, and whether the file can be
    /// written is not tested here.
    /// </summary>
    private static string PngPath(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new FormatException($"--screenshot writes PNG files; '{value}' does not end in .png");

    /// <summary>
    /// A scene missing from this test is refused. Dialog scenes come from DialogScene.Names, while
    /// the list in Usage is kept by hand.
    /// </summary>
    private static string SceneNamed(string value) =>
        value is LaunchScene.Name or "demo" or SdkPanel || Dialogs.DialogScene.Names.Contains(value) ? value : throw new FormatException($"unknown scene '{value}'");
}
