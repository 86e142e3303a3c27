/*
 * Holds the asset kind strings and derives a kind from a path's extension.
 */
namespace Korvo.Packages.Layout;

/// <summary>Asset kinds written into manifests, taken from the file extension.</summary>
public static class AssetTypes
{
    public const string Scene = "scene";
    public const string Text = "text";
    public const string Image = "image";
    public const string Bytes = "bytes";

    /// <summary>
    /// Case is ignored, so "Map.PNG" gives "image"; an unlisted extension, or none at all, falls
    /// through to "bytes".
    /// </summary>
    public static string FromPath(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".scene" => Scene,
        ".txt" or ".json" or ".xml" or ".csv" => Text,
        ".png" or ".jpg" or ".jpeg" => Image,
        _ => Bytes,
    };
}
