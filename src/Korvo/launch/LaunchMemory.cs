using Korvo.Core;
using Korvo.Engine;

/// <summary>
/// Gives the start's garbage back to the system once the game has the screen. The decoded art, the packages'
/// reads and the update's buffers are dead by then, but a game scene that allocates nothing per frame never
/// brings on the collection that would free them: one full compacting collection, in a frame of its own, does.
/// </summary>
public static class LaunchMemory
{
    public static void CollectNextFrame() => DroppedTask.Watch(Collect());

    private static async Task Collect()
    {
        await World.Current.Background.NextFrame();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
