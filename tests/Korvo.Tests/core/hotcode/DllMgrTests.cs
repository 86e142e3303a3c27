/*
 * Covers how DllMgr derives the paths of module and symbol files, reads them in editor mode and
 * encrypts an image in place. Tests that touch files run inside InRoot and write to the locations
 * DllMgr's own path methods return.
 */
using Korvo.Core;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

public sealed class DllMgrTests : EngineTest
{
    private const string Dll = "Assets/HotUpdateResources/Main/Dll/";

    /// <summary>
    /// An extension counts as present only if it is the one being added: HotUpdate.dll gains no
    /// second .dll but becomes HotUpdate.dll.pdb, while HotUpdateScripts.pdb stays as it is for
    /// symbols and becomes HotUpdateScripts.pdb.dll as an image.
    /// </summary>
    [Theory]
    [InlineData("HotUpdate", "samples/HotUpdate/bin/Release/net10.0/HotUpdate.dll", Dll + "HotUpdate.bytes", "Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdate.pdb", Dll + "HotUpdate.pdb.bytes")]
    [InlineData("HotUpdate.dll", "samples/HotUpdate/bin/Release/net10.0/HotUpdate.dll", Dll + "HotUpdate.dll.bytes", "Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdate.dll.pdb", Dll + "HotUpdate.dll.pdb.bytes")]
    [InlineData("HotUpdateScripts.pdb", "samples/HotUpdate/bin/Release/net10.0/HotUpdateScripts.pdb.dll", Dll + "HotUpdateScripts.pdb.bytes", "Assets/HotUpdateResources/Main/Dll/Hidden~/HotUpdateScripts.pdb", Dll + "HotUpdateScripts.pdb.bytes")]
    public void PathsAddOnlyTheMissingExtensions(string name, string editorDll, string runtimeDll, string editorPdb, string runtimePdb) =>
        Assert.Equal((editorDll, runtimeDll, editorPdb, runtimePdb),
            (DllMgr.GetDllInEditorPath(name), DllMgr.GetDllInRuntimePath(name), DllMgr.GetPdbInEditorPath(name), DllMgr.GetPdbInRuntimePath(name)));

    /// <summary>
    /// The age is the image's write time less the symbol file's, and only its seconds part is
    /// judged: 130 s is 2 min 10 s, so 10 passes, as does 29, while 30 and 45 are refused.
    /// </summary>
    [Theory]
    [InlineData(-130, true)] // seconds part 10
    [InlineData(-45, false)]
    [InlineData(-29, true)]
    [InlineData(-30, false)]
    [InlineData(20, true)] // a symbol file newer than its image gives a negative part
    public void ADebugSymbolFileCountsByTheSecondsPartOfItsAge(int symbolMinusImageSeconds, bool accepted) => InRoot(() =>
    {
        var image = Write(DllMgr.GetDllInEditorPath("Probe"), [1]);
        var symbols = Write(DllMgr.GetPdbInEditorPath("Probe"), [2, 3]);
        // Both write times are set by hand, so the difference does not depend on how fast the test
        // runs.
        var stamp = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        File.SetLastWriteTime(image, stamp);
        File.SetLastWriteTime(symbols, stamp.AddSeconds(symbolMinusImageSeconds));

        var read = DllMgr.GetPdbBytes("Probe");
        if (accepted)
            Assert.Equal([2, 3], Host.Await(read)!);
        else
            Assert.Equal("Pdb is invalid", Assert.Throws<InvalidOperationException>(() => Host.Await(read)).Message);
    });

    [Fact]
    public void EditorModeReadsTheBuildOutput() => InRoot(() =>
    {
        Write(DllMgr.GetDllInEditorPath("Probe"), [7]);
        // Written as "Probe" and read as "Probe.dll": both names lead to the same editor path.
        Assert.Equal([7], Host.Await(DllMgr.GetDllBytes("Probe.dll", editor: true))!);
        Assert.Equal("DLL not found in: " + DllMgr.GetDllInEditorPath("Absent"),
            Assert.Throws<FileNotFoundException>(() => Host.Await(DllMgr.GetDllBytes("Absent", editor: true))).Message);
    });

    /// <summary>
    /// Keys of 15 and 17 characters throw. With 16, PKCS#7 fills up to the next block: 0 and 15
    /// bytes give 16, and 16 give 32.
    /// </summary>
    [Theory]
    [InlineData(15, 10, null)]
    [InlineData(17, 10, null)]
    [InlineData(16, 0, 16)]
    [InlineData(16, 15, 16)]
    [InlineData(16, 16, 32)] // a whole block of padding
    public void SimulatedEncryptionTakesExactlySixteenCharacters(int keyLength, int plainLength, int? encryptedLength)
    {
        var key = new string('k', keyLength);
        var source = CryptoMgrTests.RandomBytes(plainLength, seed: 3);
        // SimulateEncryption replaces source through its ref parameter, so the plain array is kept
        // under a second name for the comparison.
        var plain = source;
        if (encryptedLength is null)
        {
            Assert.Equal("key to encrypt has to be length of 16", Assert.Throws<InvalidOperationException>(() => DllMgr.SimulateEncryption(ref source, key)).Message);
            return;
        }
        DllMgr.SimulateEncryption(ref source, key);
        Assert.Equal(encryptedLength, source.Length);
        Assert.Equal(plain, CryptoMgr.AesDecrypt(source, key));
    }

    // Editor paths are relative to the project root, the working directory of a developer's run.
    private void InRoot(Action body)
    {
        // The working directory belongs to the whole process, so it is put back even when body
        // throws. Body must finish its awaits before it returns.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Root;
        try
        {
            body();
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    /// <summary>
    /// Returns the path so that callers can go on to set the file's write time.
    /// </summary>
    private static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
