using System.Buffers;

namespace Korvo.Engine;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which replaces the
/// target only once the whole body is in; a failed or aborted request leaves the target as it was.
/// The body of an HTTP error is not written.
/// </summary>
public sealed class FileDownload : WebDownload, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private AtomicFile.Pending? _file;
    private byte[]? _chunk;

    public FileDownload(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    protected internal override void Begin(BodyInfo info)
    {
        _file = AtomicFile.Begin(Path, durable: false, asynchronous: true);
        _chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
    }

    protected internal override Memory<byte> NextBuffer() => _chunk;

    protected internal override ValueTask CommitAsync(int count, CancellationToken token) =>
        _file!.Stream.WriteAsync(_chunk.AsMemory(0, count), token);

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await _file!.Stream.FlushAsync(token);
        _file.Commit();
        _file = null;
        ReturnChunk();
    }

    protected internal override void Discard()
    {
        _file?.Dispose();
        _file = null;
        ReturnChunk();
    }

    /// <summary>Closes and removes the temporary file of a download that never ended.</summary>
    public void Dispose() => Discard();

    private void ReturnChunk()
    {
        if (_chunk is null)
            return;
        ArrayPool<byte>.Shared.Return(_chunk);
        _chunk = null;
    }
}
