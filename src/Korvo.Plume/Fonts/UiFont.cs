namespace Korvo.Plume;

/// <summary>A font known by name: a TrueType file of the build resources.</summary>
public sealed class UiFont(string name, string resourcePath)
{
    public string Name { get; } = name;

    /// <summary>Resource path of the TrueType file, e.g. "fonts/font1".</summary>
    public string ResourcePath { get; } = resourcePath;

    /// <summary>
    /// The file has no bold face, so bold text is made by drawing the regular face heavier. Off: bold
    /// requests draw regular text.
    /// </summary>
    public bool CustomBold { get; set; }

    public override string ToString() => $"{Name} ({ResourcePath})";
}
