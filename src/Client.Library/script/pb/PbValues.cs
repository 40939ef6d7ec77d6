/*
 * Moves numbers between the Lua stack and 64-bit or double values, and holds small byte helpers
 * for the same library. A string starting with "#" carries integers as text: PushInt64 writes that
 * form and TryToInteger reads it back through TryParseHashed, so the two must agree on sign,
 * prefix and digits. TryToNumber falls back on the same path. The zigzag, hex, range and unescape
 * helpers work on their arguments alone, and the class keeps no state between calls.
 */
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

/// <summary>Conversions between Lua values and wire values shared by all the modules.</summary>
internal static unsafe class PbValues
{
    /// <summary>
    /// A Lua integer, an integral float, a numeric string or a "#..." string
    /// ("#123", "#-123", "#0x1F") as a 64-bit value; false when it is none of these.
    /// </summary>
    public static bool TryToInteger(IntPtr L, int idx, out long v)
    {
        int t = lua_type(L, idx);
        int ok;
        if (t == TNumber)
        {
            // Lua clears ok for a float with a fraction or outside the 64-bit range, so 3.0 passes
            // and 3.5 is refused.
            v = lua_tointegerx(L, idx, &ok);
            return ok != 0;
        }
        if (t == TString)
        {
            var s = StringSpan(L, idx, out _);
            // Tested before Lua's own conversion, which does not accept a leading "#".
            if (s.Length > 0 && s[0] == (byte)'#') return TryParseHashed(s[1..], out v);
            v = lua_tointegerx(L, idx, &ok);
            return ok != 0;
        }
        v = 0;
        return false;
    }

    /// <summary>
    /// Takes the text after "#": an optional minus, an optional 0x, then at least one digit, so
    /// "-0x1F" gives -31. On failure v is 0.
    /// </summary>
    public static bool TryParseHashed(ReadOnlySpan<byte> s, out long v)
    {
        v = 0;
        bool neg = false;
        if (s.Length > 0 && s[0] == (byte)'-')
        {
            neg = true;
            s = s[1..];
        }
        bool hex = s.Length > 1 && s[0] == (byte)'0' && (s[1] == (byte)'x' || s[1] == (byte)'X');
        if (hex) s = s[2..];
        if (s.IsEmpty) return false;
        ulong acc = 0;
        foreach (byte c in s)
        {
            int d = c >= '0' && c <= '9' ? c - '0'
                : hex && c >= 'a' && c <= 'f' ? c - 'a' + 10
                : hex && c >= 'A' && c <= 'F' ? c - 'A' + 10
                : -1;
            if (d < 0) return false;
            // Wraps modulo 2^64 instead of failing, so "18446744073709551615" ends as -1, the bit
            // pattern of the largest unsigned value.
            acc = unchecked(acc * (hex ? 16UL : 10UL) + (ulong)d);
        }
        v = unchecked(neg ? -(long)acc : (long)acc);
        return true;
    }

    public static bool TryToNumber(IntPtr L, int idx, out double v)
    {
        int t = lua_type(L, idx);
        if (t == TNumber || t == TString)
        {
            int ok;
            v = lua_tonumberx(L, idx, &ok);
            if (ok != 0) return true;
            // Lua refuses "#..." strings, so they get a second try as integers; beyond 2^53 the
            // double may be rounded.
            if (t == TString && TryToInteger(L, idx, out long i))
            {
                v = i;
                return true;
            }
        }
        v = 0;
        return false;
    }

    /// <summary>
    /// Pushes a 64-bit value: always an integer in number mode; with the string modes a value
    /// outside [INT32_MIN, UINT32_MAX] (or any value of an unsigned type above INT64_MAX)
    /// becomes "#digits" or "#0xHEX".
    /// </summary>
    public static void PushInt64(IntPtr L, long v, bool unsigned, PbInt64Mode mode)
    {
        // An unsigned value is compared as ulong, since one above INT64_MAX arrives here as a
        // negative long. Number mode pushes that negative integer unchanged.
        if (mode == PbInt64Mode.Number || (unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue))
        {
            lua_pushinteger(L, v);
            return;
        }
        // Filled from the end because digits come out lowest first. The longest result takes 21
        // bytes: "#", 20 digits.
        Span<byte> buf = stackalloc byte[32];
        int p = buf.Length;
        bool neg = !unsigned && v < 0;
        // Negating long.MinValue wraps to itself, and the cast then reads it as 2^63, the right
        // magnitude.
        ulong u = neg ? unchecked((ulong)(-v)) : (ulong)v;
        uint radix = mode == PbInt64Mode.HexString ? 16u : 10u;
        do
        {
            buf[--p] = (byte)"0123456789ABCDEF"[(int)(u % radix)];
            u /= radix;
        } while (u != 0);
        // Prefixes are also written backwards, x before 0, then sign, then "#": -2147483649 gives
        // "#-0x80000001".
        if (radix == 16)
        {
            buf[--p] = (byte)'x';
            buf[--p] = (byte)'0';
        }
        if (neg) buf[--p] = (byte)'-';
        buf[--p] = (byte)'#';
        PushBytes(L, buf[p..]);
    }

    /// <summary>
    /// The signed right shift yields all ones for negatives, so 0, -1, 1, -2 map to 0, 1, 2, 3.
    /// </summary>
    public static int ZigZag32(int v) => (v << 1) ^ (v >> 31);
    public static long ZigZag64(long v) => (v << 1) ^ (v >> 63);
    /// <summary>
    /// The shift is unsigned so the top bit is not copied down; 3 gives 1 ^ -1 = -2.
    /// </summary>
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        // Three characters per byte less the last space; empty input has returned already, as it
        // would give -1.
        var chars = new char[bytes.Length * 3 - 1];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) chars[i * 3 - 1] = ' ';
            chars[i * 3] = "0123456789ABCDEF"[bytes[i] >> 4];
            chars[i * 3 + 1] = "0123456789ABCDEF"[bytes[i] & 15];
        }
        return new string(chars);
    }

    /// <summary>1-based Lua range [i, j] over len bytes (negatives count from the end), as start and count.</summary>
    public static (int Start, int Count) Range(long i, long j, int len)
    {
        if (i < 0) i = Math.Max(len + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = len + j + 1;
        else if (j > len) j = len;
        // Also catches a start past the end and an end before the first byte. With len 5, (-3, -1)
        // becomes (3, 5) and returns start 2, count 3.
        if (i > j) return (0, 0);
        return ((int)(i - 1), (int)(j - i + 1));
    }

    /// <summary>Reads the C-escaped text protoc uses for bytes defaults.</summary>
    public static byte[] UnescapeBytes(string text)
    {
        var src = System.Text.Encoding.UTF8.GetBytes(text);
        var res = new List<byte>(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            // A lone backslash at the end is kept as it is.
            if (c != '\\' || i + 1 >= src.Length)
            {
                res.Add(c);
                continue;
            }
            byte n = src[++i];
            switch ((char)n)
            {
                case 'n': res.Add((byte)'\n'); break;
                case 'r': res.Add((byte)'\r'); break;
                case 't': res.Add((byte)'\t'); break;
                case 'a': res.Add(7); break;
                case 'b': res.Add(8); break;
                case 'f': res.Add(12); break;
                case 'v': res.Add(11); break;
                case 'x':
                {
                    int v = 0, k = 0;
                    // Takes at most two digits, so "\x41B" is byte 0x41 followed by "B"; with no
                    // digit the result is byte 0.
                    while (k < 2 && i + 1 < src.Length && Uri.IsHexDigit((char)src[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(((char)src[++i]).ToString(), 16);
                        k++;
                    }
                    res.Add((byte)v);
                    break;
                }
                // Up to three octal digits, the first already in n: "\101" gives 65, and values
                // above 255 keep their low byte. Any other character, such as a quote or
                // backslash, stands for itself.
                default:
                    if (n >= '0' && n <= '7')
                    {
                        int v = n - '0', k = 1;
                        while (k < 3 && i + 1 < src.Length && src[i + 1] >= '0' && src[i + 1] <= '7')
                        {
                            v = v * 8 + (src[++i] - '0');
                            k++;
                        }
                        res.Add((byte)v);
                    }
                    else res.Add(n);
                    break;
            }
        }
        return res.ToArray();
    }
}
