using System.CommandLine;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class KeygenCommand
{
    public static Command Create()
    {
        var output = new Option<FileInfo>("--out") { Description = "Private key file to write; the public key goes to FILE.pub.", Required = true };
        var command = new Command("keygen", "Make a new ECDSA P-256 signing key pair.") { output };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            string pub = KeyFiles.Generate(r.GetValue(output)!.FullName);
            Console.WriteLine($"wrote {r.GetValue(output)!.FullName} and {pub}");
            return 0;
        }));
        return command;
    }
}
