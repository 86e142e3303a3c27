using System.Buffers.Binary;
using System.Text;

namespace Korvo.Engine.Desktop;

/// <summary>
/// A single-face TrueType file, read once: its bytes for the rasteriser, and the metrics that text
/// layout needs. Advances come from the file itself, not from a rasterised size, so widths are
/// exact at every size and measuring needs no window.
/// </summary>
internal sealed class FontFile
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _missingAdvance;

    private FontFile(string path, byte[] data, float lineHeightPerEm, Dictionary<int, float> advances, float missingAdvance)
    {
        Path = path;
        Data = data;
        LineHeightPerEm = lineHeightPerEm;
        _advances = advances;
        _missingAdvance = missingAdvance;
    }

    public string Path { get; }

    public byte[] Data { get; }

    /// <summary>
    /// Ascent plus descent per em. The rasteriser sizes glyphs by this line height, the display list
    /// by the em, so a size-40 Chinese character is 40 units wide as layout expects.
    /// </summary>
    public float LineHeightPerEm { get; }

    /// <summary>How far a character moves the pen, in ems; a character the font lacks moves it as its empty box does.</summary>
    public float Advance(int codepoint) => _advances.GetValueOrDefault(codepoint, _missingAdvance);

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => _advances.ContainsKey(codepoint);

    /// <summary>Width of one line of text at the given em.</summary>
    public float Width(ReadOnlySpan<char> line, float em)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            width += Advance(rune.Value);
        return width * em;
    }

    public static FontFile Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var tag = data.AsSpan(0, Math.Min(4, data.Length));
        if (tag.SequenceEqual("ttcf"u8))
            throw new InvalidDataException($"Font '{path}' is a collection; the window needs a single-face TrueType file.");
        if (!tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) && !tag.SequenceEqual("true"u8) && !tag.SequenceEqual("OTTO"u8))
            throw new InvalidDataException($"Font '{path}' is not a TrueType file.");
        try
        {
            return Parse(path, data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"Font '{path}' is cut short or damaged.");
        }
    }

    private static FontFile Parse(string path, byte[] data)
    {
        ReadOnlySpan<byte> font = data;
        var head = Table(font, "head", path);
        var hhea = Table(font, "hhea", path);
        var unitsPerEm = (float)U16(head, 18);
        var ascent = (short)U16(hhea, 4);
        var descent = (short)U16(hhea, 6);
        if (unitsPerEm == 0 || ascent - descent <= 0)
            throw new InvalidDataException($"Font '{path}' has no usable vertical metrics.");

        var hmtx = Table(font, "hmtx", path);
        var metrics = U16(hhea, 34);
        if (metrics == 0)
            throw new InvalidDataException($"Font '{path}' has no horizontal metrics.");

        // Glyphs past the last metric share its advance (the usual way to store monospaced CJK).
        var advances = new Dictionary<int, float>();
        foreach (var (codepoint, glyph) in CharacterMap(Table(font, "cmap", path), path))
            advances[codepoint] = U16(hmtx, 4 * Math.Min(glyph, metrics - 1)) / unitsPerEm;
        return new FontFile(path, data, (ascent - descent) / unitsPerEm, advances, U16(hmtx, 0) / unitsPerEm);
    }

    /// <summary>Codepoint to glyph pairs of the font's Unicode map (format 12 when present, else format 4).</summary>
    private static List<(int Codepoint, int Glyph)> CharacterMap(ReadOnlySpan<byte> cmap, string path)
    {
        var count = U16(cmap, 2);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var record = 4 + (i * 8);
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            var offset = (int)U32(cmap, record + 4);
            var format = U16(cmap, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }

        var map = new List<(int, int)>();
        if (bestFormat == 12)
        {
            var groups = (int)U32(cmap, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + (g * 12);
                var (first, last, glyph) = (U32(cmap, at), U32(cmap, at + 4), U32(cmap, at + 8));
                if (last > 0x10FFFF || last < first)
                    throw new InvalidDataException($"Font '{path}' maps characters outside Unicode.");
                for (var c = first; c <= last; c++)
                    map.Add(((int)c, (int)(glyph + (c - first))));
            }
        }
        else if (bestFormat == 4)
        {
            var segments = U16(cmap, best + 6) / 2;
            var ends = best + 14;
            var starts = ends + (segments * 2) + 2;
            var deltas = starts + (segments * 2);
            var rangeOffsets = deltas + (segments * 2);
            for (var s = 0; s < segments; s++)
            {
                var (start, end) = (U16(cmap, starts + (s * 2)), U16(cmap, ends + (s * 2)));
                var delta = U16(cmap, deltas + (s * 2));
                var rangeAt = rangeOffsets + (s * 2);
                var range = U16(cmap, rangeAt);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    var glyph = range == 0 ? c : U16(cmap, rangeAt + range + (2 * (c - start)));
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0)
                        map.Add((c, glyph));
                }
            }
        }
        else
        {
            throw new InvalidDataException($"Font '{path}' has no Unicode character map.");
        }

        return map;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag, string path)
    {
        var count = U16(font, 4);
        var name = Encoding.ASCII.GetBytes(tag);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (!font.Slice(record, 4).SequenceEqual(name))
                continue;
            return font.Slice((int)U32(font, record + 8), (int)U32(font, record + 12));
        }

        throw new InvalidDataException($"Font '{path}' is not a TrueType file (it has no '{tag}' table).");
    }

    private static int U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16BigEndian(span.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt32BigEndian(span.Slice(at, 4));
}
