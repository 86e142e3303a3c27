using System.CommandLine;
using Korvo.Publishing.Signing;
using Korvo.Publishing.Verifying;

namespace Korvo.Pack.Commands;

internal static class VerifyCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Package folder to check." };
        var pub = new Option<FileInfo>("--pub") { Description = "Publisher's public key.", Required = true };
        var command = new Command("verify", "Check a package folder: manifest signature, every bundle's size, hash and entries.") { dir, pub };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            string pem = KeyFiles.LoadPublicPem(r.GetValue(pub)!.FullName);
            var faults = Terminal.WithProgress("verifying", p => PackageVerifier.Verify(r.GetValue(dir)!.FullName, pem, (d, t) => p(d, t)));
            foreach (string fault in faults) Console.Error.WriteLine("korvo-pack: " + fault);
            if (faults.Count > 0) return CommandRunner.Failed;
            Console.WriteLine("package is sound");
            return 0;
        }));
        return command;
    }
}
