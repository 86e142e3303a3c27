namespace Korvo.Engine;

/// <summary>Decodes an audio body on the worker thread into an <see cref="AudioClip"/> named by its address.</summary>
public sealed class AudioDownload : DecodedDownload<AudioClip>
{
    public AudioDownload(AudioFormat format = AudioFormat.Wav)
    {
        if (format != AudioFormat.Wav)
            throw new NotSupportedException($"audio format {(int)format} cannot be decoded; only WAV ({(int)AudioFormat.Wav}) can");
        Format = format;
    }

    public AudioFormat Format { get; }

    public AudioClip? Clip => Decoded;

    protected override AudioClip Decode(string name, byte[] body) => WavReader.Read(name, body);
}
