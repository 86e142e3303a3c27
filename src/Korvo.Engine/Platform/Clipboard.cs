namespace Korvo.Engine;

/// <summary>The system clipboard; the window backend connects the real one, otherwise it is kept in memory.</summary>
public static class Clipboard
{
    private static string _memory = string.Empty;

    public static Func<string>? Reader { get; set; }

    public static Action<string>? Writer { get; set; }

    public static string Text
    {
        get => Reader?.Invoke() ?? _memory;
        set
        {
            _memory = value ?? string.Empty;
            Writer?.Invoke(_memory);
        }
    }
}
