namespace Korvo.Engine;

/// <summary>Decodes a PNG or JPEG body on the worker thread, so a large image never costs the frame.</summary>
public sealed class TextureDownload : DecodedDownload<Texture>
{
    /// <summary>The decoded image after a successful request, named by its address.</summary>
    public Texture? Image => Decoded;

    protected override Texture Decode(string name, byte[] body) => ImageDecoder.Decode(name, body);
}
