using System.Buffers;

namespace Korvo.Packages.Layout;

/// <summary>
/// Names that come from a manifest or a request end up in file paths. These checks keep them
/// inside their folder: no "..", no rooted paths, no backslashes or drive colons, no control chars.
/// </summary>
public static class SafeNames
{
    private const int MaxPathLength = 1024;

    private static readonly SearchValues<char> FileNameChars =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.-_");

    /// <summary>A single file or folder name: package names, versions, bundle names.</summary>
    public static string? CheckFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "is empty";
        if (name.Length > 200) return "is longer than 200 characters";
        if (name is "." or "..") return "is a relative folder reference";
        if (name.Contains("..", StringComparison.Ordinal)) return "contains \"..\"";
        int bad = name.AsSpan().IndexOfAnyExcept(FileNameChars);
        if (bad >= 0) return $"contains the character '{Printable(name[bad])}'";
        if (name[0] == '.') return "starts with '.'";
        return null;
    }

    /// <summary>An asset location: '/'-separated relative path of plain segments.</summary>
    public static string? CheckRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "is empty";
        if (path.Length > MaxPathLength) return $"is longer than {MaxPathLength} characters";
        if (path[0] == '/') return "is an absolute path";
        foreach (char c in path)
        {
            if (c == '\\') return "contains a backslash";
            if (c == ':') return "contains ':'";
            if (char.IsControl(c)) return $"contains the control character '{Printable(c)}'";
        }
        // Segments as spans: a manifest of 20 000 assets checked each path without an array and strings per path.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan(range);
            if (segment.IsEmpty) return "has an empty segment";
            if (segment is "." or "..") return "leaves its folder through \"" + segment.ToString() + "\"";
        }
        return null;
    }

    public static void RequireFileName(string? name, string what)
    {
        string? fault = CheckFileName(name);
        if (fault != null) throw new UnsafeNameException($"{what} '{name}' is refused: it {fault}");
    }

    public static void RequireRelativePath(string? path, string what)
    {
        string? fault = CheckRelativePath(path);
        if (fault != null) throw new UnsafeNameException($"{what} '{path}' is refused: it {fault}");
    }

    /// <summary>Joins and then checks that the full path really lies below <paramref name="root"/>.</summary>
    public static string Combine(string root, string relative)
    {
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new UnsafeNameException($"path '{relative}' is refused: it leaves '{root}'");
        return full;
    }

    private static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();
}
