/*
 * Builds the prune verb, which hands the folder and the number of versions to keep to FolderPruner
 * and prints what the returned outcome lists.
 */
using System.CommandLine;
using System.Globalization;
using Korvo.Publishing.Pruning;

namespace Korvo.Pack.Commands;

internal static class PruneCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Published package folder." };
        var keep = new Option<int>("--keep") { Description = "Versions to keep, the newest by sequence; the current version always stays.", Required = true };
        var command = new Command("prune", "Remove older versions from a package folder and every bundle and patch no kept version names.") { dir, keep };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            // The pruning is over when this returns, so the lines below report finished removals
            // and not a plan.
            var outcome = FolderPruner.Prune(r.GetValue(dir)!.FullName, r.GetValue(keep));
            foreach (string file in outcome.RemovedFiles) Console.WriteLine("removed " + file);
            // With versions 3 and 4 removed the text is "versions 3, 4"; an empty list gives "no
            // versions", so the summary still reads as a sentence.
            string versions = outcome.RemovedVersions.Count == 0 ? "no versions" : "versions " + string.Join(", ", outcome.RemovedVersions);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pruned {versions}: {outcome.RemovedFiles.Count} files, {outcome.BytesFreed} bytes freed"));
            return 0;
        }));
        return command;
    }
}
