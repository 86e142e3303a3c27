/*
 * Turns one build command line into a package build. The options are only declared first; the
 * action then loads the private keys, gathers the builder's options and runs either the plain
 * builder or the one that also packs a code module, under a progress display. A summary is printed
 * from the manifest that came back, and a stamp follows when timestamp keys were given. That order
 * matters, because the stamp is made on the output folder the build has just filled. The whole
 * action runs inside CommandRunner, so an expected failure at any step becomes one line on the
 * error stream and exit code 1.
 */
using System.CommandLine;
using System.Globalization;
using Korvo.Publishing;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Packages.Layout;

namespace Korvo.Pack.Commands;

internal static class BuildCommand
{
    public static Command Create()
    {
        var content = new Argument<DirectoryInfo>("CONTENT") { Description = "Content folder of one package." };
        var version = new Option<string>("--version") { Description = "Version label of this build.", Required = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "Package folder to write (the folder a server serves).", Required = true };
        var key = new Option<FileInfo[]>("--key") { Description = "Private release key (repeat when the quorum asks for more).", Required = true, Arity = ArgumentArity.OneOrMore };
        var stampKey = new Option<FileInfo[]>("--timestamp-key") { Description = "Private timestamp key: stamp the new version at once (else run timestamp); needs --root.", Arity = ArgumentArity.ZeroOrMore };
        var root = new Option<FileInfo?>("--root") { Description = "With --timestamp-key: the root the clients ship, which the stamp is checked under as timestamp checks it." };
        var validUntil = new Option<string?>("--valid-until") { Description = "UTC date or time the release signatures stop vouching for this version; default: kept on a rebuild, else a year from today." };
        var package = new Option<string?>("--package") { Description = "Package name; default: the content folder's name." };
        var sequence = new Option<long?>("--sequence") { Description = "Manifest sequence; default: the next one after the folder's current version." };
        var grouping = new Option<BundleGrouping>("--bundle-per") { Description = "Folder: one bundle per content folder; File: one per file.", DefaultValueFactory = _ => BundleGrouping.Folder };
        // The default is given as text because the option is a string: a default and a typed value
        // both go through BundleCompression.Parse in the action.
        var compress = new Option<string>("--compress") { Description = "Entry compression: zstd:N (1 to 22) or none; an entry that does not shrink is stored as it is.", DefaultValueFactory = _ => BundleCompression.Default.ToString() };
        var dictionary = new Option<DictionaryMode>("--dictionary") { Description = "Auto: the zstd dictionary of the folder's current version, else one trained on the content; New: a new one; None: entries compressed alone.", DefaultValueFactory = _ => DictionaryMode.Auto };
        var previous = new Option<DirectoryInfo?>("--previous") { Description = "Package folder of earlier versions to write patches from (every version in it); default: the output folder." };
        var code = new Option<FileInfo?>("--code") { Description = "The hot-update module's built image (e.g. samples/HotUpdate/bin/Release/net10.0/HotUpdate.dll); it goes in encrypted, with the metadata images beside it." };
        var codeSettings = new Option<FileInfo?>("--code-settings") { Description = $"Code settings (JSON: key, metadataAssemblies); {CodeSettings.KeyVariable} overrides the key. Needed with --code." };
        var metadataFrom = new Option<DirectoryInfo?>("--metadata-from") { Description = "Folder of the metadata images; default: the .NET runtime this tool runs on." };
        var command = new Command("build", "Build a signed package (bundles, manifest, version file) from a content folder.")
        {
            content, version, output, key, stampKey, root, validUntil, package, sequence, grouping, compress, dictionary, previous, code, codeSettings, metadataFrom,
        };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            // Both holds are disposed when the action ends, by return or by exception. If a
            // timestamp key fails to load, the release keys loaded just before are still disposed.
            // With no --timestamp-key the second hold is empty, and its key count is what later
            // decides whether to stamp.
            using var releaseKeys = KeyHold.Load(r.GetValue(key));
            using var stampKeys = KeyHold.Load(r.GetValue(stampKey));
            var rootFile = r.GetValue(root);
            // Checked before anything is built, so a missing --root does not leave a finished
            // package without the stamp that was asked for. It also lets the stamping step below
            // use rootFile without a null check. A --root given alone is not read.
            if (stampKeys.Keys.Count > 0 && rootFile == null) throw new PackException("--timestamp-key needs --root, the root the clients ship, to check what it stamps");
            // Options left off the command line are passed on as null, which leaves their defaults
            // to the builder. The date and the compression are parsed here, so text that cannot be
            // read ends the command before any bundling.
            var options = new PackageBuilder.Options(r.GetValue(content)!.FullName, r.GetValue(version)!, r.GetValue(output)!.FullName, releaseKeys.Keys)
            {
                ValidUntil = r.GetValue(validUntil) is { } until ? ParseTime(until) : null,
                Package = r.GetValue(package),
                Sequence = r.GetValue(sequence),
                Grouping = r.GetValue(grouping),
                Compression = BundleCompression.Parse(r.GetValue(compress)!),
                Dictionary = r.GetValue(dictionary),
                PreviousDir = r.GetValue(previous)?.FullName,
            };
            var codeOptions = CodeOptions(r.GetValue(code), r.GetValue(codeSettings), r.GetValue(metadataFrom));
            // Only a build without a code module makes this call, and it does so ahead of the
            // bundling, so content that is refused here ends the command before the builder runs.
            if (codeOptions == null) CodeContent.CheckContent(options.ContentDir, [], null);
            var result = Terminal.WithProgress("bundling", p =>
            {
                // The copy adds only the progress callback, wrapped in a lambda to fit the
                // property's delegate type. The outer options stay as they were and still supply
                // OutDir for the stamp.
                var withProgress = options with { Progress = (d, t) => p(d, t) };
                return codeOptions == null ? PackageBuilder.Build(withProgress) : CodeContent.Build(withProgress, codeOptions);
            });
            var m = result.Manifest;
            Console.WriteLine($"{m.Package} {m.Version} (sequence {m.Sequence}): {m.Assets.Count} assets in {m.Bundles.Count} bundles, {result.NewBundles.Count} new"
                + (result.NewPatches.Count > 0 ? $", {result.NewPatches.Count} new patch file(s)" : "")
                + (m.Dictionary is { } d ? $"; dictionary {d.Name} ({d.Size} bytes)" : ""));
            // Stamping waits until the build has returned. A failure here, such as a root file
            // that cannot be read, gives exit code 1 although the build itself has finished.
            if (stampKeys.Keys.Count > 0)
                Console.WriteLine("stamped " + Stamper.Describe(Stamper.Stamp(options.OutDir, RootFiles.ReadBytes(rootFile!.FullName), stampKeys.Keys, Stamper.DefaultValidity, TimeProvider.System)));
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// Text without an offset is taken as UTC and text with one is converted to it: 2027-06-30
    /// becomes midnight UTC at the start of that day, and 2027-06-30T02:00+02:00 becomes the same
    /// instant. The invariant culture keeps the reading the same on machines with different
    /// regional settings.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : throw new PackException($"--valid-until '{text}' is not a date or time (e.g. 2027-06-30)");

    /// <summary>
    /// Null means a build without code, and is returned only when none of the three options was
    /// given. Settings or a metadata folder without an image are refused rather than ignored, and
    /// an image without settings is refused because the settings file must be loaded. A missing
    /// metadata folder stays null.
    /// </summary>
    private static CodeContent.Options? CodeOptions(FileInfo? image, FileInfo? settings, DirectoryInfo? metadata)
    {
        if (image == null)
            return settings == null && metadata == null ? null : throw new PackException("--code-settings and --metadata-from go with --code");
        if (settings == null) throw new PackException("--code needs --code-settings (the key that encrypts the module)");
        return new CodeContent.Options(image.FullName, CodeSettings.Load(settings.FullName)) { MetadataDir = metadata?.FullName };
    }
}
