/*
 * Checks the player's text tables in two ways: directly through PlayerTexts.Table, and through
 * PlayerTexts.Format once a language is chosen. The table tests compare the Chinese and English
 * entries key by key and hold the listed Chinese ones to exact wording. PlayerTexts.Language is
 * static state that outlives a test, so the class notes it on construction and puts it back in
 * Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvo.Engine.Tests.Text;

/// <summary>The player's texts: every key in both languages with the same blanks, and the Chinese ones the system's own words.</summary>
public sealed partial class PlayerTextsTests : IDisposable
{
    /// <summary>
    /// Read when xUnit builds the instance, which it does anew for each test case, so it holds the
    /// language from before the test body changes it.
    /// </summary>
    private readonly PlayerLanguage _language = PlayerTexts.Language;

    /// <summary>
    /// Taken from the enum itself, so a newly added key is tested without an edit here.
    /// </summary>
    public static TheoryData<PlayerTextKey> Keys => [.. Enum.GetValues<PlayerTextKey>()];

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_has_a_text_in_both_languages_with_the_same_blanks(PlayerTextKey key)
    {
        var chinese = PlayerTexts.Table(PlayerLanguage.Chinese)[key];
        var english = PlayerTexts.Table(PlayerLanguage.English)[key];

        Assert.False(string.IsNullOrWhiteSpace(chinese));
        Assert.False(string.IsNullOrWhiteSpace(english));
        Assert.Equal(Blanks(chinese), Blanks(english));
        Assert.DoesNotMatch(Han(), english);
    }

    // The texts the system showed before it had tables, exactly.
    public static TheoryData<PlayerTextKey, string> SystemTexts => new()
    {
        { PlayerTextKey.NoticeTitle, "提示" },
        { PlayerTextKey.UpdateFound, "发现{0}个资源有更新，总计需要下载 {1}" },
        { PlayerTextKey.DownloadButton, "下载" },
        { PlayerTextKey.BackButton, "返回" },
        { PlayerTextKey.ErrorTitle, "错误" },
        { PlayerTextKey.QuitButton, "退出" },
        { PlayerTextKey.ServerInfoFailed, "无法获取服务器资源信息：{0}" },
        { PlayerTextKey.DownloadFailed, "下载失败：{0}" },
        { PlayerTextKey.UpdateSize, "需要更新, 大小: {0}" },
        { PlayerTextKey.DownloadProgress, "正在下载第{0}/{1}个文件，总进度{2}/{3}" },
        { PlayerTextKey.FileFailed, "下载{0}失败：{1}" },
        { PlayerTextKey.DownloadDone, "下载完成" },
        { PlayerTextKey.ResourceVersion, "资源版本号: {0}" },
        { PlayerTextKey.FirstVersion, "初始版本" },
        { PlayerTextKey.StartButton, "开始" },
        { PlayerTextKey.OkButton, "确定" },
        { PlayerTextKey.CancelButton, "取消" },
    };

    /// <summary>
    /// Equality is exact down to punctuation: UpdateSize has a half-width comma, UpdateFound a
    /// full-width one.
    /// </summary>
    [Theory]
    [MemberData(nameof(SystemTexts))]
    public void Chinese_holds_the_systems_own_texts(PlayerTextKey key, string text) =>
        Assert.Equal(text, PlayerTexts.Table(PlayerLanguage.Chinese)[key]);

    [Theory]
    [InlineData("en-US", PlayerLanguage.English)]
    [InlineData("en-IN", PlayerLanguage.English)]
    [InlineData("zh-CN", PlayerLanguage.Chinese)]
    [InlineData("zh-TW", PlayerLanguage.Chinese)]
    [InlineData("ja-JP", PlayerLanguage.Chinese)]
    [InlineData("", PlayerLanguage.Chinese)]
    public void A_device_set_to_English_reads_English_and_every_other_device_Chinese(string culture, PlayerLanguage language) =>
        Assert.Equal(language, PlayerTexts.OfCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void A_text_comes_in_the_chosen_language_with_its_blanks_filled()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German is neither table's language, so both results show that Language picks the
            // text, not the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            PlayerTexts.Language = PlayerLanguage.English;
            Assert.Equal("12 resources have an update; the download is 1,50KB in all.", PlayerTexts.Format(PlayerTextKey.UpdateFound, 12, "1,50KB"));
            PlayerTexts.Language = PlayerLanguage.Chinese;
            Assert.Equal("发现12个资源有更新，总计需要下载 1,50KB", PlayerTexts.Format(PlayerTextKey.UpdateFound, 12, "1,50KB"));
        }
        finally
        {
            // Dispose restores only the language, so the culture must be put back here, even when
            // an assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    public void Dispose() => PlayerTexts.Language = _language;

    /// <summary>
    /// Sorting lets a translation reorder its blanks, but repeats still count: "{1} of {0}" gives
    /// {0}, {1}, while "{0} {0}" gives {0} twice.
    /// </summary>
    private static string[] Blanks(string text) => [.. Blank().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Blank();

    /// <summary>
    /// Matches the block U+4E00 to U+9FFF only, so full-width punctuation in an English text is not
    /// caught.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();
}
