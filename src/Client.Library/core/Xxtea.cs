using System.Buffers.Binary;

namespace Client.Library.Crypto;

/// <summary>
/// XXTEA (Corrected Block TEA) in the byte layout of the common xxtea libraries: little-endian
/// 32-bit words, the plain length in a trailing word, a 16-byte key (shorter keys zero-padded,
/// longer ones cut). Enciphered files and HTTP bodies both go through here.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Enciphers <paramref name="data"/> with its length appended; empty data gives an empty array.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty) return [];
        var n = (data.Length + 3) / 4 + 1;
        var v = new uint[n];
        var padded = new byte[(n - 1) * 4];
        data.CopyTo(padded);
        for (var i = 0; i < n - 1; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));
        v[n - 1] = (uint)data.Length;
        EncryptWords(v, ToKey(key));
        return ToBytes(v);
    }

    /// <summary>
    /// Deciphers a block made by <see cref="Encrypt"/>. False when the length is not whole words or the
    /// length word is outside 4N-7..4N-4 (a wrong key or damaged data). Empty input gives empty output.
    /// </summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, out byte[] plain)
    {
        plain = [];
        if (data.IsEmpty) return true;
        if (data.Length % 4 != 0) return false;
        var n = data.Length / 4;
        var v = new uint[n];
        for (var i = 0; i < n; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i * 4));
        DecryptWords(v, ToKey(key));
        long length = v[n - 1];
        if (length < 4L * n - 7 || length > 4L * n - 4) return false;
        plain = ToBytes(v).AsSpan(0, (int)length).ToArray();
        return true;
    }

    internal static uint[] ToKey(ReadOnlySpan<byte> key)
    {
        Span<byte> k = stackalloc byte[16];
        k.Clear();
        key[..Math.Min(16, key.Length)].CopyTo(k);
        var words = new uint[4];
        for (var i = 0; i < 4; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(k.Slice(i * 4));
        return words;
    }

    private static byte[] ToBytes(uint[] v)
    {
        var bytes = new byte[v.Length * 4];
        for (var i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);
        return bytes;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    /// <summary>The raw block cipher on words; a single word is left as it is.</summary>
    internal static void EncryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1) return;
        uint z = v[n], sum = 0;
        for (var q = 6 + 52 / (n + 1); q > 0; q--)
        {
            sum = unchecked(sum + Delta);
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                var y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            z = v[n] = unchecked(v[n] + Mx(sum, v[0], z, p, e, k));
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1) return;
        var y = v[0];
        var sum = unchecked((uint)(6 + 52 / (n + 1)) * Delta);
        while (sum != 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                var z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            y = v[0] = unchecked(v[0] - Mx(sum, y, v[n], p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
