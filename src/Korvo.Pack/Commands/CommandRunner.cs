using Korvo.Packages.Layout;
using Korvo.Publishing;

namespace Korvo.Pack.Commands;

/// <summary>Runs a verb's body and turns every expected failure into one line on standard error and exit code 1.</summary>
internal static class CommandRunner
{
    public const int Failed = 1;

    /// <summary>The exit code of a command line that cannot be read.</summary>
    public const int BadCommandLine = 2;

    public static async Task<int> RunAsync(Func<Task<int>> body)
    {
        try
        {
            return await body();
        }
        catch (Exception e) when (e is PackException or ManifestException or UnsafeNameException or IOException
                                      or UnauthorizedAccessException or ArgumentException or InvalidDataException
                                      or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("korvo-pack: " + e.Message);
            return Failed;
        }
    }

    public static Task<int> Run(Func<int> body) => RunAsync(() => Task.FromResult(body()));
}
