namespace Korvo.Engine.Web;

/// <summary>Decodes a PNG or JPEG body on the worker thread, so a large image never costs the frame.</summary>
public sealed class TextureDownload : BufferDownload
{
    public override bool TakesErrorBody => false;

    /// <summary>The decoded image after a successful request; the raw body is not kept.</summary>
    public PixelImage? Image { get; private set; }

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await base.EndAsync(token);
        Image = ImageDecoder.Decode(TakeData());
    }

    protected internal override void Release()
    {
        base.Release();
        Image = null;
    }
}
