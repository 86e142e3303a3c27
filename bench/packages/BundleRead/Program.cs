using System.Diagnostics;
using System.Globalization;
using Korvo.Packages.Layout;

// Reads every entry of one bundle the way the client does, twice in one fresh process, and prints
// "plain_bytes first_seconds second_seconds": the first read pays for loading and compiling the
// decoder, as a player's first bundle does; the second is the decoder at full speed.
// With "--extract DIR" the first read also writes each entry below DIR, for other compressors.
if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--extract"))
{
    Console.Error.WriteLine("usage: BundleRead BUNDLE.kvb [--extract DIR]");
    return 2;
}
string? extractTo = args.Length == 3 ? args[2] : null;
var (plain, first) = ReadAll(args[0], extractTo);
var (_, second) = ReadAll(args[0], null);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plain} {first:0.0000} {second:0.0000}"));
return 0;

static (long Plain, double Seconds) ReadAll(string bundle, string? extractTo)
{
    var clock = Stopwatch.StartNew();
    long plain = 0;
    using var reader = new BundleReader(bundle);
    foreach (string location in reader.Locations)
    {
        byte[] data = reader.Read(location);
        plain += data.Length;
        if (extractTo == null) continue;
        string path = Path.Combine(extractTo, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
    return (plain, clock.Elapsed.TotalSeconds);
}
