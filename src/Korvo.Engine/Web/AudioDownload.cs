namespace Korvo.Engine;

/// <summary>Decodes an audio body on the worker thread into an <see cref="AudioClip"/> named by its address.</summary>
public sealed class AudioDownload : BufferDownload
{
    public AudioDownload(AudioFormat format = AudioFormat.Wav)
    {
        if (format != AudioFormat.Wav)
            throw new NotSupportedException($"audio format {(int)format} cannot be decoded; only WAV ({(int)AudioFormat.Wav}) can");
        Format = format;
    }

    public AudioFormat Format { get; }

    public override bool TakesErrorBody => false;

    private string _name = "";

    public AudioClip? Clip { get; private set; }

    protected internal override void Begin(BodyInfo info)
    {
        base.Begin(info);
        _name = info.Address.ToString();
    }

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await base.EndAsync(token);
        Clip = WavReader.Read(_name, TakeData());
    }

    protected internal override void Release()
    {
        base.Release();
        Clip = null;
    }
}
