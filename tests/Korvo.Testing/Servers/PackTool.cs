using System.Diagnostics;

namespace Korvo.Testing;

/// <summary>Runs the built Korvo.Pack tool (copied beside the test assembly) as a separate process, as publishers and CI do.</summary>
public static class PackTool
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Korvo.Pack.dll");

    public static Process Start(IEnumerable<string> args) => StartProgram(null, args);

    /// <summary>Starts <paramref name="program"/>, a published tool, or the built one when it is null.</summary>
    public static Process StartProgram(string? program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (program == null)
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(Dll);
        }
        foreach (string a in args) info.ArgumentList.Add(a);
        // Keep the child's progress bars and colours out of the captured output.
        info.Environment["NO_COLOR"] = "1";
        return Process.Start(info)!;
    }

    public static (int Code, string Out, string Err) Run(params string[] args) => RunProgram(null, args);

    public static (int Code, string Out, string Err) RunProgram(string? program, params string[] args)
    {
        using var p = StartProgram(program, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Korvo.Pack " + string.Join(' ', args) + " did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a verb that must succeed; returns its standard output.</summary>
    public static string RunChecked(params string[] args) => RunCheckedProgram(null, args);

    public static string RunCheckedProgram(string? program, params string[] args)
    {
        var (code, stdout, stderr) = RunProgram(program, args);
        return code == 0 ? stdout : throw new InvalidOperationException($"Korvo.Pack {args[0]} failed ({code}): {stderr}");
    }
}
