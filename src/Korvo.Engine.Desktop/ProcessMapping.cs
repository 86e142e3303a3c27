using System.Globalization;
using System.Text;

namespace Korvo.Engine.Desktop;

/// <summary>
/// One mapping of this process's address space as Linux reports it in /proc/self/smaps: where it lies, its
/// permissions, the file behind it, and how much of it is resident and how much of that is private memory
/// (pages written or never backed by the file).
/// </summary>
internal sealed record ProcessMapping(nint Start, nint End, string Permissions, string Path, long ResidentBytes, long AnonymousBytes)
{
    private const string Source = "/proc/self/smaps";

    public nuint Length => (nuint)(End - Start);

    public bool IsWritable => Permissions.Length > 1 && Permissions[1] == 'w';

    /// <summary>
    /// The mappings now, in address order; empty where the system has no such listing. The listing runs to a few
    /// megabytes of text, so it is read through one small buffer: a string per line would leave the young
    /// generation that much larger for the rest of a game that allocates nothing.
    /// </summary>
    public static IReadOnlyList<ProcessMapping> OfThisProcess()
    {
        if (!File.Exists(Source))
            return [];
        using var file = new FileStream(Source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        return Read(file);
    }

    /// <summary>The mappings of a listing in the form of /proc/PID/smaps.</summary>
    internal static IReadOnlyList<ProcessMapping> Read(Stream listing)
    {
        var mappings = new List<ProcessMapping>();
        var buffer = new byte[64 * 1024];
        var held = 0;
        while (listing.Read(buffer, held, buffer.Length - held) is var read && read > 0)
        {
            var lines = buffer.AsSpan(0, held + read);
            for (var end = lines.IndexOf((byte)'\n'); end >= 0; end = lines.IndexOf((byte)'\n'))
            {
                Add(mappings, lines[..end]);
                lines = lines[(end + 1)..];
            }

            lines.CopyTo(buffer);
            held = lines.Length;
        }

        Add(mappings, buffer.AsSpan(0, held));
        return mappings;
    }

    // A head line starts each mapping; the lines that follow it name a size in kilobytes each ("Rss:   448 kB").
    private static void Add(List<ProcessMapping> mappings, ReadOnlySpan<byte> line)
    {
        if (Kilobytes(line, "Rss:"u8) is { } resident && mappings.Count > 0)
            mappings[^1] = mappings[^1] with { ResidentBytes = resident };
        else if (Kilobytes(line, "Anonymous:"u8) is { } anonymous && mappings.Count > 0)
            mappings[^1] = mappings[^1] with { AnonymousBytes = anonymous };
        else if (Head(line) is { } head)
            mappings.Add(head);
    }

    private static long? Kilobytes(ReadOnlySpan<byte> line, ReadOnlySpan<byte> field)
    {
        if (!line.StartsWith(field))
            return null;
        var size = line[field.Length..].Trim((byte)' ');
        var space = size.IndexOf((byte)' ');
        return long.TryParse(space < 0 ? size : size[..space], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : null;
    }

    // "start-end perms offset device inode path", the path absent for anonymous memory.
    private static ProcessMapping? Head(ReadOnlySpan<byte> line)
    {
        var range = Field(ref line);
        var permissions = Field(ref line);
        var dash = range.IndexOf((byte)'-');
        if (dash < 0 || permissions.IsEmpty || Field(ref line).IsEmpty || Field(ref line).IsEmpty || Field(ref line).IsEmpty
            || !long.TryParse(range[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
            || !long.TryParse(range[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end))
            return null;
        return new ProcessMapping((nint)start, (nint)end, Encoding.ASCII.GetString(permissions), Encoding.UTF8.GetString(line.Trim((byte)' ')), 0, 0);
    }

    // The next field of a line, and the line after it.
    private static ReadOnlySpan<byte> Field(ref ReadOnlySpan<byte> line)
    {
        line = line.TrimStart((byte)' ');
        var space = line.IndexOf((byte)' ');
        var field = space < 0 ? line : line[..space];
        line = line[field.Length..];
        return field;
    }
}
