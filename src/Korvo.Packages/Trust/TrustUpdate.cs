using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// One update's walk: roots fetched after the accepted one are checked link by link and held here;
/// they reach the state on disk only together with a stamp that the newest of them accepts.
/// </summary>
public sealed class TrustUpdate
{
    private readonly TrustedMetadata _trust;
    private byte[] _rootFile;
    private int _followed;

    internal TrustUpdate(TrustedMetadata trust, RootDocument root, byte[] rootFile)
    {
        _trust = trust;
        Root = root;
        _rootFile = rootFile;
    }

    /// <summary>The newest root of the walk so far.</summary>
    public RootDocument Root { get; private set; }

    /// <summary>The file that would hold the next root.</summary>
    public string NextRootFile => RootDocument.FileName(Root.Serial + 1);

    public void AddRoot(byte[] file)
    {
        if (++_followed > TrustedMetadata.MaxRootsPerUpdate)
            throw new ManifestException($"the server offers more than {TrustedMetadata.MaxRootsPerUpdate} new roots at once; refused");
        Root = _trust.NextRoot(Root, file, NextRootFile);
        _rootFile = file;
    }

    /// <summary>Checks the stamp under the newest root and keeps both as accepted; returns what it names.</summary>
    public StampDocument AcceptStamp(byte[] file, string package) => _trust.AcceptStamp(Root, _rootFile, file, package);
}
