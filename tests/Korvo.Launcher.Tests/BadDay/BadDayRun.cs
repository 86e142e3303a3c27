using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Korvo.Launcher.Tests.BadDay;

/// <summary>
/// One player's install for a bad-day row: a data folder (on a small disk of its own when the row asks), a
/// copy of the launcher when the row spoils its content, and the runs of the launch road against the
/// launcher's local server.
/// </summary>
public sealed class BadDayRun : IDisposable
{
    public const string Target = "target";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-badday-").FullName;
    private string? _installed;
    private readonly List<IDisposable> _held = [];
    private bool _mounted;

    public BadDayRun() => Directory.CreateDirectory(DataDir);

    public string DataDir => Path.Combine(_folder, "data");

    public string LogPath => Path.Combine(DataDir, "logs", "korvo.log");

    public string CacheFolder => Path.Combine(DataDir, "sample-site", "client", "cache");

    /// <summary>The content folder of the launcher this install runs; a copy of the build's once asked for.</summary>
    public string Content => Path.Combine(Install(), "content");

    private string Executable => Path.Combine(_installed ?? AppContext.BaseDirectory, Path.GetFileName(LauncherProcess.Executable));

    /// <summary>The whole road headless: consent pressed, until the game's target is on the screen.</summary>
    public LauncherRun Road(Action<Process>? whileRunning = null, params string[] options) =>
        LauncherProcess.RunFrom(Executable,
            ["--headless", "--data-dir", DataDir, "--press", "okBtn", "--until", Target, .. options.Contains("--frames") ? options : [.. options, "--frames", "3600"]],
            whileRunning);

    /// <summary>Keeps <paramref name="part"/> (a server of the row) until the run ends.</summary>
    public T Hold<T>(T part) where T : IDisposable
    {
        _held.Add(part);
        return part;
    }

    /// <summary>The part of type <typeparamref name="T"/> the row holds.</summary>
    public T Held<T>() => _held.OfType<T>().Single();

    /// <summary>Ends the parts the row holds, before its clean run.</summary>
    public void Release()
    {
        foreach (var part in _held)
            part.Dispose();
        _held.Clear();
    }

    /// <summary>The road in real time with no end of its own: it runs until <paramref name="whileRunning"/> ends it.</summary>
    public LauncherRun Endless(Action<Process> whileRunning) =>
        LauncherProcess.RunFrom(Executable, ["--headless", "--data-dir", DataDir, "--press", "okBtn"], whileRunning);

    /// <summary>Only the local server's site, built into the data folder before the player's first run.</summary>
    public void BuildSite()
    {
        var run = LauncherProcess.RunFrom(Executable, ["--headless", "--data-dir", DataDir, "--frames", "1"]);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    public string Log() => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>Puts the data folder on a disk of its own of <paramref name="mebibytes"/> MiB (CI runs as root).</summary>
    public void MountSmallDisk(int mebibytes)
    {
        Exec("mount", "-t", "tmpfs", "-o", string.Create(CultureInfo.InvariantCulture, $"size={mebibytes}m"), "tmpfs", DataDir);
        _mounted = true;
    }

    /// <summary>Fills the data folder's disk until only <paramref name="bytes"/> are free.</summary>
    public void FillDiskLeaving(long bytes)
    {
        var filler = FillerPath;
        using (var file = new FileStream(filler, FileMode.Create, FileAccess.Write))
        {
            var block = new byte[64 * 1024];
            try
            {
                while (true)
                    file.Write(block);
            }
            catch (IOException)
            {
                // full
            }

            file.SetLength(Math.Max(0, file.Length - bytes));
        }
    }

    public void FreeDisk() => File.Delete(FillerPath);

    /// <summary>Every cached bundle and dictionary is whole: its SHA-256 is its name, and no temporary file sits beside it.</summary>
    public void AssertCacheSound()
    {
        if (!Directory.Exists(CacheFolder))
            return;
        foreach (var bundles in Directory.GetDirectories(CacheFolder, "bundles", SearchOption.AllDirectories))
        {
            foreach (var file in Directory.GetFiles(bundles))
            {
                Assert.Contains(Path.GetExtension(file), new[] { ".kvb", ".kvd" });
                var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
                Assert.True(hash == Path.GetFileNameWithoutExtension(file), $"cached bundle {file} is damaged");
            }
        }
    }

    public void Dispose()
    {
        Release();
        if (_mounted)
            Exec("umount", "-l", DataDir);
        Directory.Delete(_folder, recursive: true);
    }

    private string FillerPath => Path.Combine(DataDir, "filler");

    private string Install()
    {
        if (_installed is not null)
            return _installed;
        var target = Path.Combine(_folder, "install");
        Exec("cp", "-a", AppContext.BaseDirectory.TrimEnd('/'), target);
        _installed = target;
        return target;
    }

    private static void Exec(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {error}");
    }
}
