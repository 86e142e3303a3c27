using System.IO.Enumeration;

namespace Korvo.Packages.Cache;

/// <summary>
/// The names of the files in one folder, read in one pass of the folder's entries: no call per file, so
/// asking after thousands of bundles costs one listing instead of a lookup each. A missing folder has none.
/// </summary>
internal static class FolderFiles
{
    // Every entry, hidden ones too, as Directory.EnumerateFiles gives them (skipping by attribute would stat each
    // file); a folder that cannot be read has nothing in it to use, as a file test there finds nothing.
    private static readonly EnumerationOptions Every = new() { AttributesToSkip = 0, IgnoreInaccessible = true };

    /// <summary>The file names (not paths) in <paramref name="dir"/>, as the folder yields them.</summary>
    public static IEnumerable<string> Names(string dir) => NamesExcept(dir, static _ => false);

    /// <summary>The file names in <paramref name="dir"/> but those <paramref name="passOver"/> picks, which get no string of their own.</summary>
    public static IEnumerable<string> NamesExcept(string dir, Func<ReadOnlySpan<char>, bool> passOver) =>
        Directory.Exists(dir)
            ? new FileSystemEnumerable<string>(dir, (ref FileSystemEntry entry) => entry.FileName.ToString(), Every)
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory && !passOver(entry.FileName),
            }
            : [];

    public static HashSet<string> NameSet(string dir) => new(Names(dir), StringComparer.Ordinal);
}
