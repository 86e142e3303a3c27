/*
 * Checks the general helpers: size texts, suffixes, type conversion, clock readings, JSON files
 * and renderer ordering. Culture-sensitive cases are built by crossing each row with the Cultures
 * list, and the test sets the culture before calling the helper. Conversion tests also read the
 * captured log, because a failed conversion is reported there while the caller just receives a
 * default value.
 */
using System.Globalization;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.Runtime;

public class ToolsTests : EngineTest
{
    /// <summary>
    /// Gives each test the same starting culture, so results do not depend on the machine's
    /// regional settings; the culture theories then override it.
    /// </summary>
    public ToolsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The first entry formats with a decimal point, the other two with a comma.
    /// </summary>
    public static readonly string[] Cultures = ["", "de-DE", "tr-TR"];

    /// <summary>
    /// Rows sit on both sides of each threshold. The unit is chosen before rounding: 1048575 is
    /// below 1048576, so it stays in KB, and 1048575 / 1024 = 1023.999 then prints as 1024.00KB.
    /// </summary>
    private static readonly (float Bytes, string Text)[] Sizes =
    [
        (0f, "0.00B"),
        (1023f, "1023.00B"),
        (1024f, "1.00KB"),
        (1536f, "1.50KB"),
        (1048575f, "1024.00KB"),
        (1048576f, "1.00MB"),
        (5.5f * 1048576f, "5.50MB"),
    ];

    // The player reads sizes with the decimal separator of the device's culture.
    public static TheoryData<string, float, string> SizesInEveryCulture() =>
        new(Cultures.SelectMany(culture => Sizes.Select(size =>
            (culture, size.Bytes, culture == "" ? size.Text : size.Text.Replace('.', ',')))));

    [Theory]
    [MemberData(nameof(SizesInEveryCulture))]
    public void Display_sizes_switch_unit_at_1024_and_1048576_with_the_cultures_decimal_separator(string culture, float bytes, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, Tools.GetDisplaySize(bytes));
    }

    public static TheoryData<string, string, string> SuffixesInEveryCulture() => new(Cultures.SelectMany(culture => new[]
    {
        (culture, "HotUpdate.dll", "HotUpdate.dll.bytes"),
        (culture, "HotUpdate.dll.bytes", "HotUpdate.dll.bytes"),
        (culture, "", ".bytes"),
        // A culture-aware comparison skips the NUL and takes the name as already ending in the suffix.
        (culture, "HotUpdate.dll.bytes\0", "HotUpdate.dll.bytes\0.bytes"),
    }));

    [Theory]
    [MemberData(nameof(SuffixesInEveryCulture))]
    public void EnsureEndWith_appends_only_a_missing_suffix_in_any_culture(string culture, string source, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // The string is replaced through the ref argument. A name that already carries the suffix
        // comes back unchanged, so repeating the call adds nothing.
        Tools.EnsureEndWith(ref source, ".bytes");
        Assert.Equal(expected, source);
    }

    /// <summary>
    /// Columns are the value, the target type, the expected result and the number of error lines.
    /// Null stays null even for int, and an empty string becomes 0 silently, whereas "abc" also
    /// gives 0 but logs one error. A double to Guid logs two.
    /// </summary>
    public static TheoryData<object?, Type, object?, int> Conversions => new()
    {
        { null, typeof(int), null, 0 },
        { 5, typeof(int), 5, 0 },
        { "42", typeof(int), 42, 0 },
        { "", typeof(int), 0, 0 },
        { "", typeof(string), "", 0 },
        { "abc", typeof(int), 0, 1 },
        { "true", typeof(bool), true, 0 },
        { 3, typeof(string), "3", 0 },
        { 3.5, typeof(Guid), Guid.Empty, 2 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertSimpleType_converts_or_logs_and_returns_the_default(object? value, Type target, object? expected, int errorLines)
    {
        Assert.Equal(expected, Tools.ConvertSimpleType(value, target));
        // The exact count matters: it separates a silent default from a reported failure, which
        // the returned value cannot do.
        Assert.Equal(errorLines, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void An_impossible_conversion_logs_both_lines()
    {
        Tools.ConvertSimpleType(3.5, typeof(Guid));
        var lines = Log.OfType(LogType.Error).ToList();
        // The order of the two lines is part of the check. The second has a line break right after
        // the type name, so the match also pins where that break falls.
        Assert.Contains("无法转换成类型：'3.5' ==> System.Guid", lines[0]);
        Assert.Contains("类型转换出错：'3.5' ==> System.Guid\n", lines[1]);
    }

    [Fact]
    public void Unix_time_counts_the_local_wall_clock()
    {
        // GetUnixTime, in milliseconds, is expected to run ahead of TimeStamp by the local offset:
        // at UTC+2 the difference is 7200 s. The two clocks are read at different moments, hence
        // the 2 s tolerance.
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds;
        var seconds = KorvoTools.GetUnixTime() / 1000;
        Assert.InRange(seconds - (Tools.TimeStamp + offset), -2, 2);
        Assert.Equal(2, Log.Texts.Count(t => t.Contains("DateTime 1")));
    }

    [Fact]
    public void Json_files_round_trip_through_an_atomic_write()
    {
        var path = Path.Combine(Root, "env.json");
        KorvoTools.WriteJson(path, new GameEnv { gateUrl = "http://gate/", logs = [1, 0, 1, 1] });
        var back = KorvoTools.ReadJson<GameEnv>(path);
        Assert.Equal("http://gate/", back.gateUrl);
        Assert.Equal([1, 0, 1, 1], back.logs!);
        // The search covers subfolders too, so a temporary file left behind anywhere under the
        // root fails the test.
        Assert.Empty(Directory.GetFiles(Root, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void OrderSetting_puts_its_renderers_offset_above_the_followed_one()
    {
        var followed = new SceneObject("spine");
        followed.AddComponent<MeshRenderer>().SortingOrder = 5;
        var mine = new SceneObject("effects");
        var order = mine.AddComponent<OrderSetting>();
        order.follow = followed;
        order.offset = 2;
        var child = new SceneObject("glow");
        child.SetParent(mine);
        // One renderer sits on the object itself and one on its child; both must end at 5 + 2 = 7.
        // The values are read after a step because the ordering is applied during the frame.
        var a = mine.AddComponent<MeshRenderer>();
        var b = child.AddComponent<MeshRenderer>();

        Host.Step();
        Assert.Equal([7, 7], new[] { a.SortingOrder, b.SortingOrder });
    }
}
