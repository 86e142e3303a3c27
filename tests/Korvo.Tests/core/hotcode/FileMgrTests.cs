/*
 * Checks FileMgr's whole-file reads, writes and deletes in a temporary folder made for each test
 * and removed in Dispose. A failed read gives null and a failed write gives false, with one logged
 * exception in place of a throw.
 */
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Tests.HotCode;

public sealed class FileMgrTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvo-filemgr-").FullName;

    [Fact]
    public void Bytes_written_replace_the_file_whole_and_read_back()
    {
        var path = Path.Combine(_root, "image.bytes");
        File.WriteAllText(path, "an older and much longer content");

        Assert.True(FileMgr.BytesToFile([1, 2, 3], path));

        Assert.True(FileMgr.HasFile(path));
        Assert.Equal([1, 2, 3], FileMgr.FileToBytes(path));
        // The target must be the only file in the folder, so a write that goes through a temporary
        // file has to clear it away.
        Assert.Equal([path], Directory.GetFiles(_root));
    }

    /// <summary>
    /// The calls take the root as an argument because this static data is built without a test
    /// instance, and so without its folder.
    /// </summary>
    public static TheoryData<string, Func<string, object?>, object?> Failures => new()
    {
        { "read a missing file", root => FileMgr.FileToBytes(Path.Combine(root, "missing")), null },
        { "read a directory", root => FileMgr.FileToBytes(root), null },
        { "write into a missing folder", root => FileMgr.BytesToFile([1], Path.Combine(root, "no", "such", "file")), false },
        { "write over a directory", root => FileMgr.BytesToFile([1], Directory.CreateDirectory(Path.Combine(root, "dir")).FullName), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_logged_and_leave_nothing_behind(string _, Func<string, object?> call, object? expected)
    {
        using var log = new CapturedLog();
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Length;

        var result = call(_root);

        Assert.Equal(expected, result);
        Assert.Single(log.OfType(LogType.Exception));
        Assert.Empty(Directory.GetFiles(_root, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
        // One more entry is allowed because the last case creates its target directory inside the
        // call, after the count was taken.
        Assert.True(Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Length <= before + 1);
    }

    [Fact]
    public void Delete_removes_a_file_or_a_whole_directory_and_ignores_nothing_there()
    {
        var file = Path.Combine(_root, "a.bytes");
        File.WriteAllText(file, "x");
        // Parent leads back from "inner" to "folder", so deleting that one path must remove a
        // nested, non-empty tree.
        var folder = Directory.CreateDirectory(Path.Combine(_root, "folder", "inner")).Parent!.FullName;
        File.WriteAllText(Path.Combine(folder, "inner", "b.bytes"), "y");

        FileMgr.Delete(file);
        FileMgr.Delete(folder);
        FileMgr.Delete(Path.Combine(_root, "neither"));

        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
