namespace Korvo.Packages.Layout;

/// <summary>Where one entry lies in its bundle file, how it is kept, and how long it is once read.</summary>
public readonly record struct BundleEntry(EntryEncoding Encoding, long Offset, long StoredLength, long PlainLength);
