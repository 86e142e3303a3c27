using Korvo.Packages.Tests.Support;
using Korvo.Testing;

namespace Korvo.Packages.Tests.Download;

/// <summary>
/// One transient fault of a real server (through a relay) on each small file of an update: the
/// request is tried again and the update goes through; a fault a retry cannot mend is not retried.
/// </summary>
public sealed class HiccupTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    public static TheoryData<string, string, string?> Cases => new()
    {
        // fault, file it hits once -> step that fails (null: the update succeeds)
        { "500", "package.stamp", null },
        { "cut", "package.stamp", null },
        { "502", "root-2.json", null },   // then the 404 that says there is no newer root
        { "503", "manifest-1.0.0.json", null },
        { "429 with Retry-After", "manifest-1.0.0.sig", null },
        { "404", "package.stamp", "version" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_once_is_retried_below_the_request(string fault, string file, string? failedStep)
    {
        string id = ("hiccup-" + fault + "-" + file).Replace(' ', '-');
        var pkg = servers.NewPackage(id).WithFile("Assets/Text/hello.txt", "hello");
        pkg.Build();
        int hits = 0;
        using var relay = new FaultProxy(servers.Serve, head =>
        {
            if (!head.Contains("/" + file, StringComparison.Ordinal) || Interlocked.Increment(ref hits) != 1) return null;
            return fault switch
            {
                "cut" => new FaultProxy.Fault(0, Cut: true),
                "429 with Retry-After" => FaultProxy.Status(429, "Retry-After: 0"),
                _ => FaultProxy.Status(int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture)),
            };
        });

        var run = UpdateRun.Run(servers.CacheFor(id), servers.Keys.FirstRoot, relay.Url(pkg.UrlPath), timeoutSeconds: 10);

        Assert.True(failedStep == run.FailedStep, $"{fault} on {file}: expected failure at {failedStep ?? "(none)"}, got {run.FailedStep}: {run.Error}");
        Assert.Equal(failedStep == null ? 2 : 1, relay.Requests.Count(r => r.Contains("/" + file, StringComparison.Ordinal)));
    }
}
