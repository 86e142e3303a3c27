using Korvo.Packages.Fetch;
using Microsoft.Extensions.Time.Testing;

namespace Korvo.Packages.Tests.Fetch;

/// <summary>
/// The one retry policy on a fake clock: which faults are tried again, the jittered back-off and Retry-After
/// before each attempt, the outage budget that ends a quiet road and never a moving one, and the counted
/// retries of replies that came wrong.
/// </summary>
public sealed class RetryPolicyTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);
    private static readonly FetchException ServerFault = new("HTTP 500");
    private static readonly FetchException NotFound = new("HTTP 404", retryable: false);
    private static readonly FetchException WrongLength = new("wrong length", badReply: true);
    private static readonly FetchException Damaged = new("sha mismatch", badReply: true);
    private static FetchException ComeBackIn(double seconds) => new("HTTP 429", retryAfter: TimeSpan.FromSeconds(seconds));

    private static FetchException[] Many(FetchException fault) => Enumerable.Repeat(fault, 40).ToArray();

    public static TheoryData<string, FetchException[], int, double[], double[], bool> Cases => new()
    {
        // faults before a success, bad replies allowed -> lowest and highest second of each attempt, succeeded
        { "one server fault", [ServerFault], 0, [0, 0.125], [0, 0.25], true },
        { "the back-off doubles, each wait between half and all of it", [ServerFault, ServerFault, ServerFault], 0,
            [0, 0.125, 0.375, 0.875], [0, 0.25, 0.75, 1.75], true },
        { "Retry-After is honoured as asked", [ComeBackIn(3), ServerFault], 0, [0, 3, 3.25], [0, 3, 3.5], true },
        { "a missing file is not retried", [NotFound], 5, [0], [0], false },
        { "a Retry-After past the budget ends it at once", [ComeBackIn(60)], 0, [0], [0], false },
        { "bad replies are counted", [WrongLength, Damaged], 2, [0, 0.125, 0.375], [0, 0.25, 0.75], true },
        { "past the count a bad reply fails though the budget lasts", [WrongLength, Damaged], 1, [0, 0.125], [0, 0.25], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Faults_are_retried_after_the_right_waits(string name, FetchException[] faults, int badReplies, double[] lowest, double[] highest, bool succeeds)
    {
        var run = new Road(faults);

        var outcome = await run.Until(badReplies);

        Assert.True(run.Seen.Count == lowest.Length, $"{name}: attempts at {string.Join(", ", run.Seen)}");
        for (int i = 0; i < lowest.Length; i++)
            Assert.InRange(run.Seen[i], lowest[i], highest[i]);
        if (succeeds)
            Assert.Equal("ok", await outcome);
        else
        {
            var error = await Assert.ThrowsAsync<FetchException>(() => outcome);
            Assert.Same(faults[run.Seen.Count - 1], error.InnerException ?? error); // a wait past the budget names the fault it gave up on
        }
    }

    [Fact]
    public async Task An_outage_is_waited_out_until_the_budget_ends_with_the_real_cause()
    {
        var run = new Road(Many(ServerFault));

        var error = await Assert.ThrowsAsync<FetchException>(() => run.Until(badReplies: 0).Unwrap());

        Assert.Same(ServerFault, error.InnerException);
        Assert.False(error.Retryable); // the next request of the update does not wait again
        Assert.Contains("HTTP 500 (no answer for", error.Message);
        // Given up when the next wait would pass the budget: the last attempt falls inside it, at most a longest wait before its end.
        Assert.InRange(run.Seen[^1], (Budget - RetryPolicy.LongestWait).TotalSeconds, Budget.TotalSeconds);
        Assert.All(run.Seen.Zip(run.Seen.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.125, RetryPolicy.LongestWait.TotalSeconds));
    }

    [Fact]
    public async Task A_transfer_that_moves_is_never_an_outage()
    {
        // Every attempt brings bytes before it is cut, for longer than the budget: the quiet never starts.
        var run = new Road(Enumerable.Repeat(ServerFault, 12).ToArray(), answersBeforeFailing: true);

        Assert.Equal("ok", await await run.Until(badReplies: 0, budgetsToRun: 5));

        Assert.True(run.Seen[^1] > Budget.TotalSeconds, $"the last attempt came at {run.Seen[^1]} s");
    }

    [Fact]
    public async Task The_default_budget_rides_out_a_minute_without_any_answer()
    {
        // The worst case: the server comes back just after 60 s of refusing, with the back-off at its longest.
        var run = new Road((_, second) => second < 60 ? ServerFault : null, budget: new PackageSettings().OutageBudget);

        Assert.Equal("ok", await await run.Until(badReplies: 0));

        Assert.InRange(run.Seen[^1], 60, 60 + RetryPolicy.LongestWait.TotalSeconds);
    }

    [Fact]
    public async Task The_budget_is_shared_by_the_requests_of_one_update()
    {
        var clock = new FakeTimeProvider();
        var budget = new OutageBudget(Budget, clock);
        var policy = new RetryPolicy(budget, new Random(7));
        var first = policy.RunAsync(() => Task.FromException<string>(ServerFault), 0, null);
        clock.Advance(Budget);
        await Assert.ThrowsAsync<FetchException>(() => first);

        // A second request in the same outage has no budget left; an answer of any request gives it back whole.
        int tries = 0;
        await Assert.ThrowsAsync<FetchException>(() => policy.RunAsync(() => Task.FromException<string>(ServerFault), 0, _ => tries++));
        Assert.Equal(0, tries);
        budget.Answered();
        Assert.Equal(Budget, budget.Left);
    }

    /// <summary>Attempts on a fake clock, each failing with what <c>fault</c> gives for its index and second, with the second of each attempt.</summary>
    private sealed class Road(Func<int, double, FetchException?> fault, bool answersBeforeFailing = false, TimeSpan? budget = null)
    {
        private readonly FakeTimeProvider _clock = new();
        private readonly TimeSpan _budget = budget ?? Budget;

        public Road(FetchException[] faults, bool answersBeforeFailing = false)
            : this((i, _) => i < faults.Length ? faults[i] : null, answersBeforeFailing)
        {
        }

        public List<double> Seen { get; } = [];

        public Task<Task<string>> Until(int badReplies, int budgetsToRun = 2)
        {
            var start = _clock.GetUtcNow();
            var outage = new OutageBudget(_budget, _clock);
            var policy = new RetryPolicy(outage, new Random(7));
            var warnings = 0;
            // No context: each attempt runs inside Advance, so the clock reads exactly when it was made.
            return Task.Factory.StartNew(() =>
            {
                var run = policy.RunAsync(() =>
                {
                    double second = (_clock.GetUtcNow() - start).TotalSeconds;
                    Seen.Add(second);
                    if (answersBeforeFailing) outage.Answered();
                    return fault(Seen.Count - 1, second) is { } e ? Task.FromException<string>(e) : Task.FromResult("ok");
                }, badReplies, _ => warnings++);
                while (!run.IsCompleted && _clock.GetUtcNow() - start < _budget * budgetsToRun)
                    _clock.Advance(TimeSpan.FromMilliseconds(5));
                Assert.True(run.IsCompleted, "the policy did not end within its budget");
                Assert.Equal(Seen.Count - 1, warnings); // each retry is logged before its wait
                return run;
            }, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        }
    }
}
