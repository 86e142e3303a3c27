using System.Globalization;

namespace Korvo.Packages.Tests.Support;

/// <summary>What a client's part files and its resumed requests show of a download caught in the middle.</summary>
public static class PartFiles
{
    /// <summary>Waits until <paramref name="part"/> holds <paramref name="atLeast"/> bytes and returns its length; fails if <paramref name="ended"/> comes first.</summary>
    public static long WaitFor(string part, long atLeast, Func<bool> ended)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !ended())
        {
            long length = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (length >= atLeast) return length;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"the download never held {atLeast} bytes in '{part}' (ended: {ended()})");
    }

    /// <summary>The first byte a request head asks for with "Range: bytes=N-"; 0 without a range.</summary>
    public static long RangeStart(string head)
    {
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase));
        return line == null ? 0 : long.Parse(line["Range: bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
    }
}
