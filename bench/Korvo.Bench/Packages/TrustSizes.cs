namespace Korvo.Bench.Packages;

/// <summary>
/// The trust metadata a client fetches per update, in bytes: each new root, the stamp, the manifest's
/// signature file. The time of the walk is <see cref="TrustWalkBench"/>'s.
/// </summary>
public static class TrustSizes
{
    public static void Run()
    {
        var (first, roots, stamp, manifest, seals) = TrustChainSample.Make(newRoots: 1, newRootKeys: true);
        Console.WriteLine($"root (3 root keys, 2 signatures; a root that hands the root duty on carries 4): root-1 {first.Length} B, root-2 {roots[0].Length} B");
        Console.WriteLine($"stamp: {stamp.Length} B (goal < 1024)");
        Console.WriteLine($"manifest signatures: {seals.Length} B; manifest of 100 assets: {manifest.Length} B");
        Console.WriteLine($"per update without a new root: {stamp.Length + seals.Length} B besides the manifest; with one new root: {stamp.Length + seals.Length + roots[0].Length} B");
    }
}
