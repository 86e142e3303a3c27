/*
 * Makes a key pair for one duty and prints where the two files went and the key's id. The role is
 * turned into a duty by a custom parser while the command line is read, so the action, and with it
 * the writing of files, is reached only with a known role.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class KeygenCommand
{
    public static Command Create()
    {
        var role = new Option<DutyName>("--role")
        {
            Description = "What the key signs: root (roots; keep offline), release (manifests) or timestamp (the stamp, from cron).",
            Required = true,
            CustomParser = ParseRole,
        };
        var output = new Option<FileInfo>("--out") { Description = "Private key file to write (never overwritten, owner-only); the public key goes to FILE.pub.", Required = true };
        var command = new Command("keygen", "Make a new ECDSA P-256 key pair for one duty.") { role, output };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            string path = r.GetValue(output)!.FullName;
            string id = KeyFiles.Generate(path, r.GetValue(role));
            Console.WriteLine($"wrote {path} and {path}{KeyFiles.PublicSuffix}: {Duty.JsonName(r.GetValue(role))} key {id}");
            return 0;
        }));
        return command;
    }

    // The roles by the names the docs use, in any case; the duty type's own name stays out of the message.
    private static DutyName ParseRole(ArgumentResult result)
    {
        // Anything but exactly one token becomes empty text, which goes through the same
        // comparison and ends in the same error as an unknown role.
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        foreach (var duty in Enum.GetValues<DutyName>())
            if (string.Equals(text, Duty.JsonName(duty), StringComparison.OrdinalIgnoreCase)) return duty;
        // The names in this message are fixed text while the loop goes through the enum, so a new
        // duty would be accepted without being listed here. The value returned after the error
        // only satisfies the signature: a parse error keeps the action from running.
        result.AddError($"--role '{text}' is not a role; the roles are root, release and timestamp");
        return default;
    }
}
