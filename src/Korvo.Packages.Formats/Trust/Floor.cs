using Korvo.Packages.Layout;

namespace Korvo.Packages.Trust;

/// <summary>
/// A rollback floor: the sequence and SHA-256 of the newest stamp or manifest accepted, and the seals it
/// carried, so a later root can tell whether it still vouches for that document. Sequence -1: none yet.
/// Floors stored before seals were kept have none (<see cref="Seals"/> null).
/// </summary>
public sealed record Floor(long Sequence, string? Sha256, SealSet? Seals)
{
    public static readonly Floor None = new(-1, null, null);

    /// <summary>Whether a quorum of <paramref name="root"/>'s <paramref name="duty"/> signed the document that set this floor.</summary>
    public bool VouchedBy(RootDocument root, DutyName duty)
    {
        if (Seals == null || Sha256 == null) return false;
        return Seals.CountValidOfHash(Convert.FromHexString(Sha256), root[duty], root.Keyring) >= root[duty].Quorum;
    }

    /// <summary>
    /// The floor once <paramref name="to"/> replaces <paramref name="from"/>: it stays while the new root still vouches
    /// for its document, so a root that only adds holders reopens no rollback; it drops when the new root no longer
    /// does (a key taken away), so a sequence a thief pushed up cannot lock the new key out.
    /// </summary>
    public Floor Under(RootDocument from, RootDocument to, DutyName duty)
    {
        if (Sequence < 0) return this;
        bool stays = Seals == null ? SignersStay(from[duty], to[duty]) : VouchedBy(to, duty);
        return stays ? this : None;
    }

    /// <summary>
    /// This floor raised to a newly accepted document. One below it is a rollback; one at the same sequence with
    /// other content is refused while this floor's own document still verifies, and replaces it when it does not
    /// (a floor of an earlier version without seals, or one that is damaged), which <paramref name="healed"/> tells.
    /// </summary>
    public Floor Raise(long sequence, string sha256, SealSet seals, RootDocument root, DutyName duty, string what, string remedy, Action<string>? healed)
    {
        if (sequence < Sequence)
            throw new ManifestException($"{what} sequence {sequence} is older than the newest accepted sequence {Sequence}; refused as a rollback");
        // The same document again leaves the floor, and so the state file, as it is; one kept without seals gets them.
        if (sequence == Sequence && sha256 == Sha256 && Seals != null) return this;
        if (sequence == Sequence && Sha256 != null && sha256 != Sha256)
        {
            if (VouchedBy(root, duty))
                throw new ManifestException($"{what} sequence {sequence} was already accepted with other content; refused until {remedy}");
            healed?.Invoke($"{what} sequence {sequence} was accepted before with other content that its keys do not vouch for; the new one replaces it");
        }
        return new Floor(sequence, sha256, seals);
    }

    // Without the seals the signers are unknown: the floor stays only where every quorum of the old holders keeps
    // enough members in the new duty to meet its quorum.
    private static bool SignersStay(Duty from, Duty to)
    {
        int removed = from.Members.Count(m => !to.Members.Contains(m, StringComparer.Ordinal));
        return from.Quorum - removed >= to.Quorum;
    }
}
