/*
 * Runs a cache of strings through three idle periods of frames, with one key fetched every frame
 * and one only before the first, to see which value is released and when EndFrame reports it.
 */
using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class GpuCacheTests
{
    [Fact]
    public void What_goes_unused_is_released_at_a_sweep_which_says_so()
    {
        var released = new List<string>();
        var cache = new GpuCache<string, string>(key => key.ToUpperInvariant(), released.Add);
        Assert.Equal("ART", cache.Get("art"));

        var sweepsThatReleased = new List<int>();
        for (var frame = 1; frame <= 3 * GpuCache<string, string>.IdleFrames; frame++)
        {
            // The font stays in use the whole time; the art is drawn only in the first frame.
            cache.Get("font");
            if (cache.EndFrame())
                sweepsThatReleased.Add(frame);
        }

        Assert.Equal(["ART"], released);
        Assert.Single(sweepsThatReleased);
        // The release may come up to 60 frames after the idle limit, but not at the limit itself.
        Assert.InRange(sweepsThatReleased[0], GpuCache<string, string>.IdleFrames + 1, GpuCache<string, string>.IdleFrames + 60);
        Assert.Equal(1, cache.Count);
    }
}
