/*
 * Pins down how KorvoStream serves a decrypted view of an encrypted image: reads at arbitrary
 * positions, seeking, the choice of key, failures and disposal. Most tests open a stream over the
 * shared 48-byte image and compare what it returns with the padded plain bytes, since the stream's
 * length and content include the padding. The key tests set the configured default first, because
 * the stream's constructor looks it up. Others watch the captured log or the count of live native
 * blocks, where the effect can't be seen in the bytes returned.
 */
using System.Security.Cryptography;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing;
using Xunit;

namespace Korvo.Tests.HotCode;

public class KorvoStreamTests
{
    private const string Key = "0123456789abcdef";
    /// <summary>
    /// Has to equal the streamDefaultKey in the shipped settings, which a test below loads and
    /// compares.
    /// </summary>
    private const string DefaultKey = "brisk_Moltova7#x";

    // 40 plain bytes encrypt to 48: three blocks, the last ending in eight padding bytes of 8.
    private static readonly EncryptedImage Image48 = new(40, Key);

    /// <summary>
    /// The rows sit around the 16-byte block borders: 15 with 2 bytes takes one from each of two
    /// blocks, 31 with 17 starts on the last byte of the second block and ends exactly at 48. From
    /// 40, a request for 100 gets only the 8 padding bytes; at 48 or 1000 the read returns 0
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 48)]
    [InlineData(13, 5, 5)]
    [InlineData(0, 1, 1)]
    [InlineData(15, 2, 2)]
    [InlineData(16, 16, 16)]
    [InlineData(31, 17, 17)]
    [InlineData(40, 100, 8)]
    [InlineData(47, 1, 1)]
    [InlineData(48, 10, 0)]
    [InlineData(1000, 10, 0)]
    [InlineData(5, 0, 0)]
    public void A_read_delivers_the_plain_bytes_at_the_position(int position, int count, int expected)
    {
        using var stream = new KorvoStream(Image48.Cipher, Key) { Position = position };
        // Four spare bytes, two before the write offset and two after the requested range, must
        // still be zero afterwards; this catches a read that writes whole blocks into the caller's
        // buffer.
        var buffer = new byte[count + 4];

        var read = stream.Read(buffer, 2, count);

        Assert.Equal(expected, read);
        Assert.Equal(Image48.Padded.Skip(position).Take(expected), buffer.Skip(2).Take(read));
        Assert.All(buffer[..2].Concat(buffer[(2 + read)..]), b => Assert.Equal(0, b));
        Assert.Equal(position + expected, stream.Position);
    }

    [Fact]
    public void Reading_to_the_end_returns_the_padding_then_nothing()
    {
        using var stream = new KorvoStream(Image48.Cipher, Key);
        var buffer = new byte[100];

        Assert.Equal(48, stream.Length);
        Assert.Equal(48, stream.Read(buffer, 0, 100));
        Assert.Equal(Image48.Padded, buffer[..48]);
        Assert.All(buffer[40..48], b => Assert.Equal(8, b));
        Assert.Equal(0, stream.Read(buffer, 0, 100));
    }

    [Fact]
    public void Copying_the_stream_gives_the_whole_padded_image()
    {
        // Larger than the copy buffer, so the copy takes several reads, and each must continue
        // exactly where the last one stopped.
        var image = new EncryptedImage(300_000, Key, seed: 3);
        using var stream = new KorvoStream(image.Cipher, Key);
        using var copy = new MemoryStream();

        stream.CopyTo(copy, 81920);

        Assert.Equal(image.Padded, copy.ToArray());
    }

    /// <summary>
    /// Each row gives the start, the offset, the origin, and then either the resulting position or
    /// the error text, with the other null. From the end, -1 gives 48 - 1 = 47 and -49 would give
    /// -1, which is refused, while +100 gives 148 and is allowed. From 10, adding int.MaxValue
    /// leaves the int range and is refused with the same message as a target below zero.
    /// </summary>
    public static TheoryData<int, long, SeekOrigin, long?, string?> SeekCases => new()
    {
        { 0, 10, SeekOrigin.Begin, 10, null },
        { 0, -1, SeekOrigin.Begin, null, "offset < 0 from the beginning of stream is invalid" },
        { 10, -1, SeekOrigin.End, 47, null },
        { 10, -48, SeekOrigin.End, 0, null },
        { 10, -49, SeekOrigin.End, null, "offset is before the stream which is invalid" },
        { 10, 100, SeekOrigin.End, 148, null },
        { 10, 5, SeekOrigin.Current, 15, null },
        { 10, -10, SeekOrigin.Current, 0, null },
        { 10, -11, SeekOrigin.Current, null, "offset is before the stream which is invalid" },
        { 10, int.MaxValue, SeekOrigin.Current, null, "offset is before the stream which is invalid" },
        { 10, -(1L << 40), SeekOrigin.Current, null, "offset is before the stream which is invalid" },
        { 0, int.MaxValue + 1L, SeekOrigin.Begin, null, "offset > stream length is invalid" },
        { 0, 1, (SeekOrigin)3, null, "invalid seek origin" },
    };

    [Theory]
    [MemberData(nameof(SeekCases))]
    public void Seek_moves_or_refuses_with_its_message(int start, long offset, SeekOrigin origin, long? expected, string? error)
    {
        using var stream = new KorvoStream(Image48.Cipher, Key) { Position = start };

        if (expected is { } position)
        {
            Assert.Equal(position, stream.Seek(offset, origin));
            Assert.Equal(position, stream.Position);
            return;
        }

        // Accepts whatever exception type is thrown, so the message alone tells the refusals
        // apart.
        var thrown = Assert.ThrowsAny<Exception>(() => stream.Seek(offset, origin));
        Assert.Contains(error!, thrown.Message);
        Assert.Equal(start, stream.Position);
    }

    /// <summary>
    /// The limit tested is int.MaxValue, not the 48 bytes of the image: the read test above sets
    /// position 1000 without an error.
    /// </summary>
    [Theory]
    [InlineData(-1, "value < 0 is invalid")]
    [InlineData(int.MaxValue + 1L, "value > stream length is invalid")]
    public void Position_refuses_values_outside_the_stream_range(long value, string message)
    {
        using var stream = new KorvoStream(Image48.Cipher, Key);

        var thrown = Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = value);

        Assert.Equal("value", thrown.ParamName);
        // Only the start is compared, since ArgumentOutOfRangeException appends the parameter name
        // and may add the actual value.
        Assert.StartsWith(message, thrown.Message);
    }

    [Fact]
    public void Unencrypted_reads_return_the_stored_bytes()
    {
        // With Encrypted off the stored cipher bytes come back as they are; starting at 3 shows
        // that this mode isn't tied to block borders either.
        using var stream = new KorvoStream(Image48.Cipher, Key) { Encrypted = false, Position = 3 };
        var buffer = new byte[20];

        Assert.Equal(20, stream.Read(buffer, 0, 20));
        Assert.Equal(Image48.Cipher[3..23], buffer);
    }

    /// <summary>
    /// Columns are the key given to the stream, the key the image is really encrypted with, and the
    /// configured default. Copying succeeds only if the stream settles on the second column: 15
    /// characters give way to the default, while 16, 24 and 32 are used as given.
    /// </summary>
    public static TheoryData<string, string, string?> KeyChoices => new()
    {
        { "fifteen-chars!!", DefaultKey, DefaultKey },
        { "", DefaultKey, DefaultKey },
        { "sixteen-chars!!!", "sixteen-chars!!!", DefaultKey },
        { "a-key-of-twenty-four-ch!", "a-key-of-twenty-four-ch!", DefaultKey },
        { "a-key-that-has-thirty-two-chars!", "a-key-that-has-thirty-two-chars!", DefaultKey },
        { "short", "another-default!", "another-default!" },
    };

    [Theory]
    [MemberData(nameof(KeyChoices))]
    public void A_key_under_16_characters_gives_way_to_the_configured_default(string given, string imageKey, string? configuredDefault)
    {
        using var settings = new StreamSettings(configuredDefault);
        var image = new EncryptedImage(100, imageKey);
        using var stream = new KorvoStream(image.Cipher, given);
        using var copy = new MemoryStream();

        stream.CopyTo(copy);

        Assert.Equal(image.Padded, copy.ToArray());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("too-short")]
    public void A_short_key_without_a_configured_default_is_refused(string? configuredDefault)
    {
        using var settings = new StreamSettings(configuredDefault);

        // The constructor itself throws, so a missing default surfaces before the first read. A
        // default of 9 characters is refused just like none, and the message names the variable to
        // set without repeating the rejected value.
        var thrown = Assert.Throws<InvalidOperationException>(() => new KorvoStream(Image48.Cipher, "short"));

        Assert.Contains(HotCodeSettings.StreamDefaultKeyVariable, thrown.Message);
        Assert.DoesNotContain("too-short", thrown.Message);
    }

    [Fact]
    public void The_shipped_settings_hold_the_default_key_and_the_environment_overrides_it()
    {
        BuildResources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.Equal(DefaultKey, HotCodeSettings.Load().streamDefaultKey);

        Environment.SetEnvironmentVariable(HotCodeSettings.StreamDefaultKeyVariable, "from-the-environment");
        try
        {
            Assert.Equal("from-the-environment", HotCodeSettings.Load().streamDefaultKey);
        }
        finally
        {
            // Environment variables belong to the whole process, so a value left behind would
            // reach later loads of the settings in other tests.
            Environment.SetEnvironmentVariable(HotCodeSettings.StreamDefaultKeyVariable, null);
        }
    }

    [Fact]
    public void A_key_of_a_length_the_cipher_refuses_fails_every_read_and_is_never_logged()
    {
        // Twenty characters pass the minimum of 16, so the constructor accepts the key; AES takes
        // only 16, 24 or 32 bytes, so the failure comes with the read.
        const string twentyChars = "twenty-characters!!!";
        using var log = new CapturedLog();
        using var stream = new KorvoStream(Image48.Cipher, twentyChars);

        Assert.Throws<CryptographicException>(() => stream.Read(new byte[8], 0, 8));

        Assert.NotEmpty(log.OfType(LogType.Error));
        Assert.DoesNotContain(twentyChars, string.Join("\n", log.Texts));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void A_failed_read_leaves_the_key_masked_so_later_reads_still_decrypt()
    {
        // 40 cipher bytes: the third block is cut short, so only reads that reach it fail.
        using var log = new CapturedLog();
        // Position 33 lies in the third block, bytes 32 to 47, of which only 8 are there.
        using var stream = new KorvoStream(Image48.Cipher[..40], Key) { Position = 33 };
        var buffer = new byte[16];

        Assert.Throws<CryptographicException>(() => stream.Read(buffer, 0, 5));
        Assert.Contains(log.OfType(LogType.Error), e => e.Contains("not a whole number of blocks"));

        stream.Position = 0;
        // Bytes 0 to 31 lie in the two whole blocks. The second round shows that the key is still
        // usable after a successful read as well as after the failed one.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(16, stream.Read(buffer, 0, 16));
            Assert.Equal(Image48.Padded[(16 * i)..(16 * (i + 1))], buffer);
        }
    }

    [Fact]
    public void Buffers_without_room_are_refused_before_anything_is_written()
    {
        using var stream = new KorvoStream(Image48.Cipher, Key);

        Assert.Throws<ArgumentNullException>(() => stream.Read(null!, 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(new byte[4], 5, 1));
        // Offset 2 and count 3 each fit a buffer of 4, but together they need 5 bytes.
        Assert.ThrowsAny<ArgumentException>(() => stream.Read(new byte[4], 2, 3));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void After_dispose_reads_fail_cleanly_and_the_native_copy_is_freed()
    {
        // The counter covers every live block, so the test compares with the value before
        // construction: one more while the stream is open, and the same again after two Dispose
        // calls, so the second must not free twice.
        var liveBefore = NativeHeap.LiveBlocks;
        var stream = new KorvoStream(Image48.Cipher, Key);
        Assert.Equal(liveBefore + 1, NativeHeap.LiveBlocks);

        stream.Dispose();
        stream.Dispose();

        Assert.Equal(liveBefore, NativeHeap.LiveBlocks);
        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[4], 0, 4));
        Assert.False(stream.CanRead);
        Assert.False(stream.CanSeek);
        // Starts only now, so that the count below covers just the three getters. After disposal
        // Length, Capacity and Position still return a value, and each logs one "stream is closed"
        // error where Read throws.
        using var log = new CapturedLog();
        Assert.Equal(48, stream.Length);
        Assert.Equal(48, stream.Capacity);
        Assert.Equal(0, stream.Position);
        Assert.Equal(3, log.OfType(LogType.Error).Count(e => e.EndsWith("]</color> stream is closed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Dispose_during_reads_on_another_thread_never_reaches_freed_memory()
    {
        using var log = new CapturedLog();
        var image = new EncryptedImage(1 << 20, Key, seed: 5);
        // Where Dispose falls within a read depends on thread timing, so the race is run 20 times.
        for (var round = 0; round < 20; round++)
        {
            var stream = new KorvoStream(image.Cipher, Key);
            using var started = new ManualResetEventSlim();
            Exception? failure = null;
            var reader = new Thread(() =>
            {
                var buffer = new byte[4096];
                started.Set();
                try
                {
                    while (true)
                    {
                        // Rewinding at the end keeps the loop going, so only an exception ends the
                        // reader. ObjectDisposedException is the expected way out; anything else
                        // is kept for the main thread, because an unhandled exception on this
                        // thread would bring down the test process.
                        if (stream.Read(buffer, 0, buffer.Length) == 0)
                            stream.Position = 0;
                    }
                }
                catch (ObjectDisposedException)
                {
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            reader.Start();
            started.Wait(TestContext.Current.CancellationToken);
            stream.Dispose();
            // The time limit turns a reader that hangs or never notices the disposal into a failed
            // test.
            Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
            Assert.Null(failure);
        }
    }

    [Fact]
    public void The_stream_is_read_only()
    {
        using var stream = new KorvoStream(Image48.Cipher, Key);

        Assert.False(stream.CanWrite);
        Assert.Equal("KorvoStream does not support write method!", Assert.Throws<NotSupportedException>(() => stream.Write(new byte[1], 0, 1)).Message);
        Assert.Throws<NotImplementedException>(() => stream.SetLength(1));
    }

    [Fact]
    public void Null_image_or_key_is_a_caller_error()
    {
        Assert.Throws<ArgumentNullException>(() => new KorvoStream(null!, Key));
        // A null key is refused outright, whereas a short one gives way to the configured default.
        Assert.Throws<ArgumentNullException>(() => new KorvoStream(Image48.Cipher, null!));
    }
}
