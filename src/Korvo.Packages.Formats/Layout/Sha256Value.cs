using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Korvo.Packages.Layout;

/// <summary>
/// A SHA-256 held as two numbers instead of 64 characters of text, ordered as its lower-case hex text is: a bundle
/// named by its hash keeps this and spells its name only when asked.
/// </summary>
internal readonly record struct Sha256Value(UInt128 High, UInt128 Low) : IComparable<Sha256Value>
{
    public const int HexLength = 64;
    private const int ByteLength = 32;

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");

    public static Sha256Value From(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt128BigEndian(digest), BinaryPrimitives.ReadUInt128BigEndian(digest[16..]));

    /// <summary>Reads exactly 64 lower-case hex digits; anything else (upper case too, which a name never has) is not a hash.</summary>
    public static bool TryParse(ReadOnlySpan<char> hex, out Sha256Value value)
    {
        value = default;
        if (hex.Length != HexLength || hex.ContainsAnyExcept(LowerHex)) return false;
        Span<byte> digest = stackalloc byte[ByteLength];
        Convert.FromHexString(hex, digest, out _, out _);
        value = From(digest);
        return true;
    }

    /// <summary>As <see cref="TryParse(ReadOnlySpan{char}, out Sha256Value)"/>, from UTF-8 text.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8Hex, out Sha256Value value)
    {
        value = default;
        if (utf8Hex.Length != HexLength) return false;
        Span<char> hex = stackalloc char[HexLength];
        return Encoding.ASCII.TryGetChars(utf8Hex, hex, out int written) && written == HexLength && TryParse(hex, out value);
    }

    /// <summary>The bundle name this hash spells (its hex and the bundle extension), or false when <paramref name="name"/> is none.</summary>
    public static bool TryParseBundleName(ReadOnlySpan<char> name, out Sha256Value value)
    {
        value = default;
        return name.Length == HexLength + PackageLayout.BundleExtension.Length && name.EndsWith(PackageLayout.BundleExtension, StringComparison.Ordinal)
            && TryParse(name[..HexLength], out value);
    }

    public bool Matches(ReadOnlySpan<byte> digest) => digest.Length == ByteLength && From(digest) == this;

    public int CompareTo(Sha256Value other)
    {
        int high = High.CompareTo(other.High);
        return high != 0 ? high : Low.CompareTo(other.Low);
    }

    /// <summary>Writes the 64 lower-case hex digits to the start of <paramref name="destination"/>.</summary>
    public void WriteHex(Span<char> destination)
    {
        Span<byte> digest = stackalloc byte[ByteLength];
        BinaryPrimitives.WriteUInt128BigEndian(digest, High);
        BinaryPrimitives.WriteUInt128BigEndian(digest[16..], Low);
        Convert.TryToHexStringLower(digest, destination, out _);
    }

    public override string ToString() => string.Create(HexLength, this, static (chars, value) => value.WriteHex(chars));
}
