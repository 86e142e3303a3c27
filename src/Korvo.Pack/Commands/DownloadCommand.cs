/*
 * Runs the package client from the command line to bring a cache folder up to date. The action
 * copies the parsed options into one options object, reads the root file into it, awaits the
 * client under a progress display and prints the version, file count and byte count it reports. It
 * goes through CommandRunner.RunAsync, which awaits the body, so an expected failure in the middle
 * of a download is also turned into one line and exit code 1.
 */
using System.CommandLine;
using Korvo.Publishing.Downloading;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class DownloadCommand
{
    public static Command Create()
    {
        var url = new Argument<string>("URL") { Description = "Package URL, e.g. http://127.0.0.1:7888/area1/Android/Main." };
        var cache = new Option<DirectoryInfo>("--cache") { Description = "Cache folder to bring up to date.", Required = true };
        var pub = new Option<FileInfo>("--root") { Description = "The root the client ships (root-1.json or newer).", Required = true };
        var package = new Option<string?>("--package") { Description = "Package name; default: the URL's last segment." };
        var fallback = new Option<string?>("--fallback") { Description = "Fallback package URL." };
        var jobs = new Option<int>("-j", "--jobs") { Description = "Files downloading at once.", DefaultValueFactory = _ => 10 };
        var retries = new Option<int>("--retries") { Description = "Retries of a file whose reply came wrong (an outage is waited out).", DefaultValueFactory = _ => 3 };
        var timeout = new Option<int>("--timeout") { Description = "Seconds without an answer before an attempt fails.", DefaultValueFactory = _ => 60 };
        // The default is read from a fresh PackageSettings instead of being repeated as a number,
        // so the tool follows that class when its budget changes.
        var budget = new Option<double>("--outage-budget")
        {
            Description = "Seconds the update waits out without any answer before it fails.",
            DefaultValueFactory = _ => new Korvo.Packages.PackageSettings().OutageBudget.TotalSeconds,
        };
        var command = new Command("download", "Bring a local cache up to date from a hosted package, as the client does.")
        {
            url, cache, pub, package, fallback, jobs, retries, timeout, budget,
        };
        command.SetAction(r => CommandRunner.RunAsync(async () =>
        {
            // The root's bytes are read while the options are being built, so a root file that
            // cannot be read ends the command before the client starts.
            var options = new PackageClient.Options(r.GetValue(url)!, r.GetValue(cache)!.FullName, RootFiles.ReadBytes(r.GetValue(pub)!.FullName))
            {
                // Null when --package is left off; the name is then the URL's last segment, so a
                // URL ending in /Android/Main gives Main.
                Package = r.GetValue(package),
                FallbackUrl = r.GetValue(fallback),
                Concurrency = r.GetValue(jobs),
                Retries = r.GetValue(retries),
                TimeoutSeconds = r.GetValue(timeout),
                OutageBudgetSeconds = r.GetValue(budget),
            };
            var outcome = await Terminal.WithProgressAsync("downloading", p => PackageClient.RunAsync(options, p));
            Console.WriteLine($"version {outcome.Version}: {outcome.Files} files, {outcome.Bytes} bytes downloaded");
            return 0;
        }));
        return command;
    }
}
