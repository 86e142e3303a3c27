namespace Korvo.Packages.Layout;

/// <summary>How one bundle entry's bytes are kept; the value is the byte in the bundle index.</summary>
public enum EntryEncoding : byte
{
    Stored = 0,
    Zstd = 1,
    /// <summary>One zstd frame made with the dictionary the bundle's header names.</summary>
    ZstdWithDictionary = 2,
}
