using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// One TrueType font file: its vertical metrics, character map and advance widths, read straight
/// from the file's tables so that text can be measured without a window.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly int _cmap;       // offset of the chosen cmap subtable
    private readonly int _cmapFormat; // 4 or 12
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _loca;
    private readonly int _glyf;
    private readonly bool _longLoca;
    private readonly int _numGlyphs;

    private FontFace(string name, byte[] data, int cmap, int cmapFormat, int hmtx, int numberOfHMetrics,
        int loca, int glyf, bool longLoca, int numGlyphs, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        Name = name;
        _data = data;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        _hmtx = hmtx;
        _numberOfHMetrics = numberOfHMetrics;
        _loca = loca;
        _glyf = glyf;
        _longLoca = longLoca;
        _numGlyphs = numGlyphs;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>The file name or the name the face was loaded under.</summary>
    public string Name { get; }

    /// <summary>The whole font file (the rasterizer reads it).</summary>
    public ReadOnlySpan<byte> Data => _data;

    internal byte[] DataArray => _data;

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a TrueType file; null (with the reason) when it is not one this reader understands.</summary>
    public static FontFace? Load(string name, byte[] data, out string? error)
    {
        try
        {
            var face = Parse(name, data, out error);
            return face;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            error = "the file is cut short or damaged";
            return null;
        }
    }

    public static FontFace? LoadFile(string path, out string? error)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        return Load(Path.GetFileName(path), data, out error);
    }

    private static FontFace? Parse(string name, byte[] d, out string? error)
    {
        error = null;
        var tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x74727565) // TrueType outlines only ("true" for old Apple files)
        {
            error = tag == 0x4F54544F ? "CFF outlines are not supported" : "not a TrueType file";
            return null;
        }
        int numTables = U16(d, 4);
        int head = 0, hhea = 0, hmtx = 0, cmap = 0, maxp = 0, loca = 0, glyf = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var t = U32(d, rec);
            int off = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
                case 0x6C6F6361: loca = off; break; // loca
                case 0x676C7966: glyf = off; break; // glyf
            }
        }
        if (head == 0 || hhea == 0 || hmtx == 0 || cmap == 0 || maxp == 0 || loca == 0 || glyf == 0)
        {
            error = "a required table is missing";
            return null;
        }
        int upem = U16(d, head + 18);
        bool longLoca = S16(d, head + 50) != 0;
        int ascender = S16(d, hhea + 4), descender = S16(d, hhea + 6), lineGap = S16(d, hhea + 8);
        int nhm = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);

        // Prefer the full Unicode map (format 12), else the basic plane (format 4).
        int best = 0, bestFormat = 0;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best == 0 || upem <= 0 || nhm <= 0)
        {
            error = "no Unicode character map";
            return null;
        }
        return new FontFace(name, d, best, bestFormat, hmtx, nhm, loca, glyf, longLoca, numGlyphs, upem, ascender, descender, lineGap);
    }

    /// <summary>The glyph index of a codepoint; 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        return _cmapFormat == 12 ? Format12(codepoint) : codepoint > 0xFFFF ? 0 : Format4(codepoint);
    }

    /// <summary>True when the face maps the codepoint to a real glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        return g > 0 && g < _numGlyphs;
    }

    /// <summary>True when the glyph has an outline (a space has none).</summary>
    public bool HasOutline(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        if (g <= 0 || g >= _numGlyphs) return false;
        int a, b;
        if (_longLoca) { a = (int)U32(_data, _loca + g * 4); b = (int)U32(_data, _loca + g * 4 + 4); }
        else { a = U16(_data, _loca + g * 2) * 2; b = U16(_data, _loca + g * 2 + 2) * 2; }
        return b > a;
    }

    /// <summary>Horizontal advance of a codepoint in font units (the missing glyph's when unmapped).</summary>
    public int Advance(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        var i = g < _numberOfHMetrics ? g : _numberOfHMetrics - 1;
        return U16(_data, _hmtx + i * 4);
    }

    private int Format4(int c)
    {
        int segX2 = U16(_data, _cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(_data, ends + mid * 2) < c) lo = mid + 1; else hi = mid;
        }
        int start = U16(_data, starts + lo * 2);
        if (c < start || c > U16(_data, ends + lo * 2)) return 0;
        int delta = S16(_data, deltas + lo * 2);
        int rangeAt = ranges + lo * 2;
        int range = U16(_data, rangeAt);
        if (range == 0) return (c + delta) & 0xFFFF;
        int g = U16(_data, rangeAt + range + (c - start) * 2);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        long n = U32(_data, _cmap + 12);
        long lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = _cmap + 16 + (int)mid * 12;
            long start = U32(_data, g), end = U32(_data, g + 4);
            if (c < start) hi = mid - 1;
            else if (c > end) lo = mid + 1;
            else return (int)(U32(_data, g + 8) + (c - start));
        }
        return 0;
    }

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    public override string ToString() => Name;
}
