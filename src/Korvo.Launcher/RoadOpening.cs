using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// Opens the launch road at the start of the first frame after the start's settings are in, so the window's
/// frames go on meanwhile and nothing runs between two frames.
/// </summary>
internal static class RoadOpening
{
    /// <summary>Runs <paramref name="open"/> once, in the first frame that begins after <paramref name="starting"/> is done.</summary>
    public static void InFrames(World world, Task<ServerStart?> starting, Action<ServerStart?> open)
    {
        void TryOpen()
        {
            if (!starting.IsCompleted)
                return;
            world.FrameBegun -= TryOpen;
            try
            {
                open(starting.GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                // Between frames this ended the run; in a frame the window would go on showing its title.
                FatalError.Raise(PlayerTexts.Get(PlayerTextKey.LaunchCannotOpen), e);
            }
        }

        world.FrameBegun += TryOpen;
    }
}
