using Korvo.Engine;

namespace Korvo.Core;

/// <summary>
/// Finds and reads code images and their debug-symbol files: from the developer's build output in
/// editor mode, from the main resource package otherwise. Failures are exceptions that fault the task.
/// </summary>
public static class DllMgr
{
    private const string RuntimeFolder = ConstMgr.DLLBytesFolder;

    public static string GetDllInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.DLLExtension);
        return Path.Combine(ConstMgr.DLLSourceFolder, name);
    }

    public static string GetDllInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return Path.Combine(RuntimeFolder, name);
    }

    public static string GetPdbInEditorPath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        return Path.Combine(ConstMgr.PdbSourceFolder, name);
    }

    public static string GetPdbInRuntimePath(string name)
    {
        Tools.EnsureEndWith(ref name, ConstMgr.PdbExtension);
        Tools.EnsureEndWith(ref name, ConstMgr.BytesExtension);
        return Path.Combine(RuntimeFolder, name);
    }

    /// <summary>
    /// The image bytes. In a player the package manager hands them out only from a bundle whose
    /// manifest signature and hash checks passed; anything else reads as not found.
    /// </summary>
    public static async Task<byte[]?> GetDllBytes(string name, bool editor = false)
    {
        if (editor)
        {
            var path = GetDllInEditorPath(name);
            return FileMgr.HasFile(path) ? FileMgr.FileToBytes(path) : throw new FileNotFoundException("DLL not found in: " + path);
        }

        return await FromPackage(GetDllInRuntimePath(name), "DLL");
    }

    /// <summary>
    /// The symbol-file bytes. In editor mode the file counts only when the seconds part (not the
    /// total) of the image's write time minus the symbol file's is below 30.
    /// </summary>
    public static async Task<byte[]?> GetPdbBytes(string name, bool editor = true)
    {
        if (editor)
        {
            var dllPath = GetDllInEditorPath(name);
            var pdbPath = GetPdbInEditorPath(name);
            if (FileMgr.HasFile(pdbPath) && (File.GetLastWriteTime(dllPath) - File.GetLastWriteTime(pdbPath)).Seconds < 30)
                return FileMgr.FileToBytes(pdbPath);
            throw new InvalidOperationException("Pdb is invalid");
        }

        return await FromPackage(GetPdbInRuntimePath(name), "Pdb");
    }

    private static async Task<byte[]> FromPackage(string location, string kind)
    {
        var asset = await AssetMgr.LoadAsync<TextResource>(location);
        return asset?.Bytes ?? throw new FileNotFoundException(kind + " not found in: " + location);
    }

    /// <summary>Turns a plain image into the form a shipped image has; the key must have exactly 16 characters.</summary>
    public static void SimulateEncryption(ref byte[] source, string key)
    {
        if (key.Length != 16)
            throw new InvalidOperationException("key to encrypt has to be length of 16");
        source = CryptoMgr.AesEncrypt(source, key);
    }
}
