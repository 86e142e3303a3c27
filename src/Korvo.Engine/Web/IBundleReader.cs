namespace Korvo.Engine;

/// <summary>
/// Opens a downloaded resource bundle. The package manager provides it; the engine only carries the bytes.
/// Called on a worker thread once the whole body is in; an exception ends the request with a body error.
/// </summary>
public interface IBundleReader<out TBundle>
{
    /// <param name="data">The whole body.</param>
    /// <param name="url">The address the bundle came from.</param>
    TBundle Read(byte[] data, string url);
}
