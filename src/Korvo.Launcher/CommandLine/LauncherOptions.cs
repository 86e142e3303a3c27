/*
 * Turns the launcher's arguments into one record of settings. Command lists the static option
 * objects and adds the rules that span two options; after a parse without errors, From looks up
 * the values through those same objects. The custom parsers read their tokens through Value, which
 * refuses a token that looks like another option, and most do so by way of Parsed, which applies
 * the option's own rule. A refusal is recorded as an error on the parse result instead of being
 * thrown, so From must only see a result that has none.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Korvo.Engine;
using Korvo.Launcher.Dialogs;

namespace Korvo.Launcher;

/// <summary>The command line of the launcher.</summary>
internal sealed record LauncherOptions
{
    /// <summary>The scene of the SDK test panel.</summary>
    public const string SdkPanel = "sdk-panel";

    // The SDK panel is for the native routes, which the stand-in SDK answers on an Android device.
    private static readonly DeviceProfile SdkPanelDevice = DeviceProfile.Named("android-tall")!;

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run without a window (no GPU, no audio device)" };

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are refused, as is a number
    /// too large for an int; "0" parses but fails the test above zero. The type argument is int?
    /// because Parsed takes null as the sign of a refusal, which a plain int could not give.
    /// </summary>
    private static readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "run N frames, then quit with exit code 0",
        HelpName = "N",
        CustomParser = r => Parsed<int?>(r, v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null,
            v => $"--frames needs a whole number above 0, not '{v}'"),
    };

    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "folder for stored settings, logs and caches",
        HelpName = "DIR",
        CustomParser = Text,
    };

    /// <summary>
    /// An unknown name makes Named return null, which Parsed turns into the error. Without the
    /// option the value stays null, and the Device property picks the profile.
    /// </summary>
    private static readonly Option<DeviceProfile?> DeviceOption = new("--device")
    {
        Description = "pose as a phone: " + string.Join(", ", DeviceProfile.Known.Select(p => p.Name)),
        HelpName = "NAME",
        CustomParser = r => Parsed(r, DeviceProfile.Named, v => $"unknown device '{v}'"),
    };

    /// <summary>
    /// Only the ending is checked, in any letter case: "shot.PNG" passes, "shot.jpg" is refused.
    /// The clash with --headless involves a second option, so the validator in Command handles it.
    /// </summary>
    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "write the last frame to a PNG file (needs the window)",
        HelpName = "FILE",
        CustomParser = r => Parsed(r, v => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? v : null,
            v => $"--screenshot writes PNG files; '{v}' does not end in .png"),
    };

    /// <summary>
    /// Names are matched with their exact case. A new scene has to be added to this test as well as
    /// to the description, unless it is a dialog listed in DialogScene.Names.
    /// </summary>
    private static readonly Option<string> SceneOption = new("--scene")
    {
        Description = "scene to open: launch (default: the start window, the update and the game), demo (the display list), "
            + "confirm (the confirm dialog), notice (the notice window), sdk-panel (the SDK test panel; poses as android-tall unless --device is given)",
        HelpName = "NAME",
        DefaultValueFactory = _ => LaunchScene.Name,
        CustomParser = r => Parsed(r, v => v is LaunchScene.Name or "demo" or SdkPanel || DialogScene.Names.Contains(v) ? v : null, v => $"unknown scene '{v}'"),
    };

    private static readonly Option<bool> NoLocalServerOption = new("--no-local-server") { Description = "launch without serving the sample package on this machine" };

    /// <summary>
    /// The type is written with its namespace because this record's own LocalServer property hides
    /// the short name.
    /// </summary>
    private static IReadOnlyList<int> SampleVersions => Korvo.Launcher.LocalServer.SampleVersions;

    /// <summary>
    /// Parsed gives null for a refused number, and the final 1 merely fills the non-nullable return
    /// type: the error is already recorded, so the command line still fails.
    /// </summary>
    private static readonly Option<int> SampleVersionOption = new("--sample-version")
    {
        Description = "the version of the sample the local server publishes: " + string.Join(", ", SampleVersions),
        HelpName = "N",
        DefaultValueFactory = _ => 1,
        CustomParser = r => Parsed<int?>(r, v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && SampleVersions.Contains(n) ? n : null,
            v => $"--sample-version is one of {string.Join(", ", SampleVersions)}, not '{v}'") ?? 1,
    };

    /// <summary>
    /// The Float style also reads "1e3" (1000) and "Infinity", hence the finite test; NaN fails the
    /// comparison with 0. The invariant culture makes "0.5" mean a half on every machine, while
    /// "0,5" is refused.
    /// </summary>
    private static readonly Option<float?> PublishAfterOption = new("--publish-after")
    {
        Description = "after SECONDS of the run the local server publishes version 2 of the sample, and the running game takes it without a restart",
        HelpName = "SECONDS",
        CustomParser = r => Parsed<float?>(r, v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s) ? s : null,
            v => $"--publish-after needs a number of seconds, 0 or more, not '{v}'"),
    };

    /// <summary>
    /// Zero is a valid answer here and differs from leaving the option out: 0 arrives as 0, an
    /// absent option as null. Code that reads LiveCheck must keep the two apart.
    /// </summary>
    private static readonly Option<float?> LiveCheckOption = new("--live-check")
    {
        Description = "seconds between the running game's checks for a newer version (default: the launch scene's Updater, 600; 0: none, only when the window regains the focus)",
        HelpName = "SECONDS",
        CustomParser = r => Parsed<float?>(r, v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s) ? s : null,
            v => $"--live-check needs a number of seconds, 0 or more, not '{v}'"),
    };

    /// <summary>
    /// The digits-only style already rules out negative numbers, so just the upper bound is tested:
    /// 65535 passes, 65536 is refused.
    /// </summary>
    private static readonly Option<int?> ServerPortOption = new("--server-port")
    {
        Description = "port of the local server (0: a free one); default: the environment's, or a free one when that is taken",
        HelpName = "PORT",
        CustomParser = r => Parsed<int?>(r, v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= ushort.MaxValue ? n : null,
            v => $"--server-port needs a port number from 0 to 65535, not '{v}'"),
    };

    /// <summary>
    /// Repeats add up in order: "--press a --press b" gives a, b. Each token goes through Value by
    /// itself, since Parsed reads just the first one; the empty string holds the place of a refused
    /// token, whose error is already recorded.
    /// </summary>
    private static readonly Option<string[]> PressOption = new("--press")
    {
        Description = "press the button NAME whenever it has been on screen for half a second (repeatable)",
        HelpName = "NAME",
        Arity = ArgumentArity.OneOrMore,
        CustomParser = r => [.. r.Tokens.Select(t => Value(r, t.Value) ?? "")],
    };

    private static readonly Option<string?> UntilOption = new("--until")
    {
        Description = "end the run once something named NAME has stood on screen for half a second; exit code 1 if it never does",
        HelpName = "NAME",
        CustomParser = Text,
    };

    /// <summary>
    /// The path is taken as typed; parsing does not look whether the file exists.
    /// </summary>
    private static readonly Option<string?> SdkScenarioOption = new("--sdk-scenario")
    {
        Description = "answers of the stand-in native SDK (default: the build's sdk/scenario.json)",
        HelpName = "FILE",
        CustomParser = Text,
    };

    private static readonly Option<string?> FrameTraceOption = new("--frame-trace")
    {
        Description = "write every frame as CSV (frame,delta_ms,busy_ms; the first delta counts from the process start)",
        HelpName = "FILE",
        CustomParser = Text,
    };

    /// <summary>
    /// Null as long as no --device was given; read it through Device, which supplies the fallback.
    /// </summary>
    private DeviceProfile? _device;

    public bool Headless { get; private init; }

    public int? Frames { get; private init; }

    public string? DataDir { get; private init; }

    public DeviceProfile Device
    {
        // Decided on reading, not when set, because From assigns Device before Scene. With no
        // --device, scene sdk-panel gives android-tall and demo gives the first known profile; a
        // named device wins in either scene.
        get => _device ?? (Scene == SdkPanel ? SdkPanelDevice : DeviceProfile.Known[0]);
        private init => _device = value;
    }

    public string? Screenshot { get; private init; }

    public string Scene { get; private init; } = LaunchScene.Name;

    public bool LocalServer { get; private init; } = true;

    public int SampleVersion { get; private init; } = 1;

    /// <summary>Seconds into the run after which the local server publishes version 2 of the sample; null: never.</summary>
    public float? PublishAfter { get; private init; }

    /// <summary>Seconds between the running game's checks for a newer version; null: the launch scene's own.</summary>
    public float? LiveCheck { get; private init; }

    /// <summary>The port the local server binds: null for the environment's, 0 for a free one.</summary>
    public int? ServerPort { get; private init; }

    public IReadOnlyList<string> Press { get; private init; } = [];

    public string? Until { get; private init; }

    public string? SdkScenario { get; private init; }

    public string? FrameTrace { get; private init; }

    /// <summary>The command with every option; its help is the launcher's usage text.</summary>
    public static RootCommand Command()
    {
        // An option missing from this list is unknown to the parser, even if From reads it.
        var command = new RootCommand("Korvo.Launcher: runs the game client. Exit codes: 0 done, 1 failed, 2 bad command line.")
        {
            HeadlessOption, FramesOption, DataDirOption, DeviceOption, ScreenshotOption, SceneOption,
            NoLocalServerOption, SampleVersionOption, PublishAfterOption, LiveCheckOption, ServerPortOption, PressOption, UntilOption, SdkScenarioOption, FrameTraceOption,
        };
        // Rules between options belong here, where the whole command has been parsed; an option's
        // own parser judges its value alone.
        command.Validators.Add(r =>
        {
            // The version test looks for a typed token other than 1: "--publish-after 5
            // --sample-version 2" is refused, while a version left to its default has no token and
            // passes.
            if (r.GetValue(HeadlessOption) && r.GetValue(ScreenshotOption) is not null)
                r.AddError("--screenshot needs the window; it cannot be taken with --headless");
            // Tokens, not values: a value that did not parse has its own error already.
            if (r.GetResult(PublishAfterOption) is not null
                && (r.GetValue(NoLocalServerOption) || r.GetResult(SampleVersionOption)?.Tokens.Any(t => t.Value != "1") == true))
                r.AddError("--publish-after needs the local server, started with version 1 of the sample");
        });
        return command;
    }

    /// <summary>The options of a command line that parsed without errors.</summary>
    public static LauncherOptions From(ParseResult parsed) => new()
    {
        Headless = parsed.GetValue(HeadlessOption),
        Frames = parsed.GetValue(FramesOption),
        DataDir = parsed.GetValue(DataDirOption),
        Device = parsed.GetValue(DeviceOption)!,
        Screenshot = parsed.GetValue(ScreenshotOption),
        Scene = parsed.GetValue(SceneOption)!,
        LocalServer = !parsed.GetValue(NoLocalServerOption),
        SampleVersion = parsed.GetValue(SampleVersionOption),
        PublishAfter = parsed.GetValue(PublishAfterOption),
        LiveCheck = parsed.GetValue(LiveCheckOption),
        ServerPort = parsed.GetValue(ServerPortOption),
        Press = parsed.GetValue(PressOption) ?? [],
        Until = parsed.GetValue(UntilOption),
        SdkScenario = parsed.GetValue(SdkScenarioOption),
        FrameTrace = parsed.GetValue(FrameTraceOption),
    };

    /// <summary>
    /// The reading rule hands the value back unchanged and so never refuses; the one error possible
    /// here is Value's, for a missing value.
    /// </summary>
    private static string? Text(ArgumentResult result) => Parsed(result, v => v, _ => "");

    // One value, read by the option's own rule; an error names the option and the value.
    private static T? Parsed<T>(ArgumentResult result, Func<string, T?> read, Func<string, string> refusal)
    {
        // Both cases return null for the nullable types used here, but only the second has added
        // an error, inside Value. Returning early keeps a missing value from being reported a
        // second time by the option's own rule.
        if (result.Tokens.Count == 0 || Value(result, result.Tokens[0].Value) is not { } value)
            return default;
        var parsed = read(value);
        if (parsed is null)
            result.AddError(refusal(value));
        return parsed;
    }

    // The parser would take the next option's name as the value of one that was given none.
    private static string? Value(ArgumentResult result, string token)
    {
        // Only a double dash counts as an option name, so "-5" goes on to the option's rule and
        // gets its more exact message. It also means that no value, such as a file name, can begin
        // with two dashes.
        if (!token.StartsWith("--", StringComparison.Ordinal))
            return token;
        // The argument's parent is the option it belongs to, which puts the name in the message:
        // "--frames needs a value".
        result.AddError($"{(result.Parent as OptionResult)?.Option.Name} needs a value");
        return null;
    }
}
