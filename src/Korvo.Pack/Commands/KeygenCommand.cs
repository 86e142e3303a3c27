/*
 * Builds the keygen verb, which has KeyFiles create a key pair for one duty and then reports both
 * file names and the key's id.
 */
using System.CommandLine;
using Korvo.Packages.Trust;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class KeygenCommand
{
    public static Command Create()
    {
        var role = new Option<DutyName>("--role") { Description = "What the key signs: Root (roots; keep offline), Release (manifests) or Timestamp (the stamp, from cron).", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "Private key file to write (never overwritten, owner-only); the public key goes to FILE.pub.", Required = true };
        var command = new Command("keygen", "Make a new ECDSA P-256 key pair for one duty.") { role, output };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            // Both options are required, so a command line without one is rejected before this
            // action runs and the value is not null here.
            string path = r.GetValue(output)!.FullName;
            string id = KeyFiles.Generate(path, r.GetValue(role));
            Console.WriteLine($"wrote {path} and {path}{KeyFiles.PublicSuffix}: {Duty.JsonName(r.GetValue(role))} key {id}");
            return 0;
        }));
        return command;
    }
}
