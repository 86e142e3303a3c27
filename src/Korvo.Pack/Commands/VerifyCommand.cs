/*
 * Builds the verify verb, which checks a package folder starting from the root a client ships and
 * turns the report into output and an exit code.
 */
using System.CommandLine;
using Korvo.Publishing.Signing;
using Korvo.Publishing.Verifying;

namespace Korvo.Pack.Commands;

internal static class VerifyCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Package folder to check." };
        var root = new Option<FileInfo>("--root") { Description = "The root the client ships (root-1.json or newer); the folder's newer roots are followed from it.", Required = true };
        var command = new Command("verify", "Check a package folder as a client would: root chain, stamp, manifest, every bundle; print each duty's expiry.") { dir, root };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            var rootFile = RootFiles.ReadBytes(r.GetValue(root)!.FullName);
            // Terminal hands back the verifier's report unchanged, with or without a progress bar.
            // The inner lambda only adapts one callback type to the other.
            var report = Terminal.WithProgress("verifying", p => PackageVerifier.Verify(r.GetValue(dir)!.FullName, rootFile, TimeProvider.System, (d, t) => p(d, t)));
            // Expiries go to standard output even when faults follow on the error stream, so a
            // failing package still shows its dates.
            foreach (string line in report.Expiries) Console.WriteLine(line);
            foreach (string fault in report.Faults) Console.Error.WriteLine("korvo-pack: " + fault);
            if (report.Faults.Count > 0) return CommandRunner.Failed;
            Console.WriteLine("package is sound");
            return 0;
        }));
        return command;
    }
}
