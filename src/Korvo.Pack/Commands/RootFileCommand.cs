/*
 * Carries a root file through its three steps: new writes it unsigned, sign is run once for each
 * key holder and rewrites the same file with a signature added, and verify reads it and reports
 * what is wrong. The file itself is the only state passed between the steps, so it can travel
 * between machines. All three read the root before it through the same helper, which supplies the
 * next serial in new and goes into the signing and the checks in the other two.
 */
using System.CommandLine;
using Korvo.Engine;
using Korvo.Packages.Trust;
using Korvo.Publishing;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

/// <summary>The root ceremony: make a root, sign it on each key holder's machine, check it.</summary>
internal static class RootFileCommand
{
    public static Command Create() => new("root", "Make, sign and check roots (root-N.json).") { New(), Sign(), Verify() };

    /// <summary>
    /// Builds the command that makes an unsigned root. Public keys are enough here, since nothing
    /// is signed yet.
    /// </summary>
    private static Command New()
    {
        var output = new Option<FileInfo>("--out") { Description = "Root file to write, e.g. root-2.json.", Required = true };
        var previous = new Option<FileInfo?>("--previous") { Description = "The root this one follows; its serial + 1 becomes this one's." };
        var rootKeys = KeysOption("--root-key", "Public key of a root key holder (repeat).");
        var releaseKeys = KeysOption("--release-key", "Public release key (repeat).");
        var timestampKeys = KeysOption("--timestamp-key", "Public timestamp key (repeat).");
        var rootQuorum = QuorumOption("--root-quorum", "Root signatures a root needs; default: all root keys but one, at least one.");
        var releaseQuorum = QuorumOption("--release-quorum", "Release signatures a manifest needs; default 1.");
        var timestampQuorum = QuorumOption("--timestamp-quorum", "Timestamp signatures a stamp needs; default 1.");
        var days = new Option<int>("--valid-days") { Description = "Days until this root expires.", DefaultValueFactory = _ => 365 };
        var stampHours = new Option<int>("--timestamp-max-hours")
        {
            Description = "The longest a stamp may last under this root: how long a stolen timestamp key can hold clients with one stamp.",
            DefaultValueFactory = _ => RootDocument.DefaultTimestampMaxHours,
        };
        var command = new Command("new", "Make an unsigned root naming each duty's keys and quorum.")
        {
            output, previous, rootKeys, releaseKeys, timestampKeys, rootQuorum, releaseQuorum, timestampQuorum, days, stampHours,
        };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            string path = r.GetValue(output)!.FullName;
            // Refused before any key is loaded, so an existing root, perhaps already holding
            // signatures, is not replaced by an unsigned one.
            if (File.Exists(path)) throw new PackException($"'{path}' already exists; a published root is never rewritten");
            // The first root has serial 1. With --previous the serial is one more than that
            // root's, so following root 1 gives root 2.
            long serial = Previous(r, previous) is { } before ? before.Serial + 1 : 1;
            // Gathers one duty's keys and quorum. The duty is passed to the key loader along with
            // each file, and the default quorum is worked out from the number of keys loaded, so
            // it can be applied only after loading.
            RootFiles.Members Members(Option<FileInfo[]> keys, Option<int?> quorum, DutyName duty, Func<int, int> defaultQuorum)
            {
                var loaded = (r.GetValue(keys) ?? []).Select(f => KeyFiles.LoadPublic(f.FullName, duty)).ToList();
                return new RootFiles.Members(loaded, r.GetValue(quorum) ?? defaultQuorum(loaded.Count));
            }
            // Without --root-quorum, three root keys need two signatures and two keys need one, so
            // the root can still be signed with one holder absent. Math.Max covers the single key,
            // where n - 1 would be 0 and no signature would be needed. Release and timestamp
            // default to 1 however many keys they have.
            var root = RootFiles.Create(serial, DateTimeOffset.UtcNow.Date.AddDays(r.GetValue(days)),
                Members(rootKeys, rootQuorum, DutyName.Root, n => Math.Max(1, n - 1)),
                Members(releaseKeys, releaseQuorum, DutyName.Release, _ => 1),
                Members(timestampKeys, timestampQuorum, DutyName.Timestamp, _ => 1), r.GetValue(stampHours));
            AtomicFile.WriteAllBytes(path, root.ToJson(), durable: true);
            // The figures printed below are taken from the document inside the finished root, not
            // from the options, so they show what was written.
            var doc = RootFiles.Document(root, "the root");
            int needs = doc[DutyName.Root].Quorum;
            Console.WriteLine($"wrote root {serial} to {path}, valid until {TrustTime.ToText(doc.ValidUntil)}, stamps lasting at most {doc.TimestampMaxHours} hours; "
                + $"it needs {needs} root {SealSet.Plural(needs, "signature")}{(serial > 1 ? " of its own keys and as many of the previous root's" : "")}");
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// Builds the command each key holder runs in turn on the same file. The private key is held
    /// only until the action ends.
    /// </summary>
    private static Command Sign()
    {
        var file = new Argument<FileInfo>("ROOT") { Description = "Root file to add a signature to." };
        var key = new Option<FileInfo>("--key") { Description = "Private root key of this root or of the previous one.", Required = true };
        var previous = new Option<FileInfo?>("--previous") { Description = "The root this one follows, when signing with one of its keys." };
        var command = new Command("sign", "Add one root key holder's signature to a root.") { file, key, previous };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            string path = r.GetValue(file)!.FullName;
            var root = RootFiles.Read(path);
            // Null unless --previous is given, which is needed when the signing key belongs to the
            // previous root and not to this one.
            var before = Previous(r, previous);
            using var signer = KeyFiles.LoadPrivate(r.GetValue(key)!.FullName);
            // The signed root is written over the input file, so the next holder must sign this
            // result: copies signed separately would each hold only their own new signature.
            AtomicFile.WriteAllBytes(path, RootFiles.Sign(root, signer, before).ToJson(), durable: true);
            int holds = root.Seals.KeyIds.Count;
            Console.WriteLine($"signed {path} with root key {signer.Id}; it holds {holds} {SealSet.Plural(holds, "signature")}");
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// Builds the command that checks a root without changing it. Exit code 0 means that no fault
    /// was found.
    /// </summary>
    private static Command Verify()
    {
        var file = new Argument<FileInfo>("ROOT") { Description = "Root file to check." };
        var previous = new Option<FileInfo?>("--previous") { Description = "The root it follows (needed for every root after the first)." };
        var command = new Command("verify", "Check a root's signatures against its own root keys and the previous root's, and its expiry.") { file, previous };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            var root = RootFiles.Read(r.GetValue(file)!.FullName);
            var before = Previous(r, previous);
            var doc = RootFiles.Document(root, "the root");
            // Asked for before the checks, since a later root is also judged by the keys of the
            // one before it: root 3 needs root 2. Root 1 has none before it and passes without the
            // option.
            if (doc.Serial > 1 && before == null) throw new PackException($"root {doc.Serial} follows root {doc.Serial - 1}; give it with --previous");
            var faults = RootFiles.Check(root, before, TimeProvider.System);
            // Every fault found is printed before the command fails, so one run shows them all.
            // The summary on standard output appears only when the list is empty.
            foreach (string fault in faults) Console.Error.WriteLine("korvo-pack: " + fault);
            if (faults.Count > 0) return CommandRunner.Failed;
            Console.WriteLine($"root {doc.Serial} is sound, valid until {TrustTime.ToText(doc.ValidUntil)}, stamps lasting at most {doc.TimestampMaxHours} hours");
            // One line for each duty, giving its quorum and then its key ids in short form, as in
            // 2 of three listed keys.
            foreach (var (name, duty) in doc.Duties)
                Console.WriteLine($"  {Duty.JsonName(name)}: {duty.Quorum} of {string.Join(", ", duty.Members.Select(SealSet.Short))}");
            return 0;
        }));
        return command;
    }

    // The root given with --previous, which the one at hand follows; null when none is given.
    private static RootDocument? Previous(ParseResult r, Option<FileInfo?> previous) =>
        r.GetValue(previous) is { } p ? RootFiles.Document(RootFiles.Read(p.FullName), p.Name) : null;

    /// <summary>
    /// Each key needs its own flag, because one flag takes a single value: --root-key a.pub
    /// --root-key b.pub. At least one key is required for the duty.
    /// </summary>
    private static Option<FileInfo[]> KeysOption(string name, string description) =>
        new(name) { Description = description, Required = true, AllowMultipleArgumentsPerToken = false, Arity = ArgumentArity.OneOrMore };

    /// <summary>
    /// Nullable, so an option left off can be told from a number given, and the default can wait
    /// until the keys are counted.
    /// </summary>
    private static Option<int?> QuorumOption(string name, string description) => new(name) { Description = description };
}
