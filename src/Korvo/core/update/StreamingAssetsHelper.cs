using Korvo.Engine;

/// <summary>
/// Whether the application archive's asset folder holds a file, asked of the Android activity's
/// "CheckAssetExist" once per path; every answer, negative ones too, is remembered.
/// </summary>
public static class StreamingAssetsHelper
{
    private static readonly Dictionary<string, bool> _cacheData = new(1000);

    /// <param name="filePath">Path relative to the archive's asset folder.</param>
    public static bool FileExists(string filePath)
    {
        // The package manager may ask from a loading thread while the main thread asks too.
        lock (_cacheData)
        {
            if (_cacheData.TryGetValue(filePath, out var known))
                return known;
            var exists = AndroidRuntime.CallActivity<bool>("CheckAssetExist", filePath);
            _cacheData.Add(filePath, exists);
            return exists;
        }
    }
}
