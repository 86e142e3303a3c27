using System.Globalization;
using System.Reflection;
using Korvo.Core;

/// <summary>
/// Entry of the hot-update module: the bootstrap calls <see cref="Run"/> once the runtime services exist.
/// It can be swapped while it runs: <see cref="CanSwap"/>, <see cref="SaveState"/> (the score) and
/// <see cref="Resume"/>, by which a newer copy takes over with that score.
/// </summary>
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

    /// <summary>Not while the game content is still loading: a swap then would lose the round being set up.</summary>
    public static bool CanSwap() => Game is null || Game.Settled;

    public static string SaveState() => (Game?.Score ?? 0).ToString(CultureInfo.InvariantCulture);

    public static void Resume(string state)
    {
        var score = int.TryParse(state, NumberStyles.None, CultureInfo.InvariantCulture, out var saved) ? saved : 0;
        Log.Print("HotUpdate " + Version + " 接手，分数 " + score);
        Game = new Game(score);
        Game.Start();
    }
}
