using System.Text;
using Korvo.Engine;

namespace VellSDK;

/// <summary>Platform tests and the URL escaping of the messages exchanged with the native SDK.</summary>
public static class VellSDKUtil
{
    public static bool IsAndroidRuntime => DeviceProfile.Current.Platform == RuntimePlatform.Android;

    public static bool IsIOSRuntime => DeviceProfile.Current.Platform == RuntimePlatform.IPhone;

    /// <summary>
    /// UTF-8 bytes: letters, digits and - _ . ! * ( ) stay, a space becomes "+", every other byte "%XX"
    /// (upper-case hex). The result is ASCII and never holds a quotation mark or a backslash.
    /// </summary>
    public static string? urlEncode(string? origin)
    {
        if (origin is null)
            return null;
        var bytes = Encoding.UTF8.GetBytes(origin);
        var text = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (IsKept(b))
                text.Append((char)b);
            else if (b == ' ')
                text.Append('+');
            else
                text.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
        }

        return text.ToString();
    }

    /// <summary>
    /// "+" becomes a space and "%XX" (either case) the byte XX; runs of such bytes are read as UTF-8.
    /// A "%" without two hex digits after it, and every other character, stays as it is.
    /// </summary>
    public static string? urlDecode(string? origin)
    {
        if (origin is null)
            return null;
        var text = new StringBuilder(origin.Length);
        var run = new List<byte>();
        for (var i = 0; i < origin.Length; i++)
        {
            var c = origin[i];
            if (c == '%' && i + 2 < origin.Length && HexValue(origin[i + 1]) is int high && HexValue(origin[i + 2]) is int low)
            {
                run.Add((byte)(high << 4 | low));
                i += 2;
                continue;
            }

            Flush(text, run);
            text.Append(c == '+' ? ' ' : c);
        }

        Flush(text, run);
        return text.ToString();
    }

    private static bool IsKept(byte b) =>
        b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'!' or (byte)'*' or (byte)'(' or (byte)')';

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);

    private static int? HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => null,
    };

    private static void Flush(StringBuilder text, List<byte> run)
    {
        if (run.Count == 0)
            return;
        text.Append(Encoding.UTF8.GetString([.. run]));
        run.Clear();
    }
}
