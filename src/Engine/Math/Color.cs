/*
 * Holds colours as four floats or as four bytes, converts between the two, and reads and writes
 * them as hex text or names. Hex parsing is done once, on bytes: the HTML helper handles names
 * itself and passes text starting with '#' to the float type, which calls the byte parser and
 * widens the result. Writing goes the other way, narrowing floats to bytes first, so text carries
 * a channel only in steps of 1/255. The name table is the only shared state and is only read after
 * it is built.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour of four floats in 0..1: red, green, blue and alpha.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// The green and blue parts are 235/255 and 4/255, so this converts to bytes 255, 235, 4. The
    /// name "yellow" in ColorUtility gives 1, 1, 0 instead.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;

    /// <summary>
    /// None of the arithmetic operators clamps, so a channel may leave 0..1 (white + white holds 2)
    /// until a conversion to Color32 clamps it.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Compares floats exactly, so two colours that differ only by a rounding error are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Implicit but lossy: passing a Color where a Color32 is expected clamps and rounds each
    /// channel.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamps first so the scaled value fits a byte, then rounds to nearest, which lets a byte
    /// widened to float come back unchanged. Halves go to the even number: 0.5 gives 127.5, then
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Parses "#RRGGBBAA", "#RRGGBB", "#RGBA" or "#RGB" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        var ok = Color32.TryParseHex(text, out var c32);
        // Widens the bytes even on failure, when the byte parser has left opaque black.
        color = c32;
        return ok;
    }

    /// <summary>Parses a hex colour or throws <see cref="FormatException"/>.</summary>
    public static Color ParseHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    /// <summary>"#RRGGBBAA".</summary>
    public readonly string ToHex() => ((Color32)this).ToHex();
}

/// <summary>A colour of four bytes: red, green, blue and alpha.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, red lowest, so different colours have different
    /// hashes.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    /// <summary>Channel-wise product, as the renderer tints vertex colours.</summary>
    public static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)((x.r * y.r + 127) / 255), (byte)((x.g * y.g + 127) / 255), (byte)((x.b * y.b + 127) / 255), (byte)((x.a * y.a + 127) / 255));

    /// <summary>
    /// The factor is clamped, so alpha can only stay or fall: 200 scaled by 0.25 gives 50.
    /// </summary>
    public readonly Color32 WithAlphaScaled(float f) => new(r, g, b, (byte)MathF.Round(a * Math.Clamp(f, 0f, 1f)));

    public static bool TryParseHex(string? text, out Color32 color)
    {
        // Callers get opaque black on each failure path, because parsed bytes collect in a
        // separate buffer until all succeed.
        color = new Color32(0, 0, 0, 255);
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.AsSpan().Trim();
        // Indexing is in range here, since blank text has already returned.
        if (s[0] == '#') s = s[1..];
        Span<byte> v = stackalloc byte[4];
        // Alpha stays 255 when the text has only three or six digits.
        v[3] = 255;
        switch (s.Length)
        {
            case 6 or 8:
                for (int i = 0; i < s.Length / 2; i++)
                    if (!byte.TryParse(s.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v[i])) return false;
                break;
            case 3 or 4:
                for (int i = 0; i < s.Length; i++)
                {
                    if (!byte.TryParse(s.Slice(i, 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
                    // Multiplying by 17 repeats the hex digit: 8 becomes 136, which is 0x88, and F
                    // becomes 255.
                    v[i] = (byte)(n * 17);
                }
                break;
            default:
                return false;
        }
        color = new Color32(v[0], v[1], v[2], v[3]);
        return true;
    }

    public readonly string ToHex() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

/// <summary>Colour text helpers under the names scripts know.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. "green" is half-bright here, while "lime" equals Color.green.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.red, ["cyan"] = Color.cyan, ["blue"] = Color.blue, ["darkblue"] = new Color(0, 0, 160 / 255f),
        ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f), ["purple"] = new Color(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new Color(1, 1, 0), ["lime"] = Color.green, ["fuchsia"] = Color.magenta, ["magenta"] = Color.magenta,
        ["white"] = Color.white, ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f), ["black"] = Color.black, ["orange"] = new Color(1, 165 / 255f, 0),
        ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f), ["maroon"] = new Color(128 / 255f, 0, 0), ["green"] = new Color(0, 128 / 255f, 0),
        ["olive"] = new Color(128 / 255f, 128 / 255f, 0), ["navy"] = new Color(0, 0, 128 / 255f), ["teal"] = new Color(0, 128 / 255f, 128 / 255f),
        ["aqua"] = Color.cyan,
    };

    /// <summary>Reads "#RRGGBB[AA]", "#RGB[A]" or a colour name ("red", "white", ...).</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        if (text != null && !text.StartsWith('#') && Named.TryGetValue(text.Trim(), out color)) return true;
        // Hex without '#' is refused here, although Color.TryParseHex accepts it.
        if (text == null || !text.TrimStart().StartsWith('#')) { color = Color.black; return false; }
        return Color.TryParseHex(text, out color);
    }

    public static string ToHtmlStringRGBA(Color c) => c.ToHex()[1..];
    /// <summary>
    /// Takes the six digits after '#', dropping alpha: "#FF800080" gives "FF8000".
    /// </summary>
    public static string ToHtmlStringRGB(Color c) => c.ToHex()[1..7];
}
