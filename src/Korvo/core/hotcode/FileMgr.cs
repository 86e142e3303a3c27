using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Plain file operations that log to the engine log instead of throwing (except <see cref="Delete"/>).</summary>
public static class FileMgr
{
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>Deletes the file at <paramref name="path"/>, then a directory there with all it holds.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    /// <summary>All bytes of the file, or null (logged) when it cannot be read.</summary>
    public static byte[]? FileToBytes(string fileUrl)
    {
        try
        {
            return File.ReadAllBytes(fileUrl);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>
    /// Writes the bytes as the whole file, creating or replacing it; false (logged) on failure.
    /// The bytes go to a temporary file beside it first, so a failed write never leaves a half-written file.
    /// </summary>
    public static bool BytesToFile(byte[] byteArray, string fileName)
    {
        try
        {
            // A plain write: the folder must be there already.
            if (!Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(fileName))))
                throw new DirectoryNotFoundException($"Could not find a part of the path '{fileName}'.");
            AtomicFile.WriteAllBytes(fileName, byteArray, durable: true);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }
}
