namespace Korvo.Core;

// Stand-in for the system log front end until it lands; only hot-code types write through it.
internal static class HotCodeLog
{
    internal static Action<object?> Error { get; set; } = message => Console.Error.WriteLine(message);

    internal static void PrintError(object? message) => Error(message);
}
