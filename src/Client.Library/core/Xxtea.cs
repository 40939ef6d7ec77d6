using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    /// The words are deciphered in a pooled buffer, so the plain bytes are all that is allocated.
    /// </summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, out byte[] plain)
    {
        plain = [];
        if (data.IsEmpty) return true;
        if (data.Length % 4 != 0) return false;
        var work = ArrayPool<byte>.Shared.Rent(data.Length);
        try
        {
            data.CopyTo(work);
            if (!TryDecryptInPlace(work.AsSpan(0, data.Length), key, out int length)) return false;
            plain = work.AsSpan(0, length).ToArray();
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>
    /// Deciphers whole words in place; gives the plain length (the plain bytes are the first that many).
    /// False, as <see cref="TryDecrypt"/>, for a length that is not whole words or a bad length word.
    /// </summary>
    public static bool TryDecryptInPlace(Span<byte> data, ReadOnlySpan<byte> key, out int length)
    {
        length = 0;
        if (data.IsEmpty) return true;
        if (data.Length % 4 != 0) return false;
        var v = MemoryMarshal.Cast<byte, uint>(data);
        if (!BitConverter.IsLittleEndian) ReverseWords(v);
        Span<uint> k = stackalloc uint[4];
        ToKey(key, k);
        DecryptWords(v, k);
        if (!BitConverter.IsLittleEndian) ReverseWords(v);
        long plainLength = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        int n = v.Length;
        if (plainLength < 4L * n - 7 || plainLength > 4L * n - 4) return false;
        length = (int)plainLength;
        return true;
    }

    private static void ReverseWords(Span<uint> v)
    {
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReverseEndianness(v[i]);
    }

    internal static uint[] ToKey(ReadOnlySpan<byte> key)
    {
        var words = new uint[4];
        ToKey(key, words);
        return words;
    }

    private static void ToKey(ReadOnlySpan<byte> key, Span<uint> words)
    {
        Span<byte> k = stackalloc byte[16];
        k.Clear();
        key[..Math.Min(16, key.Length)].CopyTo(k);
        for (var i = 0; i < 4; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(k.Slice(i * 4));
    }

    private static byte[] ToBytes(uint[] v)
    {
        var bytes = new byte[v.Length * 4];
        for (var i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);
        return bytes;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mx(uint sum, uint y, uint z, uint kp) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (kp ^ z));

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

    /// <summary>
    /// The inverse of <see cref="EncryptWords"/>. Deciphering files is the hot use: the round's four keys
    /// are taken out of the loop (the word's index picks one by its low two bits) and the words are reached
    /// without bounds checks, so a round is one dependent chain of shifts and adds per word.
    /// </summary>
    internal static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        ref uint v0 = ref MemoryMarshal.GetReference(v);
        uint y = v0;
        uint sum = unchecked((uint)(6 + 52 / (n + 1)) * Delta);
        uint k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3];
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            // The key of word p is k[(p & 3) ^ e]: kp[i] for p & 3 == i.
            uint ka = Pick(0 ^ e, k0, k1, k2, k3), kb = Pick(1 ^ e, k0, k1, k2, k3);
            uint kc = Pick(2 ^ e, k0, k1, k2, k3), kd = Pick(3 ^ e, k0, k1, k2, k3);
            int p = n;
            // Down to a multiple of four, then four words at a time with their keys known.
            for (; (p & 3) != 3 && p > 0; p--)
            {
                uint kp = (p & 3) switch { 0 => ka, 1 => kb, 2 => kc, _ => kd };
                y = Unsafe.Add(ref v0, p) = unchecked(Unsafe.Add(ref v0, p) - Mx(sum, y, Unsafe.Add(ref v0, p - 1), kp));
            }
            for (; p >= 4; p -= 4)
            {
                // Each word reads its left neighbour before that one is written: few values live at once.
                ref uint w = ref Unsafe.Add(ref v0, p);
                y = w = unchecked(w - Mx(sum, y, Unsafe.Add(ref w, -1), kd));
                w = ref Unsafe.Add(ref w, -1);
                y = w = unchecked(w - Mx(sum, y, Unsafe.Add(ref w, -1), kc));
                w = ref Unsafe.Add(ref w, -1);
                y = w = unchecked(w - Mx(sum, y, Unsafe.Add(ref w, -1), kb));
                w = ref Unsafe.Add(ref w, -1);
                y = w = unchecked(w - Mx(sum, y, Unsafe.Add(ref w, -1), ka));
            }
            for (; p > 0; p--)
            {
                uint kp = (p & 3) switch { 0 => ka, 1 => kb, 2 => kc, _ => kd };
                y = Unsafe.Add(ref v0, p) = unchecked(Unsafe.Add(ref v0, p) - Mx(sum, y, Unsafe.Add(ref v0, p - 1), kp));
            }
            y = v0 = unchecked(v0 - Mx(sum, y, Unsafe.Add(ref v0, n), ka));
            sum = unchecked(sum - Delta);
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k) => DecryptWords(v.AsSpan(), k.AsSpan());

    private static uint Pick(uint i, uint k0, uint k1, uint k2, uint k3) => i switch { 0 => k0, 1 => k1, 2 => k2, _ => k3 };
}
