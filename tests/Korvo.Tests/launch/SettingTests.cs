/*
 * Checks how adding a Setting component turns config.json into the environment object, the log
 * switches and the player's language. A test writes the file before it calls Create, because the
 * results are read straight afterwards with no frame stepped. The log switches are static and
 * outlive a test, so they are turned on both before and after each one.
 */
using Korvo.Engine;
using Korvo.Testing;
using CoreLog = Korvo.Core.Log;

namespace Korvo.Tests.Launch;

public class SettingTests : EngineTest
{
    public SettingTests() => AllOn();

    public override void Dispose()
    {
        AllOn();
        base.Dispose();
    }

    /// <summary>
    /// A logs array shorter than four leaves the remaining switches as they were, so tests need
    /// this known starting state.
    /// </summary>
    private static void AllOn() => CoreLog.isLog = CoreLog.isLogInfo = CoreLog.isLogWarning = CoreLog.isLogError = true;

    private Setting Create() => new SceneObject("Setting").AddComponent<Setting>();

    /// <summary>
    /// An entry switches its log on only when it is above zero: in the second row 5 and 2 give
    /// true, -1 and 0 give false, and the fifth entry, 9, is ignored.
    /// </summary>
    [Theory]
    [InlineData("[1, 0, 1, 1]", true, false, true, true)]
    [InlineData("[5, -1, 0, 2, 9]", true, false, false, true)]
    [InlineData("[0, 0, 0, 0]", false, false, false, false)]
    public void The_log_switches_follow_the_first_four_entries(string logs, bool print, bool info, bool warning, bool error)
    {
        WriteContent("config.json", $$"""{ "gateUrl": "http://gate/", "buildNo": 7, "areaId": 2, "logs": {{logs}} }""");
        var setting = Create();
        Assert.Same(setting, Setting.Inst);
        Assert.Equal((print, info, warning, error), (CoreLog.isLog, CoreLog.isLogInfo, CoreLog.isLogWarning, CoreLog.isLogError));
        Assert.Equal(("http://gate/", 7, 2), (setting.env!.gateUrl, setting.env.buildNo, setting.env.areaId));
    }

    /// <summary>
    /// Codes match by exact case, so "EN" warns and keeps the device's language, while an empty or
    /// absent value keeps it without a warning.
    /// </summary>
    [Theory]
    [InlineData("\"language\": \"en\",", PlayerLanguage.Chinese, PlayerLanguage.English, false)]
    [InlineData("\"language\": \"zh\",", PlayerLanguage.English, PlayerLanguage.Chinese, false)]
    [InlineData("", PlayerLanguage.English, PlayerLanguage.English, false)]
    [InlineData("\"language\": \"\",", PlayerLanguage.English, PlayerLanguage.English, false)]
    [InlineData("\"language\": \"fr\",", PlayerLanguage.English, PlayerLanguage.English, true)]
    [InlineData("\"language\": \"EN\",", PlayerLanguage.Chinese, PlayerLanguage.Chinese, true)]
    public void The_environment_names_the_players_language_or_leaves_the_devices(string key, PlayerLanguage device, PlayerLanguage expected, bool warned)
    {
        PlayerTexts.Language = device;
        // The key brings its own trailing comma, so an empty key still leaves valid JSON.
        WriteContent("config.json", "{ " + key + " \"logs\": [1,1,1,1] }");

        Create();

        Assert.Equal(expected, PlayerTexts.Language);
        Assert.Equal(warned, Log.OfType(LogType.Warning).Any(t => t.Contains("names the language", StringComparison.Ordinal)));
    }

    [Fact]
    public void Fields_without_a_key_keep_their_defaults()
    {
        WriteContent("config.json", """{ "hotResUrl": "http://res/{0}", "logs": [1,1,1,1] }""");
        var env = Create().env!;
        Assert.Equal("http://res/{0}", env.hotResUrl);
        Assert.Null(env.areaUrls);
        Assert.Null(env.dataLoggers);
        Assert.Null(env.areaUrl);
        Assert.Equal((0, 0, 0), (env.platform, env.version, env.hotDebug));
    }

    /// <summary>
    /// A null config writes no file at all, which is the missing-file case.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing from the build resources")]
    [InlineData("{ \"logs\": [1, 1", "cannot be read")]
    [InlineData("{ \"buildNo\": \"seven\", \"logs\": [1,1,1,1] }", "cannot be read")]
    [InlineData("{ \"gateUrl\": \"x\" }", "has no \"logs\" array")]
    [InlineData("{ \"logs\": [0, 0] }", "has 2 entries in \"logs\"; four are needed")]
    public void A_bad_environment_gives_one_clear_error_line_and_no_instance(string? config, string problem)
    {
        if (config is not null)
            WriteContent("config.json", config);
        // Inst is static and may still hold an earlier instance, so the check compares with this
        // value instead of null.
        var before = Setting.Inst;
        Create();

        Assert.Same(before, Setting.Inst);
        var line = Assert.Single(Log.OfType(LogType.Error));
        Assert.StartsWith("Environment file \"config\" ", line);
        Assert.Contains(problem, line);
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void A_short_logs_array_still_sets_the_switches_it_has()
    {
        // Two entries turn off the first two switches; the last two stay true from AllOn.
        WriteContent("config.json", """{ "logs": [0, 0] }""");
        Create();
        Assert.Equal((false, false, true, true), (CoreLog.isLog, CoreLog.isLogInfo, CoreLog.isLogWarning, CoreLog.isLogError));
    }
}
