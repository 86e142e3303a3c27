/*
 * Runs the tool to completion and returns its standard output, turning a non-zero exit code or a
 * run over 120 seconds into an exception.
 */
using System.Diagnostics;

namespace Korvo.Tests.HotCode;

/// <summary>Runs the built Korvo.Pack tool as its own process, the way a publisher does.</summary>
internal static class PackCli
{
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvo.Pack.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["NO_COLOR"] = "1";
        using var process = Process.Start(info)!;
        // Both streams are drained while the child runs; if one pipe filled up unread, the child
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Korvo.Pack " + string.Join(' ', args) + " did not finish");
        }
        // The message uses the first argument as the verb, so callers must pass at least one.
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Korvo.Pack {args[0]} failed ({process.ExitCode}): {errors.Result}");
        return output.Result;
    }
}
