using System.Text;

namespace Korvo.Engine;

/// <summary>
/// The one way files are replaced as a whole: the bytes go to a temporary file of a unique name beside the
/// target, are flushed to disk when the file is state (<c>durable</c>: it must survive a power cut, not only
/// a killed process), and replace the target by a rename, after which a state file's folder is synced too
/// (<see cref="FolderSync"/>), or the rename could still be lost. A reader sees the old or the new content,
/// never a half; a failed write removes its temporary file and leaves the target as it was.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool durable)
    {
        using var pending = Begin(path, durable);
        pending.Stream.Write(data);
        pending.Commit();
    }

    public static void WriteAllText(string path, string text, bool durable) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), durable);

    /// <summary>
    /// For a writer that makes the file itself from a path (a native image writer): it writes the temporary
    /// file named to it, which keeps the target's extension, and returns false when it could not.
    /// </summary>
    public static bool WriteThrough(string path, Func<string, bool> write, bool durable)
    {
        var full = Path.GetFullPath(path);
        var temp = TempPath(full) + Path.GetExtension(full);
        try
        {
            if (!write(temp))
            {
                TryDelete(temp);
                return false;
            }

            if (durable)
            {
                using var written = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                written.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
            if (durable)
                FolderSync.Sync(Path.GetDirectoryName(full)!);
            return true;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Starts a replacement whose bytes arrive in pieces (a download); dispose without <see cref="Pending.Commit"/> to drop it.</summary>
    public static Pending Begin(string path, bool durable, bool asynchronous = false) => new(Path.GetFullPath(path), durable, asynchronous);

    /// <summary>Puts a finished file in place of <paramref name="target"/> by a rename, whose folder is synced when <paramref name="durable"/>.</summary>
    public static void Replace(string source, string target, bool durable)
    {
        File.Move(source, target, overwrite: true);
        if (durable)
            FolderSync.Sync(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string TempPath(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
    }

    /// <summary>A replacement in progress: write to <see cref="Stream"/>, then <see cref="Commit"/>.</summary>
    public sealed class Pending : IDisposable
    {
        private readonly string _path;
        private readonly string _temp;
        private readonly bool _durable;
        private bool _ended;

        internal Pending(string path, bool durable, bool asynchronous)
        {
            _path = path;
            _durable = durable;
            _temp = TempPath(path);
            Stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096,
                asynchronous ? FileOptions.Asynchronous : FileOptions.None);
        }

        public FileStream Stream { get; }

        /// <summary>Puts the written bytes in place of the target.</summary>
        public void Commit()
        {
            ObjectDisposedException.ThrowIf(_ended, this);
            try
            {
                Stream.Flush(flushToDisk: _durable);
                Stream.Dispose();
                File.Move(_temp, _path, overwrite: true);
                _ended = true;
                if (_durable)
                    FolderSync.Sync(Path.GetDirectoryName(_path)!);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        /// <summary>Drops what was written unless it was committed.</summary>
        public void Dispose()
        {
            if (_ended)
                return;
            _ended = true;
            try
            {
                Stream.Dispose();
            }
            catch (IOException)
            {
                // The bytes are being thrown away; a flush that fails on the way changes nothing.
            }

            TryDelete(_temp);
        }
    }
}
