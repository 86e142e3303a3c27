/*
 * Works in two phases: all checks and the choice of what stays come first, and deleting starts
 * only after them, so a refused prune leaves the folder untouched. Prune reads the current version
 * and has ReadManifests parse each manifest, then splits these into kept and dropped. Bundles and
 * patches are judged by the names in the kept manifests, not by what the dropped ones list, so
 * leftovers of an interrupted run go too.
 */
using System.Text;
using Korvo.Packages.Layout;

namespace Korvo.Publishing.Pruning;

/// <summary>
/// Removes from a published package folder the versions older than the newest few, then every
/// bundle and patch that no kept manifest names. The current version always stays; manifests go
/// before the files they name, so a cut never leaves a listed manifest without its bundles.
/// </summary>
public static class FolderPruner
{
    /// <summary>
    /// RemovedVersions runs from the lowest sequence up; RemovedFiles holds bare names in order of
    /// deletion, manifests and signatures included.
    /// </summary>
    public sealed record Outcome(IReadOnlyList<string> RemovedVersions, IReadOnlyList<string> RemovedFiles, long BytesFreed);

    public static Outcome Prune(string dir, int keep)
    {
        if (keep < 1) throw new PackException("--keep must be 1 or more: the current version always stays");
        if (!Directory.Exists(dir)) throw new PackException($"package folder '{dir}' does not exist");
        string versionFile = Path.Combine(dir, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) throw new PackException($"'{dir}' has no {PackageLayout.VersionFileName}; nothing is pruned from a folder without a current version");
        string current = Encoding.UTF8.GetString(File.ReadAllBytes(versionFile)).Trim();

        var manifests = ReadManifests(dir);
        if (!manifests.Any(m => m.Version == current)) throw new PackException($"the current version '{current}' has no readable manifest in '{dir}'; nothing was removed");
        // The current version is added on top of the newest, and the set absorbs it if already
        // there. With keep 2, sequences 1 to 5 and current at 2, this keeps 5, 4 and 2 and drops 1
        // and 3.
        var kept = manifests.OrderByDescending(m => m.Sequence).ThenBy(m => m.Version, StringComparer.Ordinal).Take(keep)
            .Append(manifests.Single(m => m.Version == current)).ToHashSet();
        var dropped = manifests.Where(m => !kept.Contains(m)).OrderBy(m => m.Sequence).ToList();

        var named = kept.SelectMany(m => m.Files).SelectMany(b => b.Patches.Select(p => p.Name).Append(b.Name)).ToHashSet(StringComparer.Ordinal);
        var removed = new List<string>();
        long freed = 0;
        void Remove(string path)
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            // The length must be read while the file still exists.
            long length = info.Length;
            info.Delete();
            removed.Add(info.Name);
            freed += length;
        }
        foreach (var m in dropped)
        {
            Remove(Path.Combine(dir, PackageLayout.ManifestFileName(m.Version)));
            Remove(Path.Combine(dir, PackageLayout.SignatureFileName(m.Version)));
        }
        // The list is complete before the first delete, so removals cannot disturb the
        // enumeration; subfolders are not searched.
        foreach (string file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).ToList())
        {
            string name = Path.GetFileName(file);
            bool content = name.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal) || name.EndsWith(BundlePatch.Extension, StringComparison.Ordinal)
                || name.EndsWith(BundleDictionary.Extension, StringComparison.Ordinal);
            // Files with other extensions, such as the version file, stay even though no manifest
            // names them.
            if (content && !named.Contains(name)) Remove(file);
        }
        return new Outcome(dropped.Select(m => m.Version).ToList(), removed, freed);
    }

    /// <summary>Every manifest of the folder; one it cannot read stops the prune, since what it names is unknown.</summary>
    private static List<Manifest> ReadManifests(string dir)
    {
        var manifests = new List<Manifest>();
        // The "*" turns the manifest naming scheme into a search pattern.
        foreach (string file in Directory.EnumerateFiles(dir, PackageLayout.ManifestFileName("*")).Order(StringComparer.Ordinal))
        {
            try
            {
                manifests.Add(Manifest.Parse(File.ReadAllBytes(file)));
            }
            catch (ManifestException e)
            {
                throw new PackException($"'{file}' cannot be read ({e.Message}); nothing was removed");
            }
        }
        return manifests;
    }
}
