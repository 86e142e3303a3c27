/*
 * Builds the verify verb, which checks a package folder against a root the caller trusts and turns
 * the report into console lines and an exit code. Its action gathers the options, runs
 * PackageVerifier under a progress display, then prints the expiries to standard output and the
 * warnings and faults to standard error.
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
        var package = new Option<string?>("--package") { Description = "The package the folder holds, as clients ask for it; default: the folder's name." };
        var state = new Option<FileInfo?>("--state") { Description = "A client's trust.json: check as a client holding it would, its floors included (the file is only read)." };
        var command = new Command("verify", "Check a package folder as a client would: root chain, stamp, manifest, every bundle; print each duty's expiry.") { dir, root, package, state };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            var options = new PackageVerifier.Options(r.GetValue(dir)!.FullName, RootFiles.ReadBytes(r.GetValue(root)!.FullName))
            {
                Package = r.GetValue(package),
                StateFile = r.GetValue(state)?.FullName,
            };
            // The progress callback exists only inside Terminal.WithProgress, so it is added to a
            // copy of the options here; the lambda adapts it to the delegate type that Progress
            // expects.
            var report = Terminal.WithProgress("verifying", p => PackageVerifier.Verify(options with { Progress = (d, t) => p(d, t) }, TimeProvider.System));
            foreach (string line in report.Expiries) Console.WriteLine(line);
            foreach (string warning in report.Warnings) Console.Error.WriteLine("korvo-pack: warning: " + warning);
            foreach (string fault in report.Faults) Console.Error.WriteLine("korvo-pack: " + fault);
            // Only faults fail the run: a report with warnings alone still prints the closing line
            // and returns 0.
            if (report.Faults.Count > 0) return CommandRunner.Failed;
            Console.WriteLine("package is sound");
            return 0;
        }));
        return command;
    }
}
