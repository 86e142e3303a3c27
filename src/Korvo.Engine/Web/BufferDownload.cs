using System.Text;

namespace Korvo.Engine;

/// <summary>Keeps the body in memory; the default download of a request. Also keeps the body of an HTTP error.</summary>
public class BufferDownload : WebDownload
{
    /// <summary>The default limit on a body held in memory, so an endless response cannot exhaust memory.</summary>
    public const int DefaultMaxLength = 512 * 1024 * 1024;

    private const int FirstChunk = 16 * 1024;

    private byte[] _buffer = [];
    private int _length;
    private Encoding _encoding = Encoding.UTF8;
    private byte[]? _data;
    private string? _text;

    public BufferDownload(int maxLength = DefaultMaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        MaxLength = maxLength;
    }

    public int MaxLength { get; }

    public override bool TakesErrorBody => true;

    /// <summary>The body once the request has finished with a body; null before, and after a failure or release.</summary>
    public byte[]? Data => _data;

    /// <summary>The body decoded with the response's charset (UTF-8 when none or unknown), without a byte-order mark.</summary>
    public string? Text => _text ??= _data is null ? null : Decode(_data, _encoding);

    protected internal override void Begin(BodyInfo info)
    {
        if (info.Length > MaxLength)
            throw new InvalidDataException($"body of {info.Length} bytes is over the limit of {MaxLength} bytes");
        _buffer = info.Length switch
        {
            null => new byte[Math.Min(FirstChunk, Math.Max(MaxLength, 1))],
            0 => [],
            long n => GC.AllocateUninitializedArray<byte>((int)n),
        };
        _length = 0;
        _encoding = EncodingOf(info.CharSet);
    }

    protected internal override Memory<byte> NextBuffer()
    {
        if (_length == _buffer.Length)
            Grow();
        return _buffer.AsMemory(_length);
    }

    protected internal override ValueTask CommitAsync(int count, CancellationToken token)
    {
        _length += count;
        return ValueTask.CompletedTask;
    }

    protected internal override ValueTask EndAsync(CancellationToken token)
    {
        _data = _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
        _buffer = [];
        return ValueTask.CompletedTask;
    }

    protected internal override void Discard() => Release();

    protected internal override void Release()
    {
        _buffer = [];
        _data = null;
        _text = null;
    }

    /// <summary>Hands the finished body to a subclass that turns it into something else and keeps only that.</summary>
    protected byte[] TakeData()
    {
        var data = _data ?? throw new InvalidOperationException("the body is not complete");
        _data = null;
        return data;
    }

    private void Grow()
    {
        if (_buffer.Length >= MaxLength)
            throw new InvalidDataException($"body is over the limit of {MaxLength} bytes");
        var bigger = new byte[(int)Math.Min((long)Math.Max(_buffer.Length, FirstChunk) * 2, MaxLength)];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        _buffer = bigger;
    }

    private static Encoding EncodingOf(string? charSet)
    {
        if (string.IsNullOrWhiteSpace(charSet))
            return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charSet.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static string Decode(byte[] data, Encoding encoding)
    {
        var body = data.AsSpan();
        var preamble = encoding.Preamble;
        if (!preamble.IsEmpty && body.StartsWith(preamble))
            body = body[preamble.Length..];
        return encoding.GetString(body);
    }
}
