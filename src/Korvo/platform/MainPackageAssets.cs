namespace Korvo.Core;

/// <summary>
/// The synchronous asset load of the main resource package (path with extension, asset type; null when
/// it is absent), as the UI package loader needs it. The asset facade installs its load here.
/// </summary>
public static class MainPackageAssets
{
    public static Func<string, Type, object?>? Load { get; set; }
}
