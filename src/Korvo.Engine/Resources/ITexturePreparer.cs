namespace Korvo.Engine;

/// <summary>
/// A window backend's way of getting a texture ready for the GPU (decoded, its mipmaps made) on any
/// thread, and on the GPU in a frame of its own, ahead of its first draw.
/// </summary>
public interface ITexturePreparer
{
    /// <summary>Prepares the texture on the calling thread; safe from any thread, and a second call does nothing.</summary>
    void Prepare(Texture texture);

    /// <summary>Puts the texture on the GPU in a coming frame, ahead of its first draw; main thread. The task ends once it is there.</summary>
    Task Upload(Texture texture);
}
