namespace Korvo.Packages;

/// <summary>Holds the installed <see cref="IPackageHost"/>; without one, a default the caller left out is an error that says what to give.</summary>
public static class PackageHost
{
    private static volatile IPackageHost? _installed;

    public static void Install(IPackageHost host) => _installed = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The installed host's connection pool; null without a host (the publisher's tool), which makes its own.</summary>
    internal static HttpMessageHandler? HttpHandler => _installed?.HttpHandler;

    internal static IPackageHost Current => _installed ?? throw new InvalidOperationException(
        "the package system has no host installed: give it a logger, the folders and a scene loader, or install a host first");
}
