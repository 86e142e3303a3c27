using Korvo.Engine;
using Microsoft.Win32.SafeHandles;

namespace Korvo.Packages.Cache;

/// <summary>
/// The file one download writes until it is checked: its part file under "parts/", which a later attempt resumes,
/// or, for a new file that reaches the disk in one write once all of it arrived, an <see cref="UnnamedFile"/> that
/// takes the bundle's name only when it matched (cut short, it takes the part's name, so the next attempt resumes).
/// </summary>
internal sealed class PartFile(string path, string folder, bool mayBeUnnamed, bool mayBeOnDisk) : IDisposable
{
    private SafeFileHandle? _unnamed;
    // False while the part file is known not to be there (a listing of the folder said so): no call asks after it.
    private bool _mayBeOnDisk = mayBeOnDisk;

    /// <summary>The part file's path, where a download in progress stays.</summary>
    public string Path { get; } = path;

    /// <summary>
    /// The file an attempt writes, holding what earlier attempts kept (<paramref name="length"/> bytes). <paramref name="whole"/>:
    /// this attempt writes the file in one piece at its end, so a new one need not have a name while it comes.
    /// </summary>
    public SafeFileHandle Open(bool whole, out long length)
    {
        if (_unnamed == null && whole && mayBeUnnamed && !(_mayBeOnDisk && File.Exists(Path)) && UnnamedFile.TryCreate(folder) is { } file)
        {
            // Made just now, so empty: asking the disk would cost a call per file.
            length = 0;
            return _unnamed = file;
        }
        _mayBeOnDisk |= _unnamed == null;
        var handle = _unnamed ?? File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        length = RandomAccess.GetLength(handle);
        return handle;
    }

    /// <summary>
    /// Ends an attempt with the handle <see cref="Open"/> gave: a named part is closed; an unnamed one stays open
    /// when it holds the <paramref name="whole"/> file, else what it holds is named as the part when the next
    /// attempt may resume from it (<paramref name="keep"/>).
    /// </summary>
    public void EndAttempt(SafeFileHandle file, bool whole, bool keep)
    {
        if (file != _unnamed)
        {
            file.Dispose();
            return;
        }
        if (whole) return;
        try
        {
            if (keep && RandomAccess.GetLength(file) > 0)
            {
                _mayBeOnDisk = true;
                UnnamedFile.Link(file, Path, folder);
            }
        }
        catch (IOException)
        {
            // A full disk, say: the attempt's own fault is the one to report, and the next fetches the small file whole.
        }
        Forget();
    }

    /// <summary>Drops what the download holds, as far as it can.</summary>
    public void Delete()
    {
        if (_unnamed != null) Forget();
        else AtomicFile.TryDelete(Path);
    }

    /// <summary>Gives the whole file its place in the cache, replacing a file there.</summary>
    public void MoveTo(string target)
    {
        if (_unnamed == null)
        {
            File.Move(Path, target, overwrite: true);
            return;
        }
        UnnamedFile.Link(_unnamed, target, folder);
        Forget();
    }

    public void Dispose() => Forget();

    private void Forget()
    {
        _unnamed?.Dispose();
        _unnamed = null;
    }
}
