using System.CommandLine;
using Korvo.Pack.Building;
using Korvo.Pack.Signing;

namespace Korvo.Pack.Commands;

internal static class BuildCommand
{
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("CONTENT") { Description = "Content folder of one package." };
        var version = new Option<string>("--version") { Description = "Version label of this build.", Required = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "Package folder to write (the folder a server serves).", Required = true };
        var key = new Option<FileInfo>("--key") { Description = "Private signing key (from keygen).", Required = true };
        var package = new Option<string?>("--package") { Description = "Package name; default: the content folder's name." };
        var sequence = new Option<long?>("--sequence") { Description = "Manifest sequence; default: the next one after the folder's current version." };
        var grouping = new Option<BundleGrouping>("--bundle-per") { Description = "Folder: one bundle per content folder; File: one per file.", DefaultValueFactory = _ => BundleGrouping.Folder };
        var command = new Command("build", "Build a signed package (bundles, manifest, version file) from a content folder.")
        {
            content, version, output, key, package, sequence, grouping,
        };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            var options = new PackageBuilder.Options(r.GetValue(content)!.FullName, r.GetValue(version)!, r.GetValue(output)!.FullName,
                KeyFiles.LoadPrivateScalar(r.GetValue(key)!.FullName))
            {
                Package = r.GetValue(package),
                Sequence = r.GetValue(sequence),
                Grouping = r.GetValue(grouping),
            };
            var result = Terminal.WithProgress("bundling", p => PackageBuilder.Build(options with { Progress = (d, t) => p(d, t) }));
            var m = result.Manifest;
            Console.WriteLine($"{m.Package} {m.Version} (sequence {m.Sequence}): {m.Assets.Count} assets in {m.Bundles.Count} bundles, {result.NewBundles.Count} new");
            return 0;
        }));
        return command;
    }
}
