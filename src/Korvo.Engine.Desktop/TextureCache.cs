using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>Each engine texture uploaded to the GPU once, on first draw.</summary>
internal sealed class TextureCache
{
    private readonly GpuCache<Texture, Texture2D> _uploaded = new(Upload, Release);

    /// <summary>The GPU texture; its id is 0 when the image could not be decoded (it is then not drawn).</summary>
    public Texture2D Get(Texture texture) => _uploaded.Get(texture);

    public void EndFrame() => _uploaded.EndFrame();

    public void Clear() => _uploaded.Clear();

    private static unsafe Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        if (texture.Rgba is { } pixels)
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = LoadTextureFromImage(image);
            }
        }
        else
        {
            var image = LoadImageFromMemory(".png", texture.Encoded!);
            if (image.Data == null)
            {
                // Cached as empty, so a broken image is reported once and not every frame.
                EngineLog.Error($"Texture '{texture.Name}' is not a readable PNG image; it is not drawn.");
                return default;
            }

            gpu = LoadTextureFromImage(image);
            UnloadImage(image);
        }

        // Screens are drawn well below their design size; mipmaps keep scaled-down art smooth.
        GenTextureMipmaps(ref gpu);
        SetTextureFilter(gpu, TextureFilter.Trilinear);
        SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static void Release(Texture2D gpu)
    {
        if (gpu.Id != 0)
            UnloadTexture(gpu);
    }
}
