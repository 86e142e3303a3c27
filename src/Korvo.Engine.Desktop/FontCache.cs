namespace Korvo.Engine.Desktop;

/// <summary>The atlases of every (font, pixel height) in use, and the font files behind the names.</summary>
internal sealed class FontCache
{
    private const int MinPixels = 4;
    private const int MaxPixels = 512;

    private readonly Dictionary<string, FontFile?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFile?> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly GpuCache<(FontFile? File, int PixelHeight), FontAtlas> _atlases;

    public FontCache()
    {
        _atlases = new GpuCache<(FontFile?, int), FontAtlas>(
            key => new FontAtlas(key.Item1, key.Item2, () => Rasterisations++),
            static atlas => atlas.Release());
    }

    /// <summary>How often a font was rasterised: once per (font, size) plus once per batch of new characters.</summary>
    public int Rasterisations { get; private set; }

    /// <summary>The atlas for a font drawn with an em of <paramref name="emPixels"/> window pixels, covering the text.</summary>
    public FontAtlas Get(string? fontName, float emPixels, string text)
    {
        var file = FileOf(fontName ?? string.Empty);
        var lineHeight = emPixels * (file?.LineHeightPerEm ?? 1f);
        var pixels = Math.Clamp((int)float.Round(lineHeight), MinPixels, MaxPixels);
        var atlas = _atlases.Get((file, pixels));
        atlas.Cover(text);
        return atlas;
    }

    /// <summary>Width of one line at an em of <paramref name="em"/>, in the same units; needs no atlas.</summary>
    public float Width(string? fontName, string line, float em) =>
        FileOf(fontName ?? string.Empty) is { } file
            ? file.Width(line, em)
            : Raylib_cs.Raylib.MeasureTextEx(Raylib_cs.Raylib.GetFontDefault(), line, em, 0).X;

    /// <summary>Counts a frame; true when atlases idle too long were released.</summary>
    public bool EndFrame() => _atlases.EndFrame();

    public void Clear() => _atlases.Clear();

    private FontFile? FileOf(string name)
    {
        if (_byName.TryGetValue(name, out var known))
            return known;
        var path = Fonts.FileOf(name);
        if (path is null)
        {
            // Not cached: the font may be registered later. Said once.
            if (_reported.Add(name))
                EngineLog.Warning($"No font is registered for '{name}'; text is drawn with the built-in Latin font.");
            return null;
        }

        if (!_byPath.TryGetValue(path, out var file))
        {
            try
            {
                file = FontFile.Read(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Font '{name}' cannot be used: {e.Message} Text is drawn with the built-in Latin font.");
            }

            _byPath[path] = file;
        }

        _byName[name] = file;
        return file;
    }
}
