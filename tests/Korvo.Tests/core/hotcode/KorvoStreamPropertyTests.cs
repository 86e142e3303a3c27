/*
 * Checks KorvoStream against a simple model: random plain bytes are encrypted, then a random list
 * of seeks and reads runs on the stream and on a plain `position` variable side by side. The
 * padded image is the reference for every read, because the stream hands out the padding too.
 * After each step both positions must agree, so a wrong move shows up at the step that made it.
 */
using CsCheck;
using Korvo.Core;
using Xunit;

namespace Korvo.Tests.HotCode;

public class KorvoStreamPropertyTests
{
    private const string Key = "property-key-016";

    private abstract record Step;

    private sealed record SeekStep(long Offset, SeekOrigin Origin) : Step;

    private sealed record ReadStep(int Count) : Step;

    /// <summary>
    /// Offsets up to 3000 exceed the longest plain array of 2500 bytes, so seeks also land past the
    /// end; offsets below zero provoke refusals.
    /// </summary>
    private static readonly Gen<Step> AnyStep = Gen.OneOf<Step>(
        Gen.Select(Gen.Int[-40, 3000], Gen.Enum<SeekOrigin>(), (offset, origin) => new SeekStep(offset, origin)),
        Gen.Int[0, 700].Select(count => (Step)new ReadStep(count)));

    [Fact]
    public void Any_seeks_and_reads_return_exactly_the_plain_bytes_at_those_positions()
    {
        Gen.Select(Gen.Byte.Array[0, 2500], AnyStep.List[1, 40]).Sample((plain, steps) =>
        {
            var image = new EncryptedImage(plain, Key);
            using var stream = new KorvoStream(image.Cipher, Key);
            long position = 0;
            foreach (var step in steps)
            {
                switch (step)
                {
                    case SeekStep seek:
                        var target = seek.Origin switch
                        {
                            SeekOrigin.Begin => seek.Offset,
                            SeekOrigin.Current => position + seek.Offset,
                            _ => image.Padded.Length + seek.Offset,
                        };
                        // The model keeps its position here, so the check after the switch also
                        // proves that a refused seek moved nothing.
                        if (target < 0 || (seek.Origin == SeekOrigin.Begin && seek.Offset < 0))
                        {
                            Assert.Throws<IOException>(() => stream.Seek(seek.Offset, seek.Origin));
                            break;
                        }
                        Assert.Equal(target, stream.Seek(seek.Offset, seek.Origin));
                        position = target;
                        break;
                    case ReadStep read:
                        var buffer = new byte[read.Count];
                        // Past the end Skip leaves nothing, so the read must return 0 and the
                        // position must stay.
                        var expected = image.Padded.Skip((int)Math.Min(position, int.MaxValue)).Take(read.Count).ToArray();
                        Assert.Equal(expected.Length, stream.Read(buffer, 0, read.Count));
                        Assert.Equal(expected, buffer[..expected.Length]);
                        position += expected.Length;
                        break;
                }
                Assert.Equal(position, stream.Position);
            }
        }, iter: 300);
    }
}
