using Korvo.Engine.Desktop;

namespace Korvo.Launcher;

/// <summary>
/// The window opened before the command line is read, when it likely asks for one; a run that needs none
/// after all closes it unseen. A window that could not open says why only once a run wants it.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    private DesktopWindow? _window;
    private readonly InvalidOperationException? _fault;

    private EarlyWindow()
    {
        try
        {
            _window = DesktopWindow.Open();
        }
        catch (InvalidOperationException e)
        {
            _fault = e;
        }
    }

    /// <summary>The window opening now, or null when the command line asks for no window.</summary>
    public static EarlyWindow? For(string[] args) => MayOpen(args) ? new EarlyWindow() : null;

    // Told from the bare tokens, without the command line's own start-up: not for a headless run or the usage
    // text. The options, once read, still decide.
    private static bool MayOpen(string[] args) =>
        !args.Any(a => a.StartsWith("--headless", StringComparison.Ordinal) || a is "--help" or "-h" or "-?" or "/h" or "/?" or "--version");

    /// <summary>Hands the window over; throws <see cref="InvalidOperationException"/> when it could not open.</summary>
    public DesktopWindow Take()
    {
        if (_fault is not null)
            throw _fault;
        var window = _window!;
        _window = null;
        return window;
    }

    public void Dispose() => _window?.Dispose();
}
