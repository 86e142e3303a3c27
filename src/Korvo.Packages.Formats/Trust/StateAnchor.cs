using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// Decides which of a stored trust state's roots count under the root the build ships, the anchor: a stored root
/// counts only when it is the build's root (the same signed bytes) or follows from it by a chain of roots, each
/// checked with both quorums as a download checks it. Roots older than the build's are left behind.
/// </summary>
internal static class StateAnchor
{
    /// <param name="Chain">The stored roots after the build's, checked, oldest first.</param>
    /// <param name="Newest">The newest root that counts: the chain's last, else the build's.</param>
    /// <param name="StoredNewest">The newest root the state held, whether it counts or not; null when it held none.</param>
    public sealed record Anchored(IReadOnlyList<byte[]> Chain, RootDocument Newest, RootDocument? StoredNewest);

    /// <summary>Throws a <see cref="ManifestException"/> that says why when a stored root does not follow from the build's.</summary>
    public static Anchored Check(ReadOnlySpan<byte> builtBody, RootDocument built, IReadOnlyList<byte[]> stored)
    {
        var chain = new List<byte[]>();
        var newest = built;
        RootDocument? storedNewest = null;
        foreach (byte[] file in stored)
        {
            var envelope = SignedEnvelope.Parse(file, "a stored root");
            long serial = (storedNewest = RootDocument.Parse(envelope.Body, "a stored root", newest.Keyring)).Serial;
            if (serial < built.Serial) continue;
            if (serial == built.Serial)
            {
                if (!envelope.Body.AsSpan().SequenceEqual(builtBody)) throw new ManifestException($"its root {serial} is not the build's root {serial}");
                continue;
            }
            newest = newest.Next(file, RootDocument.FileName(serial));
            chain.Add(file);
        }
        return new Anchored(chain, newest, storedNewest);
    }
}
