namespace Korvo.Packages.Layout;

/// <summary>How one bundle entry's bytes are kept; the value is the byte in the bundle index.</summary>
public enum EntryEncoding : byte
{
    Stored = 0,
    Zstd = 1,
}
