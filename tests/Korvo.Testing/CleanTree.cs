using System.Diagnostics;

namespace Korvo.Testing;

/// <summary>What a fresh clone holds: the tracked files and the new ones git does not ignore; no build output, no local settings.</summary>
public static class CleanTree
{
    /// <summary>Copies the repository's clean tree into <paramref name="destination"/>.</summary>
    public static void CopyTo(string destination)
    {
        var info = new ProcessStartInfo("git") { WorkingDirectory = Repository.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "ls-files", "--cached", "--others", "--exclude-standard", "-z" })
            info.ArgumentList.Add(arg);
        using var git = Process.Start(info)!;
        var errors = git.StandardError.ReadToEndAsync();
        var files = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        if (git.ExitCode != 0)
            throw new InvalidOperationException("git ls-files failed: " + errors.Result);
        foreach (var file in files.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(Repository.Root, file);
            if (!File.Exists(from))
                continue; // deleted in the working tree
            var to = Path.Combine(destination, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
    }
}
