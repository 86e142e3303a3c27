using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>
/// A handle on one load from a package. It keeps its bundle open until <see cref="Release"/>.
/// A load that fails never throws: the handle ends failed, without content, and a line is logged.
/// </summary>
public abstract class LoadRequest : PackageOperation, IDisposable
{
    private LoadedBundle? _bundle;
    private int _released;

    private protected LoadRequest(AssetPackage package, string location)
    {
        Package = package;
        Location = location;
    }

    public AssetPackage Package { get; }

    public string Location { get; }

    /// <summary>Gives the handle's bundle reference back; unused bundles can then be unloaded.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 1) return;
        var bundle = Interlocked.Exchange(ref _bundle, null);
        if (bundle != null) Package.ReleaseBundle(bundle);
        Forget();
    }

    public void Dispose() => Release();

    /// <summary>Checks and takes over what was read; returns an error text when it does not fit.</summary>
    private protected abstract string? Accept(StoredAsset stored);

    private protected virtual Task<string?> AcceptAsync(StoredAsset stored) => Task.FromResult(Accept(stored));

    /// <summary>False for requests whose content is used up at once, so their bundle can unload right away.</summary>
    private protected virtual bool HoldsBundle => true;

    /// <summary>Drops the content the handle holds.</summary>
    private protected abstract void Forget();

    internal void RunNow()
    {
        StoredAsset stored;
        try
        {
            stored = Package.Read(Location);
        }
        catch (Exception e)
        {
            FailAndLog(ReadError(e));
            return;
        }
        Finish(stored, Guard(() => Accept(stored)));
    }

    internal async Task RunAsync()
    {
        StoredAsset stored;
        try
        {
            stored = await Task.Run(() => Package.Read(Location)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            FailAndLog(ReadError(e));
            return;
        }
        string? error;
        try
        {
            error = await AcceptAsync(stored).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            error = $"'{Location}' could not be loaded: {e.Message}";
        }
        Finish(stored, error);
    }

    private void Finish(StoredAsset stored, string? error)
    {
        if (error != null)
        {
            if (stored.Bundle != null) Package.ReleaseBundle(stored.Bundle);
            FailAndLog(error);
            return;
        }
        if (HoldsBundle) _bundle = stored.Bundle;
        else if (stored.Bundle != null) Package.ReleaseBundle(stored.Bundle);
        Succeed();
    }

    private string? Guard(Func<string?> accept)
    {
        try
        {
            return accept();
        }
        catch (Exception e)
        {
            return $"'{Location}' could not be loaded: {e.Message}";
        }
    }

    private void FailAndLog(string error)
    {
        Fail(error);
        PackageSystem.Logger.Warning(error);
    }

    // A fault of the package speaks for itself; any other still ends the request, with its kind named.
    private string ReadError(Exception e) =>
        IsLoadFault(e) ? e.Message : $"'{Location}' could not be loaded: {e.GetType().Name}: {e.Message}";

    private static bool IsLoadFault(Exception e) =>
        e is AssetLoadException or UnsafeNameException or IOException or InvalidDataException or UnauthorizedAccessException or KeyNotFoundException;
}
