namespace Korvo.Packages.Trust;

/// <summary>The three duties a root hands out: who signs roots, manifests and stamps.</summary>
public enum DutyName
{
    Root,
    Release,
    Timestamp,
}

/// <summary>One duty of a root: the ids of the keys that hold it and how many of them must sign.</summary>
public sealed record Duty(int Quorum, IReadOnlyList<string> Members)
{
    public static string JsonName(DutyName name) => name switch
    {
        DutyName.Root => "root",
        DutyName.Release => "release",
        _ => "timestamp",
    };
}
