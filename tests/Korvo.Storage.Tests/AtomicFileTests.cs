/*
 * Checks what AtomicFile leaves on disk after writes that succeed, fail half-way or meet a target
 * they cannot replace. The theories run once for each name in Writers, and Write maps that name to
 * one way of calling AtomicFile. Each test has its own folder, so listing it reveals any temporary
 * file left beside the target. Folder syncs are judged by the change in FolderSync.Synced.
 */
using System.Text;

namespace Korvo.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-atomic-").FullName;

    private string Target => Path.Combine(_folder, "state.json");

    // Every way of writing, each given the text to write and whether it should fail half-way.
    public static TheoryData<string> Writers() => new(["bytes", "text", "through", "pieces"]);

    /// <summary>
    /// The fail flag works only for "through" and "pieces", where test code runs in the middle of
    /// the write. The other two are single calls with no place to throw from, so they ignore it.
    /// </summary>
    private static void Write(string writer, string path, string text, bool fail)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (writer)
        {
            case "bytes":
                AtomicFile.WriteAllBytes(path, bytes, durable: true);
                break;
            case "text":
                AtomicFile.WriteAllText(path, text, durable: true);
                break;
            case "through":
                AtomicFile.WriteThrough(path, temp =>
                {
                    // Half the content is written first so that a failure leaves a partial
                    // temporary file to clean up. The second WriteAllBytes starts the file over,
                    // so the half is not doubled.
                    File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
                    if (fail) throw new IOException("No space left on device");
                    File.WriteAllBytes(temp, bytes);
                    return true;
                }, durable: true);
                break;
            default:
                // A throw leaves the using block before Commit, so disposal has to discard the
                // pending file and keep the target.
                using (var pending = AtomicFile.Begin(path, durable: true))
                {
                    pending.Stream.Write(bytes, 0, bytes.Length / 2);
                    if (fail) throw new IOException("No space left on device");
                    // Subtracting the half keeps odd lengths whole: for the one byte of "x" the
                    // first write sends 0 bytes and this one sends 1.
                    pending.Stream.Write(bytes, bytes.Length / 2, bytes.Length - (bytes.Length / 2));
                    pending.Commit();
                }

                break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_write_replaces_the_whole_file_and_a_failed_one_leaves_the_old_file_and_no_temporary(string writer)
    {
        Write(writer, Target, "{ \"v\": 1 }", fail: false);
        Assert.Equal("{ \"v\": 1 }", File.ReadAllText(Target));

        if (writer is "through" or "pieces")
        {
            // The new text is 24 bytes, so the failure comes after 12, already more than the 10 of
            // the old file. Any write straight into the target would show in the next check.
            Assert.Throws<IOException>(() => Write(writer, Target, "{ \"v\": 2, \"long\": true }", fail: true));
            Assert.Equal("{ \"v\": 1 }", File.ReadAllText(Target));
        }

        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_durable_write_syncs_the_folder_after_the_rename_and_a_cache_write_does_not(string writer)
    {
        // The counter may already hold syncs from earlier writes, so only its change is compared:
        // one more after a durable write, or none on Windows.
        var synced = FolderSync.Synced;
        Write(writer, Target, "{ \"v\": 1 }", fail: false);
        Assert.Equal("{ \"v\": 1 }", File.ReadAllText(Target));
        Assert.Equal(OperatingSystem.IsWindows() ? synced : synced + 1, FolderSync.Synced);

        synced = FolderSync.Synced;
        // This write is the same for all writers; it takes a new starting count and must leave it
        // unchanged.
        AtomicFile.WriteAllText(Target, "{ \"v\": 2 }", durable: false);
        Assert.Equal("{ \"v\": 2 }", File.ReadAllText(Target));
        Assert.Equal(synced, FolderSync.Synced);
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_target_that_cannot_be_replaced_fails_and_takes_the_temporary_file_with_it(string writer)
    {
        Directory.CreateDirectory(Target); // a folder where the file should go: the rename fails

        // ThrowsAny also accepts types derived from IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => Write(writer, Target, "x", fail: false));
        // GetFiles does not list folders, so the one standing at Target is not counted and any
        // entry would be a leftover temporary file.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Writers_at_once_never_share_a_temporary_file_and_one_whole_content_wins()
    {
        // Each text is one letter, from a to h, repeated 100,000 times, so a mixed or cut-off file
        // would equal none of them.
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 100_000)).ToArray();

        // An exception in any of the writers comes out of this call and fails the test, so all
        // eight must succeed. Which one ends up in the file is left open.
        Parallel.ForEach(texts, text => AtomicFile.WriteAllText(Target, text, durable: false));

        Assert.Contains(File.ReadAllText(Target), texts);
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
