using Korvo.Core;

namespace Korvo.Tests.HotCode;

/// <summary>Puts a default stream key in force for one test and restores the previous settings.</summary>
internal sealed class StreamSettings : IDisposable
{
    private readonly HotCodeSettings _previous = HotCodeSettings.Current;

    public StreamSettings(string? defaultKey) =>
        HotCodeSettings.Current = new HotCodeSettings { streamDefaultKey = defaultKey };

    public void Dispose() => HotCodeSettings.Current = _previous;
}
