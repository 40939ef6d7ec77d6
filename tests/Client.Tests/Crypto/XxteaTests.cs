/*
 * Tests the XXTEA cipher against a known vector, by round trips and at the edges of its block
 * format. Encrypt packs the bytes into 32-bit words, adds a word with the byte length and
 * enciphers the whole; TryDecrypt undoes that and accepts the result if the length word fits the
 * block. Refused input gives false and an empty array, and empty input stays empty both ways.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Library.Crypto;

namespace Client.Tests.Crypto;

public class XxteaTests
{
    private const string KnownCipher = "QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6";
    private const string KnownPlain = "Hello World! 你好，中国！";
    private static readonly byte[] KnownKey = Encoding.ASCII.GetBytes("1234567890");

    [Fact]
    public void KnownVectorBothWays()
    {
        Assert.True(Xxtea.TryDecrypt(Convert.FromBase64String(KnownCipher), KnownKey, out var plain));
        Assert.Equal(KnownPlain, Encoding.UTF8.GetString(plain));
        Assert.Equal(KnownCipher, Convert.ToBase64String(Xxtea.Encrypt(Encoding.UTF8.GetBytes(KnownPlain), KnownKey)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(37)]
    [InlineData(25)]
    [InlineData(29)]
    [InlineData(33)]
    [InlineData(41)]
    [InlineData(1 << 20)]
    public void RoundTripsAndRefusesOtherKey(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        var cipher = Xxtea.Encrypt(data, KnownKey);
        // One word per started four bytes plus the length word: 5 bytes give (8 / 4 + 1) * 4 = 12,
        // and 1 byte gives 8.
        Assert.Equal(((length + 3) / 4 + 1) * 4, cipher.Length);
        Assert.True(Xxtea.TryDecrypt(cipher, KnownKey, out var back));
        Assert.Equal(data, back);
        Assert.False(Xxtea.TryDecrypt(cipher, Encoding.ASCII.GetBytes("0987654321"), out var wrong));
        Assert.Empty(wrong);
    }

    [Fact]
    public void InPlaceDecipheringLeavesThePlainBytesFirst()
    {
        var data = Enumerable.Range(0, 1001).Select(i => (byte)(i * 13)).ToArray();
        var block = Xxtea.Encrypt(data, KnownKey);
        // 1001 bytes take 251 data words and a length word, 1008 bytes in all, so the plain bytes
        // end 7 short of the block and the caller must cut at length.
        Assert.True(Xxtea.TryDecryptInPlace(block, KnownKey, out int length));
        Assert.Equal(data, block.AsSpan(0, length).ToArray());
        Assert.False(Xxtea.TryDecryptInPlace(new byte[6], KnownKey, out _));
    }

    // The length word of an N-word block must lie in 4N-7..4N-4.
    [Theory]
    [InlineData(3, -8, false)]
    [InlineData(3, -7, true)]
    [InlineData(3, -4, true)]
    [InlineData(3, -3, false)]
    [InlineData(5, -8, false)]
    [InlineData(5, -7, true)]
    [InlineData(5, -5, true)]
    [InlineData(5, -4, true)]
    [InlineData(5, -3, false)]
    [InlineData(2, 4096, false)]
    public void LengthWordOutsideRangeIsRefused(int words, int offsetFrom4N, bool accepted)
    {
        // For 3 words the two data words hold 5 to 8 bytes: an offset of -7 gives 5 and is
        // accepted, while -8 gives 4, which one data word would hold, and -3 gives 9, which does
        // not fit.
        var length = 4 * words + offsetFrom4N;
        var v = new uint[words];
        for (var i = 0; i < words - 1; i++) v[i] = 0x01020304u * (uint)(i + 1);
        v[^1] = (uint)length;
        // The words are enciphered directly because Encrypt would write the true length itself.
        Xxtea.EncryptWords(v, Xxtea.ToKey(KnownKey));
        var cipher = new byte[words * 4];
        for (var i = 0; i < words; i++) BinaryPrimitives.WriteUInt32LittleEndian(cipher.AsSpan(i * 4), v[i]);

        Assert.Equal(accepted, Xxtea.TryDecrypt(cipher, KnownKey, out var plain));
        Assert.Equal(accepted ? length : 0, plain.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void KeyIsPaddedOrCutTo16Bytes(int extra)
    {
        var data = Encoding.UTF8.GetBytes(KnownPlain);
        var sixteen = Encoding.ASCII.GetBytes("1234567890abcdef");
        // A 10-byte key is the same as those bytes and six zeros.
        Assert.Equal(Xxtea.Encrypt(data, [.. KnownKey, 0, 0, 0, 0, 0, 0]), Xxtea.Encrypt(data, KnownKey));
        // Bytes past the sixteenth do not count.
        var longKey = sixteen.Concat(Enumerable.Repeat((byte)0x5A, extra)).ToArray();
        Assert.Equal(Xxtea.Encrypt(data, sixteen), Xxtea.Encrypt(data, longKey));
        Assert.NotEqual(Xxtea.Encrypt(data, sixteen), Xxtea.Encrypt(data, KnownKey));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void PartialWordsAreRefused(byte[] data) => Assert.False(Xxtea.TryDecrypt(data, KnownKey, out _));

    [Fact]
    public void EmptyStaysEmpty()
    {
        Assert.Empty(Xxtea.Encrypt([], KnownKey));
        // Empty input counts as success, unlike a refused block, which also yields an empty array
        // but returns false.
        Assert.True(Xxtea.TryDecrypt([], KnownKey, out var plain));
        Assert.Empty(plain);
    }
}
