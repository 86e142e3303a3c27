using Korvo.Packages.Tests.Support;
using Korvo.Testing;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Packages.Tests.Trust;

/// <summary>
/// A served package with root 1 (valid a year from <see cref="T0"/>), version 1.0.0 stamped for a day,
/// and a client cache that took it at <see cref="T0"/>; plus helpers to publish roots and versions.
/// </summary>
public sealed class TrustLayout
{
    public static readonly DateTimeOffset T0 = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public TrustLayout(ServersFixture servers, string name)
    {
        Keys = new TestKeys(T0.AddYears(1));
        Package = new PackageFixture(servers.Root, Keys, "trust-" + name) { StampValidUntil = T0.AddDays(1) }
            .WithFile("Assets/Text/hello.txt", "hello")
            .WithFile("Assets/Data/blob.bytes", [1, 2, 3]);
        Package.Build();
        Cache = servers.CacheFor("trust-" + name);
        Url = servers.Serve.Url(Package.UrlPath);
        Clock = new TestClock(T0);
        var first = Update();
        Assert.True(first.FailedStep == null, first.Error);
    }

    public TestKeys Keys { get; }
    public PackageFixture Package { get; }
    public string Cache { get; }
    public string Url { get; }
    public TestClock Clock { get; }

    public string StateFile => Path.Combine(Cache, PackageFixture.Package, "trust.json");

    public string SetAsideFile => Path.Combine(Cache, PackageFixture.Package, TrustedMetadata.SetAsideFileName);

    /// <summary>The client's trust as it starts from its state file.</summary>
    public TrustedMetadata Trust() => new(Keys.FirstRoot, StateFile, Clock, TimeSpan.Zero);

    public UpdateRun Update() => UpdateRun.Run(Cache, Keys.FirstRoot, Url, clock: Clock);

    /// <summary>A new version with changed text, built and stamped by the publisher's keys.</summary>
    public void Publish(string version, long? sequence = null, DateTimeOffset? validUntil = null)
    {
        Package.WithFile("Assets/Text/hello.txt", "hello " + version).Build(version, sequence, validUntil: validUntil);
    }

    /// <summary>
    /// Writes "root-{serial}.json" naming <paramref name="root"/>, <paramref name="release"/> and
    /// <paramref name="timestamp"/> keys (the publisher's when null), each duty with the <paramref name="added"/>
    /// keys beside it, signed by <paramref name="signers"/>.
    /// </summary>
    public void PublishRoot(long serial, IEnumerable<SigningKey> signers, TrustKey[]? root = null, int rootQuorum = 1,
        SigningKey? release = null, SigningKey? timestamp = null, DateTimeOffset? validUntil = null, string? fileName = null,
        (SigningKey Release, SigningKey Timestamp)? added = null, int timestampMaxHours = RootDocument.DefaultTimestampMaxHours)
    {
        using var rootKey = Keys.Root();
        using var releaseKey = Keys.Release();
        using var stampKey = Keys.Timestamp();
        var envelope = RootFiles.Create(serial, validUntil ?? T0.AddYears(1),
            new RootFiles.Members(root ?? [rootKey.Public], rootQuorum),
            new RootFiles.Members([(release ?? releaseKey).Public, .. added is { } a ? [a.Release.Public] : Array.Empty<TrustKey>()], 1),
            new RootFiles.Members([(timestamp ?? stampKey).Public, .. added is { } b ? [b.Timestamp.Public] : Array.Empty<TrustKey>()], 1), timestampMaxHours);
        foreach (var signer in signers) signer.Seal(envelope.Body, envelope.Seals);
        File.WriteAllBytes(Path.Combine(Package.PackageDir, fileName ?? RootDocument.FileName(serial)), envelope.ToJson());
    }
}
