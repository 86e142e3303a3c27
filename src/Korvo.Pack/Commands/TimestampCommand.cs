/*
 * Builds the timestamp verb, which signs a stamp for the current version of a package folder. Its
 * action loads the keys, hands them to Stamper with the folder, the trusted root's bytes, the
 * validity and the system clock, then prints a description of the result. It runs inside
 * CommandRunner.Run, which receives the exit code.
 */
using System.CommandLine;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class TimestampCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Package folder whose current version to stamp." };
        var key = new Option<FileInfo[]>("--key") { Description = "Private timestamp key (repeat when the quorum asks for more).", Required = true, Arity = ArgumentArity.OneOrMore };
        var root = new Option<FileInfo>("--root") { Description = "The root the clients ship (root-1.json or newer); what is stamped must pass the folder's newest root as a client checks it.", Required = true };
        var hours = new Option<double>("--valid-hours") { Description = "Hours until the stamp expires (at most what the newest root allows); re-stamp well before.", DefaultValueFactory = _ => Stamper.DefaultValidity.TotalHours };
        var command = new Command("timestamp", "Sign the pointer to the current version (package.stamp); run after each build and from cron.") { dir, key, root, hours };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            // The using keeps the keys alive through the signing and disposes them when the action
            // ends, also when Stamp throws.
            using var keys = KeyHold.Load(r.GetValue(key));
            var stamp = Stamper.Stamp(r.GetValue(dir)!.FullName, RootFiles.ReadBytes(r.GetValue(root)!.FullName), keys.Keys, TimeSpan.FromHours(r.GetValue(hours)), TimeProvider.System);
            Console.WriteLine("stamped " + Stamper.Describe(stamp));
            return 0;
        }));
        return command;
    }
}
