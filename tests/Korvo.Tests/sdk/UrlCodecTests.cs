/*
 * Checks the percent coding that SDK parameters travel in: fixed samples for each direction, then
 * a round trip through urlEncode and urlDecode.
 */
using VellSDK;

namespace Korvo.Tests.Sdk;

public sealed class UrlCodecTests
{
    /// <summary>
    /// A space becomes a plus sign, so a real plus has to become %2B to survive decoding. Other
    /// text is escaped by UTF-8 byte: 阿 is three bytes and gives three escapes.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("AZaz09-_.!*()", "AZaz09-_.!*()")]
    [InlineData("a b", "a+b")]
    [InlineData("{\"k\":\"v\"}", "%7B%22k%22%3A%22v%22%7D")]
    [InlineData("~'+%/\\", "%7E%27%2B%25%2F%5C")]
    [InlineData("阿", "%E9%98%BF")]
    [InlineData("\n\t", "%0A%09")]
    public void Encodes_bytes_by_the_rule(string text, string encoded) => Assert.Equal(encoded, VellSDKUtil.urlEncode(text));

    [Theory]
    [InlineData("{\"roleName\": \"阿飞 the 2nd\", \"note\": \"a:b {c}\"}")]
    [InlineData("100% + 50% = \"150%\"")]
    [InlineData("emoji 🎮 and tabs\tand\\backslashes")]
    [InlineData("")]
    public void Decoding_gives_back_the_encoded_text(string text)
    {
        var encoded = VellSDKUtil.urlEncode(text)!;
        // The encoded text is plain ASCII without quotes, backslashes or spaces, so it can sit in
        // a JSON string without further escaping.
        Assert.All(encoded, c => Assert.True(c < 128 && c is not ('"' or '\\' or ' '), $"'{c}' in {encoded}"));
        Assert.Equal(text, VellSDKUtil.urlDecode(encoded));
    }

    /// <summary>
    /// An escape without two hex digits stays literal. In "%%41" the first percent sign is kept and
    /// reading goes on at the second, where %41 gives A.
    /// </summary>
    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("%e9%98%bf", "阿")]
    [InlineData("100%", "100%")]
    [InlineData("%4", "%4")]
    [InlineData("%G1x", "%G1x")]
    [InlineData("%%41", "%A")]
    [InlineData("已解码", "已解码")]
    [InlineData("%E9%98", "\uFFFD")] // a cut UTF-8 sequence reads as a replacement character
    public void Decodes_odd_input_leniently(string text, string decoded) => Assert.Equal(decoded, VellSDKUtil.urlDecode(text));

    [Fact]
    public void Absent_text_stays_absent()
    {
        Assert.Null(VellSDKUtil.urlEncode(null));
        Assert.Null(VellSDKUtil.urlDecode(null));
    }
}
