using System.Reflection;
using Korvo.Core;

/// <summary>Entry of the hot-update module: the bootstrap calls <see cref="Run"/> once the runtime services exist.</summary>
public static class Main
{
    /// <summary>The module's version, as built.</summary>
    public static string Version { get; } =
        typeof(Main).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    /// <summary>The running game, once <see cref="Run"/> has been called.</summary>
    public static Game? Game { get; private set; }

    public static void Run()
    {
        Log.Print("HotUpdate " + Version + " 运行中");
        if (Game is not null)
            return;
        Game = new Game();
        Game.Start();
    }
}
