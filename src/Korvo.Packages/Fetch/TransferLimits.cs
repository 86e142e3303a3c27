namespace Korvo.Packages.Fetch;

/// <summary>
/// When a bundle transfer gives up: after <see cref="Stall"/> without a byte, or when fewer than
/// <see cref="MinimumBytesPerSecond"/> arrived on average over a whole <see cref="RateWindow"/>.
/// Both read <see cref="Time"/>, so tests can run them on a fake clock.
/// </summary>
public sealed record TransferLimits(TimeSpan Stall, long MinimumBytesPerSecond, TimeSpan RateWindow, TimeProvider Time)
{
    public long MinimumBytesPerWindow => (long)(MinimumBytesPerSecond * RateWindow.TotalSeconds);
}
