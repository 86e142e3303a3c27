using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// One font rasterised at one pixel height. CJK fonts hold tens of thousands of glyphs, so only
/// the characters seen so far are rasterised. New characters only mark the atlas; it rasterises
/// again when next drawn, so one frame with many new texts costs one reload, and a frame with
/// none costs nothing.
/// </summary>
internal sealed class FontAtlas
{
    private const int FirstPrintable = 32;
    private const int PrintableCount = 95;

    private readonly FontFile? _file;
    private readonly int _pixelHeight;
    private readonly Action _rasterised;
    private readonly HashSet<int> _codepoints = [.. Enumerable.Range(FirstPrintable, PrintableCount)];
    private Font _font;
    private bool _stale;

    /// <summary>An atlas of <paramref name="file"/>, or of the built-in font when it is null.</summary>
    public FontAtlas(FontFile? file, int pixelHeight, Action rasterised)
    {
        _file = file;
        _pixelHeight = pixelHeight;
        _rasterised = rasterised;
        _stale = file is not null;
        _font = file is null ? GetFontDefault() : default;
    }

    /// <summary>The file the glyphs come from; null for the built-in font.</summary>
    public FontFile? File => _file;

    public float LineHeightPerEm => _file?.LineHeightPerEm ?? 1f;

    /// <summary>The Raylib font, holding a glyph for every character covered so far.</summary>
    public Font Font
    {
        get
        {
            if (_stale)
                Rasterise();
            return _font;
        }
    }

    /// <summary>Notes the characters of a text; those not seen before are rasterised at the next draw.</summary>
    public void Cover(string text)
    {
        if (_file is null)
            return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= FirstPrintable)
                _stale |= _codepoints.Add(rune.Value);
        }
    }

    public void Release()
    {
        // The built-in font belongs to Raylib.
        if (_file is not null && _font.Texture.Id != 0)
            UnloadFont(_font);
    }

    private void Rasterise()
    {
        if (_font.Texture.Id != 0)
            UnloadFont(_font);
        var codepoints = _codepoints.ToArray();
        _font = LoadFontFromMemory(".ttf", _file!.Data, _pixelHeight, codepoints, codepoints.Length);
        SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _stale = false;
        _rasterised();
    }
}
