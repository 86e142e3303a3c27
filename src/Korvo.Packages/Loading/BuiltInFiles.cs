using Korvo.Packages.Cache;
using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>
/// The files of one package that the application carries in "{built-in root}/korvo-packages/{package}".
/// Whether a file is there is asked of the host's query when it gave one (the files may sit in an
/// archive), else of the file system.
/// </summary>
internal sealed class BuiltInFiles(string builtInRoot, string package, IBuiltInFileQuery? query)
{
    private readonly string _dir = Path.Combine(builtInRoot, PackageSystem.BuiltInFolderName, package);

    public bool Has(string fileName)
    {
        SafeNames.RequireFileName(fileName, "built-in file name");
        // A checked file name stays below the folder it is joined to, so the cheap join is as safe as PathOf.
        return query?.Contains(package + "/" + fileName) ?? File.Exists(Path.Join(_dir, fileName));
    }

    /// <summary>
    /// <see cref="Has"/> for many names: the host's query when it gave one, else one listing of the folder taken now,
    /// so a plan over thousands of bundles does not ask the file system for each; null when that folder has no file.
    /// </summary>
    public Func<string, bool>? HasMany()
    {
        if (query != null) return Has;
        var names = FolderFiles.NameSet(_dir);
        return names.Count > 0 ? names.Contains : null;
    }

    public string PathOf(string fileName) => SafeNames.Combine(_dir, fileName);

    public byte[]? TryRead(string fileName, int maxBytes)
    {
        if (!Has(fileName)) return null;
        string path = PathOf(fileName);
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > maxBytes) throw new InvalidDataException($"built-in file '{fileName}' is larger than {maxBytes} bytes");
        return File.ReadAllBytes(path);
    }
}
