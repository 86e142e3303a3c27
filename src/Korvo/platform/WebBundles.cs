using Korvo.Engine;

namespace Korvo.Platform;

/// <summary>
/// Where the web helper finds the package manager's bundle reader. The package manager registers it when
/// it starts; until then a bundle download ends with an error that says so.
/// </summary>
public static class WebBundles
{
    public static IBundleReader<object>? Reader { get; set; }
}
