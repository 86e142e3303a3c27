using System.Net.Http.Headers;
using Korvo.Engine;
using Korvo.Packages.Fetch;

namespace Korvo.Core;

/// <summary>
/// Fetches the gate's reply: retried by the client's one <see cref="RetryPolicy"/> after a network error, a 5xx or
/// a 429 while its time limit lasts, and held to <see cref="MaxReplyBytes"/>, since the reply is a short JSON text
/// and an endless one must not fill memory.
/// </summary>
public static class GateRequest
{
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>The reply text, or the error text of the last attempt.</summary>
    public static async Task<(string Reply, string? Problem)> FetchAsync(string url, int timeoutSeconds, TimeProvider time)
    {
        try
        {
            var policy = new RetryPolicy(new OutageBudget(TimeSpan.FromSeconds(timeoutSeconds), time));
            var reply = await policy.RunAsync(() => AttemptAsync(url, policy.Budget, time), badReplies: 0, text => Log.PrintWarning("Gate request: " + text));
            return (reply, null);
        }
        catch (Exception e) when (e is FetchException or ArgumentException)
        {
            return (string.Empty, e.Message);
        }
    }

    private static async Task<string> AttemptAsync(string url, OutageBudget budget, TimeProvider time)
    {
        using var request = new WebRequest(url)
        {
            TimeoutSeconds = Math.Max(1, (int)Math.Ceiling(budget.Left.TotalSeconds)),
            Download = new BufferDownload(MaxReplyBytes),
        };
        request.Send();
        await request;
        return request.Outcome switch
        {
            WebOutcome.Ok => request.Text ?? string.Empty,
            WebOutcome.NetworkError => throw new FetchException(request.ErrorText ?? "network error"),
            WebOutcome.HttpError => throw new FetchException(request.ErrorText ?? "HTTP error", RetryPolicy.IsTransientStatus(request.StatusCode),
                retryAfter: RetryPolicy.RetryAfter(RetryAfterHeader(request), time)),
            _ => throw new FetchException(request.ErrorText ?? request.Outcome.ToString(), retryable: false),
        };
    }

    private static RetryConditionHeaderValue? RetryAfterHeader(WebRequest request) =>
        request.ResponseHeaders.TryGetValue("Retry-After", out var value) && RetryConditionHeaderValue.TryParse(value, out var parsed) ? parsed : null;
}
