using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Packages.Tests.Support;

/// <summary>
/// Fresh root, release and timestamp keys per use and root 1 naming them; tests never share a key
/// with the repository. Keys are kept as PEM text and opened for each signing.
/// </summary>
public sealed class TestKeys
{
    /// <param name="rootValidUntil">Root 1's expiry; default: five years from now.</param>
    public TestKeys(DateTimeOffset? rootValidUntil = null)
    {
        using var set = KeySet.InMemory(rootValidUntil ?? DateTimeOffset.UtcNow.AddYears(5));
        RootPem = set.Root.ToPem();
        ReleasePem = set.Release.ToPem();
        TimestampPem = set.Timestamp.ToPem();
        FirstRoot = set.FirstRoot.ToJson();
    }

    public string RootPem { get; }
    public string ReleasePem { get; }
    public string TimestampPem { get; }

    /// <summary>Root 1, as a client's settings carry it.</summary>
    public byte[] FirstRoot { get; }

    public SigningKey Release() => SigningKey.FromPem(ReleasePem);

    public SigningKey Timestamp() => SigningKey.FromPem(TimestampPem);

    public SigningKey Root() => SigningKey.FromPem(RootPem);

    /// <summary>Release signatures over <paramref name="body"/>, as a build writes them.</summary>
    public byte[] SealRelease(byte[] body)
    {
        using var key = Release();
        return Seal(key, body);
    }

    /// <summary>The signature file of <paramref name="body"/> signed by <paramref name="key"/> alone.</summary>
    public static byte[] Seal(SigningKey key, byte[] body)
    {
        var seals = new SealSet();
        key.Seal(body, seals);
        return seals.ToJson();
    }
}
