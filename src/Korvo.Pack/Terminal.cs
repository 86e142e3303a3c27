/*
 * Runs work that reports its progress as done and total, and draws a bar for it only when a person
 * can see one.
 */
using Spectre.Console;

namespace Korvo.Pack;

/// <summary>Progress bars on an interactive terminal; nothing at all when output goes to a file or pipe.</summary>
internal static class Terminal
{
    public static bool Interactive => !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;

    public static T WithProgress<T>(string title, Func<Action<long, long>, T> work)
    {
        // The work still gets a callback, one that does nothing, so callers need no check for
        // null.
        if (!Interactive) return work((_, _) => { });
        // The placeholder is not returned: Start runs the callback to its end, which sets the
        // result, or throws.
        T result = default!;
        AnsiConsole.Progress().AutoClear(true).Start(ctx =>
        {
            var task = ctx.AddTask(title, maxValue: 1);
            result = work((done, total) =>
            {
                // Keeps the maximum above zero when the total is 0; 50 of 200 shows as 25%.
                task.MaxValue = Math.Max(1, total);
                task.Value = done;
            });
        });
        return result;
    }

    public static async Task<T> WithProgressAsync<T>(string title, Func<Action<long, long>, Task<T>> work)
    {
        if (!Interactive) return await work((_, _) => { });
        return await AnsiConsole.Progress().AutoClear(true).StartAsync(async ctx =>
        {
            var task = ctx.AddTask(title, maxValue: 1);
            return await work((done, total) =>
            {
                task.MaxValue = Math.Max(1, total);
                task.Value = done;
            });
        });
    }
}
