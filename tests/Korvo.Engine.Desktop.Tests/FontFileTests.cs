/*
 * Checks the font reader against the real content font, from single advances through string widths
 * up to the measurer that works on registered fonts. Advances are fractions of an em, so expected
 * widths are sums of advances times the font size. Damaged files are written to a temporary folder
 * and must be refused with an error that gives the reason and the path.
 */
using Korvo.Engine;
using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class FontFileTests : IDisposable
{
    private static readonly string ContentFont = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "font1.ttf");
    /// <summary>
    /// The test framework builds a new instance for each test case, so each has a folder of its
    /// own, which Dispose deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-font-").FullName;

    [Fact]
    public void Content_font_gives_Chinese_a_full_em_and_Latin_its_own_widths()
    {
        var font = FontFile.Read(ContentFont);

        Assert.Equal(1f, font.Advance('启'), 3);
        Assert.Equal(1f, font.Advance('，'), 3);
        Assert.InRange(font.Advance('i'), 0.1f, 0.4f);
        Assert.True(font.Advance('W') > font.Advance('i'));
        Assert.InRange(font.LineHeightPerEm, 1.1f, 1.5f);
    }

    [Fact]
    public void Width_adds_advances_at_the_em_and_a_missing_character_takes_the_box_width()
    {
        var font = FontFile.Read(ContentFont);
        var missing = font.Advance(0x1F600);

        // The two Chinese characters take a full em each, 2 × 40 = 80; the two Latin advances are
        // scaled by the same 40.
        Assert.Equal(80f + (40 * (font.Advance('K') + font.Advance('o'))), font.Width("启动Ko", 40), 3);
        Assert.True(missing > 0, "a character the font lacks still takes room");
        // The emoji is two UTF-16 units but one code point, so it must take one box width, not
        // two.
        Assert.Equal(40 * missing, font.Width("😀", 40), 3);
    }

    [Fact]
    public void Measurer_reports_the_widest_line_in_device_units()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Fonts.Register("font1", "fonts/font1");
        var measurer = new WindowTextMeasurer(new FontCache());

        Assert.Equal(160f, measurer.Measure("启动演示", "font1", 40), 3);
        // The middle line decides: 4 × 50 = 200, while the others measure 100 and 50.
        Assert.Equal(200f, measurer.Measure("启动\n启动演示\n演", "font1", 50), 3);
        Assert.Equal(0f, measurer.Measure(string.Empty, "font1", 40));
    }

    /// <summary>
    /// The last case is just the four-byte TrueType version number, so the signature passes and the
    /// file ends before its table directory.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not a TrueType file", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16] },
        { "is a collection", "ttcf\0\u0001\0\0\0\0\0\u0001"u8.ToArray() },
        { "cut short or damaged", File.ReadAllBytes(ContentFont)[..400] },
        { "cut short or damaged", [0, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_font_files_are_refused_with_a_reason_that_names_them(string reason, byte[] bytes)
    {
        var path = Path.Combine(_folder, "bad.ttf");
        File.WriteAllBytes(path, bytes);

        var error = Assert.Throws<InvalidDataException>(() => FontFile.Read(path));

        Assert.Contains(reason, error.Message);
        Assert.Contains(path, error.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
