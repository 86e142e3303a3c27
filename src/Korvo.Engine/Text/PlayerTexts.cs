using System.Collections.Frozen;
using System.Globalization;

namespace Korvo.Engine;

/// <summary>The languages a player can read the system's texts in.</summary>
public enum PlayerLanguage
{
    Chinese,
    English,
}

/// <summary>
/// Every text a player reads, from the table of the player's language: the device's language (English on a
/// device set to English, Chinese otherwise) unless the build's environment names one. Numbers in the texts
/// take the device's culture; logs and files never use these texts.
/// </summary>
public static class PlayerTexts
{
    /// <summary>The language the texts come in; the launch sets it from the environment.</summary>
    public static PlayerLanguage Language { get; set; } = OfCulture(CultureInfo.CurrentUICulture);

    /// <summary>The language for a device of <paramref name="culture"/>.</summary>
    public static PlayerLanguage OfCulture(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName == "en" ? PlayerLanguage.English : PlayerLanguage.Chinese;

    /// <summary>The language an environment names ("zh" or "en"); null for any other name.</summary>
    public static PlayerLanguage? Named(string name) => name switch
    {
        "zh" => PlayerLanguage.Chinese,
        "en" => PlayerLanguage.English,
        _ => null,
    };

    public static FrozenDictionary<PlayerTextKey, string> Table(PlayerLanguage language) =>
        language == PlayerLanguage.English ? EnglishTexts.Table : ChineseTexts.Table;

    public static string Get(PlayerTextKey key) => Table(Language)[key];

    public static string Format(PlayerTextKey key, params object?[] args) => string.Format(CultureInfo.CurrentCulture, Get(key), args);
}
