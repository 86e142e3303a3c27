using System.Collections.Concurrent;
using Korvo.Engine;

namespace Korvo.Plume;

/// <summary>The font manager: fonts by name, each backed by a TrueType file under "fonts/" unless registered otherwise.</summary>
public static class UiFonts
{
    public const string Folder = "fonts";

    private static readonly ConcurrentDictionary<string, UiFont> ByName = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a font under its name and tells the engine where its file is.</summary>
    public static void Register(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        ByName[font.Name] = font;
        Fonts.Register(font.Name, font.ResourcePath);
    }

    /// <summary>The font of that name; an unknown name is registered from "fonts/&lt;name&gt;".</summary>
    public static UiFont Get(string name)
    {
        if (ByName.TryGetValue(name, out var font))
            return font;
        font = new UiFont(name, Folder + "/" + name);
        if (name.Length > 0 && BuildResources.Exists(font.ResourcePath))
            Register(font);
        else
            ByName.TryAdd(name, font);
        return ByName[name];
    }
}
