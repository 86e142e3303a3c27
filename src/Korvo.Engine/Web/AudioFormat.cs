namespace Korvo.Engine;

/// <summary>Audio formats a request can decode, by their fixed codes.</summary>
public enum AudioFormat
{
    Unknown = 0,
    Wav = 20,
}
