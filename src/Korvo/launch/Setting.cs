/*
 * Turns the build's environment resource into static state: the text language, four log switches
 * and the published instance. Created locates the file, parses it, applies the language, then the
 * switches, and sets Inst last. A missing file, unreadable text or too few switches logs one error
 * and stops there, and what earlier steps applied stays in force.
 */
using System.Text.Json;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Platform;

/// <summary>Reads the environment file "config" when the launch scene creates it, and sets the log switches.</summary>
public class Setting : Behaviour
{
    public const string HotPath = "Assets/HotUpdateResources/";
    public const string ConfigResource = "config";

    public static int targetWidth = 1080;
    public static int targetMinHeight = 2120;
    public static int targetMaxHeight = 2160;

    public static Setting? Inst { get; private set; }

    public GameEnv? env;

    protected override void Created()
    {
        var file = BuildResources.Locate(ConfigResource);
        if (file is null)
        {
            Fail($"is missing from the build resources ('{BuildResources.Root}')");
            return;
        }

        try
        {
            // The mapper throws JsonException for the text "null" too, so env is not null past
            // this block.
            env = JsonMapper.ToObject<GameEnv>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Fail($"('{file}') cannot be read: {e.Message}");
            return;
        }

        // Runs before the "logs" checks, so a file that fails them has still set its language.
        ChooseLanguage(env.language);
        var logs = env.logs;
        if (logs is null)
        {
            Fail($"('{file}') has no \"logs\" array");
            return;
        }

        // Each entry present is applied before the count is judged: [1, 0] turns isLog on and
        // isLogInfo off, leaves the other two unchanged, then fails.
        if (logs.Length > 0)
            Log.isLog = logs[0] > 0;
        if (logs.Length > 1)
            Log.isLogInfo = logs[1] > 0;
        if (logs.Length > 2)
            Log.isLogWarning = logs[2] > 0;
        if (logs.Length > 3)
        {
            Log.isLogError = logs[3] > 0;
        }
        else
        {
            Fail($"('{file}') has {logs.Length} entries in \"logs\"; four are needed");
            return;
        }

        Inst = this;
    }

    // A build that names no language keeps the device's, which the texts start from.
    private static void ChooseLanguage(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        // An unknown name only warns, and start-up goes on.
        if (PlayerTexts.Named(name) is { } named)
            PlayerTexts.Language = named;
        else
            EngineLog.Warning($"Environment file \"{ConfigResource}\" names the language \"{name}\", which is neither \"zh\" nor \"en\"; the device's language is used.");
    }

    private static void Fail(string problem) => EngineLog.Error($"Environment file \"{ConfigResource}\" {problem}.");
}
