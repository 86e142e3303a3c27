namespace Korvo.Engine.Tests.HotCode;

/// <summary>Called by loaded modules: a hit proves the module bound to the host's copy of this assembly.</summary>
public static class HostProbe
{
    public static List<string> Hits { get; } = [];

    public static void Hit(string text) => Hits.Add(text);
}
