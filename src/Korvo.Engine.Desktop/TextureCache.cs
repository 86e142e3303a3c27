using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvo.Engine.Desktop;

/// <summary>
/// Each engine texture uploaded to the GPU once, on first draw or earlier when asked
/// (<see cref="Upload"/>). Decoding and mipmaps may be done ahead on any thread (<see cref="Prepare"/>),
/// so the upload only copies the pixels to the GPU.
/// </summary>
internal sealed class TextureCache : ITexturePreparer
{
    /// <summary>Early uploads of one frame stop once they have taken this long (one always goes).</summary>
    public static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(8);

    private readonly GpuCache<Texture, Texture2D> _uploaded;
    private readonly Queue<(Texture Texture, TaskCompletionSource Done)> _early = new();

    // Weak, so art that is never drawn is not held by its decoded pixels once its texture is gone.
    private readonly ConditionalWeakTable<Texture, Lazy<TextureImage?>> _prepared = [];

    public TextureCache() => _uploaded = new GpuCache<Texture, Texture2D>(PutOnGpu, Release);

    /// <summary>The GPU texture; its id is 0 when the image could not be decoded (it is then not drawn).</summary>
    public Texture2D Get(Texture texture) => _uploaded.Get(texture);

    /// <summary>Decodes the texture and makes its mipmaps now, on the calling thread.</summary>
    public void Prepare(Texture texture) => _ = Prepared(texture).Value;

    /// <summary>Queues the texture for <see cref="UploadQueued"/>; the task ends once it is on the GPU, and its awaiter goes on in a later frame.</summary>
    public Task Upload(Texture texture)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _early.Enqueue((texture, done));
        return done.Task;
    }

    /// <summary>Uploads what <see cref="Upload"/> queued, in order, within <see cref="UploadBudget"/>; main thread, once a frame.</summary>
    public void UploadQueued()
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < UploadBudget && _early.TryDequeue(out var next))
        {
            _ = Get(next.Texture);
            next.Done.SetResult();
        }
    }

    /// <summary>Counts a frame; true when textures idle too long were released.</summary>
    public bool EndFrame() => _uploaded.EndFrame();

    /// <summary>Releases every GPU texture; uploads still queued end as if done, and their textures go up at their first draw.</summary>
    public void Clear()
    {
        _uploaded.Clear();
        _prepared.Clear();
        while (_early.TryDequeue(out var next))
            next.Done.SetResult();
    }

    private Lazy<TextureImage?> Prepared(Texture texture) =>
        _prepared.GetValue(texture, static t => new Lazy<TextureImage?>(() => TextureImage.Decode(t), LazyThreadSafetyMode.ExecutionAndPublication));

    // A worker still at it is waited for; what was never prepared is decoded here and now.
    private Texture2D PutOnGpu(Texture texture)
    {
        var image = Prepared(texture).Value;
        _prepared.Remove(texture);
        if (image is null)
        {
            // Cached as empty, so a broken image is reported once and not every frame.
            EngineLog.Error($"Texture '{texture.Name}' is not a readable PNG image; it is not drawn.");
            return default;
        }

        var gpu = image.Upload();
        // Screens are drawn well below their design size; mipmaps keep scaled-down art smooth.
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
