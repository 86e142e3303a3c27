namespace Korvo.Packages;

/// <summary>The logger used when the host installs none: standard error, one line each.</summary>
internal sealed class ConsolePackageLogger : IPackageLogger
{
    public void Info(string message) => Console.Error.WriteLine("[packages] " + message);
    public void Warning(string message) => Console.Error.WriteLine("[packages] warning: " + message);
    public void Error(string message) => Console.Error.WriteLine("[packages] error: " + message);
}
