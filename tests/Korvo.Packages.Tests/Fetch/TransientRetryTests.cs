using Korvo.Packages.Fetch;
using Microsoft.Extensions.Time.Testing;

namespace Korvo.Packages.Tests.Fetch;

/// <summary>
/// The retry loop on a fake clock: which faults are tried again, how long it waits before each
/// attempt, and that it never waits past the request's time limit.
/// </summary>
public sealed class TransientRetryTests
{
    private static readonly FetchException ServerFault = new("HTTP 500");
    private static readonly FetchException NotFound = new("HTTP 404", retryable: false);
    private static FetchException ComeBackIn(double seconds) => new("HTTP 429", retryAfter: TimeSpan.FromSeconds(seconds));

    private static FetchException[] Always => Enumerable.Repeat(ServerFault, 9).ToArray();

    public static TheoryData<string, FetchException[], double, double[], bool> Cases => new()
    {
        // faults before a success (or for ever), limit in seconds -> seconds on the clock at each attempt, succeeded
        { "one server fault", [ServerFault], 60, [0, 0.25], true },
        { "back-off doubles", [ServerFault, ServerFault, ServerFault], 60, [0, 0.25, 0.75, 1.75], true },
        { "Retry-After is honoured; the back-off still grows", [ComeBackIn(3), ServerFault], 60, [0, 3, 3.5], true },
        { "a missing file is not retried", [NotFound], 60, [0], false },
        { "attempts are bounded", Always, 60, [0, 0.25, 0.75, 1.75, 3.75], false },
        { "a Retry-After past the limit ends it at once", [ComeBackIn(60)], 60, [0], false },
        { "a back-off past the limit ends it", Always, 3, [0, 0.25, 0.75, 1.75], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Faults_are_retried_after_the_right_waits_inside_the_limit(string name, FetchException[] faults, double limitSeconds,
        double[] attemptsAt, bool succeeds)
    {
        var clock = new FakeTimeProvider();
        var start = clock.GetUtcNow();
        var limit = TimeSpan.FromSeconds(limitSeconds);
        var seen = new List<double>();

        // No context: each attempt runs inside Advance, so the clock reads exactly when it was made.
        var outcome = await Task.Factory.StartNew(() =>
        {
            var run = TransientRetry.RunAsync(new Deadline(limit, clock), _ =>
            {
                seen.Add((clock.GetUtcNow() - start).TotalSeconds);
                return seen.Count <= faults.Length ? Task.FromException<string>(faults[seen.Count - 1]) : Task.FromResult("ok");
            });
            while (!run.IsCompleted && clock.GetUtcNow() - start < limit)
                clock.Advance(TimeSpan.FromMilliseconds(50));
            return run;
        }, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);

        Assert.Equal(attemptsAt, seen);
        Assert.True(outcome.IsCompleted, $"{name}: the request did not end within its limit");
        if (succeeds)
            Assert.Equal("ok", await outcome);
        else
            Assert.Same(faults[seen.Count - 1], await Assert.ThrowsAsync<FetchException>(() => outcome));
    }
}
