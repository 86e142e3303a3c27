using System.Diagnostics;
using System.Globalization;
using Korvo.Packages.Layout;

// Reads every entry of one bundle the way the client does, twice in one fresh process, and prints
// "plain_bytes first_seconds second_seconds": the first read pays for loading and compiling the
// decoder (and reading the dictionary), as a player's first bundle does; the second is the decoder
// at full speed. "--dictionary FILE" gives the package's dictionary file when the bundle names one;
// with "--extract DIR" the first read also writes each entry below DIR, for other compressors.
string? bundle = null, dictionaryFile = null, extractTo = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--dictionary" && i + 1 < args.Length) dictionaryFile = args[++i];
    else if (args[i] == "--extract" && i + 1 < args.Length) extractTo = args[++i];
    else if (bundle == null && !args[i].StartsWith("--", StringComparison.Ordinal)) bundle = args[i];
    else bundle = null;
}
if (bundle == null)
{
    Console.Error.WriteLine("usage: BundleRead BUNDLE.kvb [--dictionary FILE.kvd] [--extract DIR]");
    return 2;
}
var (plain, first) = ReadAll(bundle, dictionaryFile, extractTo);
var (_, second) = ReadAll(bundle, dictionaryFile, null);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plain} {first:0.0000} {second:0.0000}"));
return 0;

static (long Plain, double Seconds) ReadAll(string bundle, string? dictionaryFile, string? extractTo)
{
    var clock = Stopwatch.StartNew();
    long plain = 0;
    var dictionary = dictionaryFile == null ? null : BundleDictionary.Read(File.ReadAllBytes(dictionaryFile), Path.GetFileName(dictionaryFile));
    using var reader = new BundleReader(bundle, dictionary);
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
