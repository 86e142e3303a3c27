namespace Korvo.Engine;

/// <summary>
/// Sends the faults nobody catches to the log: an exception that escapes a thread ends the process with
/// <see cref="FatalError.ExitCode"/> after its lines are on disk (instead of the runtime's abort), and a
/// faulted task that nobody observed is logged when it is collected.
/// </summary>
public static class ProcessFaults
{
    private static int _installed;

    /// <summary>Installs the handlers once per process; <paramref name="program"/> names the program in the last line.</summary>
    public static void Install(string program)
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
            return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
                EngineLog.Exception(exception);
            var where = EngineLog.LogFilePath is { } path ? $" The log is at {path}." : "";
            Console.Error.WriteLine($"{program}: an unexpected fault ended the program.{where}");
            EngineLog.Flush();
            Environment.Exit(FatalError.ExitCode);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.Exception(e.Exception);
            e.SetObserved();
        };
    }
}
