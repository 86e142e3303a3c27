namespace Korvo.Engine;

/// <summary>Decodes a PNG or JPEG body on the worker thread, so a large image never costs the frame.</summary>
public sealed class TextureDownload : BufferDownload
{
    public override bool TakesErrorBody => false;

    private string _name = "";

    /// <summary>The decoded image after a successful request, named by its address; the raw body is not kept.</summary>
    public Texture? Image { get; private set; }

    protected internal override void Begin(BodyInfo info)
    {
        base.Begin(info);
        _name = info.Address.ToString();
    }

    protected internal override async ValueTask EndAsync(CancellationToken token)
    {
        await base.EndAsync(token);
        Image = ImageDecoder.Decode(_name, TakeData());
    }

    protected internal override void Release()
    {
        base.Release();
        Image = null;
    }
}
