using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Korvo.Packages.Layout;

/// <summary>
/// Makes a package's zstd dictionary from its own entries. The content is a stripe of every entry,
/// each taken at another relative place, so entries that share most of their text (tables of one
/// kind, versions of one file) add up to one whole copy of what they share; zstd's trainer then adds
/// the entropy tables the entries' statistics call for. Entries that matched the stripes compress to
/// little more than what makes them differ, and each still decodes alone, with the dictionary.
/// </summary>
public static unsafe class DictionaryTrainer
{
    /// <summary>Every entry decoding needs the dictionary in memory, so its content stays small beside a package.</summary>
    public const int MaxContentBytes = 2 << 20;

    /// <summary>Below this the entropy tables cost more than the shared content saves.</summary>
    public const int MinContentBytes = 16 * 1024;

    // zstd's statistics read at most the first block of each sample.
    private const int SampleBytes = 128 * 1024;
    private const int EntropyTablesBytes = 64 * 1024;

    /// <summary>
    /// The dictionary for samples of the given lengths, which <paramref name="read"/> gives as (sample, offset, count);
    /// null when they are too few or too small to give one.
    /// </summary>
    public static byte[]? Train(IReadOnlyList<long> lengths, Func<int, long, int, byte[]> read, int level)
    {
        if (lengths.Count < 2) return null;
        var shares = Shares(lengths, MaxContentBytes);
        if (shares.Sum() < MinContentBytes) return null;
        using var content = new MemoryStream();
        using var joined = new MemoryStream();
        var sizes = new nuint[lengths.Count];
        for (int i = 0; i < lengths.Count; i++)
        {
            content.Write(read(i, StripeStart(lengths, shares, i), shares[i]));
            byte[] head = read(i, 0, (int)Math.Min(lengths[i], SampleBytes));
            joined.Write(head);
            sizes[i] = (nuint)head.Length;
        }
        byte[] contentBytes = content.ToArray(), samples = joined.ToArray();
        var dictionary = new byte[contentBytes.Length + EntropyTablesBytes];
        var options = new ZDICT_params_t { compressionLevel = level, notificationLevel = 0, dictID = 0 };
        fixed (byte* d = dictionary)
        fixed (byte* c = contentBytes)
        fixed (byte* s = samples)
        fixed (nuint* n = sizes)
        {
            nuint written = ZDICT_finalizeDictionary(d, (nuint)dictionary.Length, c, (nuint)contentBytes.Length, s, n, (uint)sizes.Length, options);
            return ZDICT_isError(written) ? null : dictionary[..(int)written];
        }
    }

    /// <summary>An equal share of <paramref name="budget"/> for each sample; a smaller sample gives all of it and leaves the rest to the others.</summary>
    internal static int[] Shares(IReadOnlyList<long> lengths, int budget)
    {
        var shares = new int[lengths.Count];
        long left = budget;
        int open = lengths.Count;
        foreach (int i in Enumerable.Range(0, lengths.Count).OrderBy(i => lengths[i]))
        {
            shares[i] = (int)Math.Min(lengths[i], left / open);
            left -= shares[i];
            open--;
        }
        return shares;
    }

    /// <summary>Sample i of n gives its stripe from i/(n-1) of the way through the rest of it.</summary>
    internal static long StripeStart(IReadOnlyList<long> lengths, int[] shares, int i) =>
        (lengths[i] - shares[i]) * i / Math.Max(1, lengths.Count - 1);
}
