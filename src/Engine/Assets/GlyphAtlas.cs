namespace Engine;

/// <summary>A page of rasterized glyphs: grey-alpha pixels (two bytes each, white and coverage), top row first.</summary>
public sealed class GlyphPage
{
    public const int Size = 1024;
    private const int Gap = 2;

    private int _shelfY, _shelfHeight, _cursorX;

    internal GlyphPage() { }

    /// <summary>Two bytes a pixel: luminance (always 255) and coverage.</summary>
    public byte[] Pixels { get; } = new byte[Size * Size * 2];

    /// <summary>Grows whenever glyphs are added, so the GPU copy knows to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Finds room for a w x h bitmap (shelf packing); false when the page is full.</summary>
    internal bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Gap > Size || h + Gap > Size) return false;
        if (_cursorX + w + Gap > Size)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }
        if (_shelfY + h + Gap > Size) return false;
        x = _cursorX + Gap / 2;
        y = _shelfY + Gap / 2;
        _cursorX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h + Gap);
        return true;
    }

    internal void Blit(int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * Size + x) * 2;
            for (int col = 0; col < w; col++)
            {
                Pixels[dst + col * 2] = 255;
                Pixels[dst + col * 2 + 1] = coverage[row * w + col];
            }
        }
        Version++;
    }
}

/// <summary>A rasterized glyph: where it lies in its page and where its bitmap sits against the pen.</summary>
public sealed class GlyphEntry
{
    public GlyphPage? Page { get; internal init; }
    public int X { get; internal init; }
    public int Y { get; internal init; }
    public int Width { get; internal init; }
    public int Height { get; internal init; }

    /// <summary>Bitmap's left edge from the pen, in bake pixels.</summary>
    public float Left { get; internal init; }

    /// <summary>Bitmap's top edge above the baseline, in bake pixels (positive is up).</summary>
    public float Top { get; internal init; }

    /// <summary>Bake pixels per em.</summary>
    public float EmPixels { get; internal init; }

    /// <summary>True when the glyph has visible pixels.</summary>
    public bool HasInk => Page != null && Width > 0 && Height > 0;
}

/// <summary>Coverage bitmap of one glyph as the rasterizer returns it.</summary>
public readonly record struct GlyphBitmap(int Codepoint, int Width, int Height, byte[] Coverage, int Left, int Top);

/// <summary>Turns glyph outlines into coverage bitmaps.</summary>
public interface IGlyphRasterizer
{
    /// <param name="pixelHeight">Pixel height of ascender minus descender.</param>
    /// <returns>One bitmap per codepoint, in order; an empty one for glyphs without ink.</returns>
    GlyphBitmap[] Rasterize(FontFace face, int pixelHeight, ReadOnlySpan<int> codepoints);
}

/// <summary>
/// Glyph bitmaps of every face and size that texts asked for, packed into shared pages. Glyphs are
/// added as texts arrive; when the pages would pass their cap, the atlas starts over.
/// </summary>
public static class GlyphAtlas
{
    /// <summary>Bake sizes in pixels per em; a text uses the smallest at least as large as it is drawn.</summary>
    public static readonly int[] EmBuckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    public static int MaxPages { get; set; } = 8;

    public static IGlyphRasterizer Rasterizer { get; set; } = new RaylibGlyphRasterizer();

    private static readonly Dictionary<(FontFace Face, int Em, int Codepoint), GlyphEntry> Entries = [];
    private static readonly List<GlyphPage> PageList = [];
    private static readonly List<int> Missing = [];

    public static IReadOnlyList<GlyphPage> Pages => PageList;

    /// <summary>Grows each time the atlas starts over; holders of entries drop them then.</summary>
    public static int Generation { get; private set; }

    /// <summary>The bake size for a text drawn at <paramref name="emPixels"/> screen pixels per em.</summary>
    public static int BucketFor(float emPixels)
    {
        foreach (var b in EmBuckets)
            if (b >= emPixels - 0.01f) return b;
        return EmBuckets[^1];
    }

    /// <summary>Rasterizes, in one call per face, the glyphs of this list not yet in the atlas.</summary>
    public static void Prepare(FontFace face, int em, ReadOnlySpan<int> codepoints)
    {
        Missing.Clear();
        foreach (var cp in codepoints)
            if (!Entries.ContainsKey((face, em, cp)) && !Missing.Contains(cp)) Missing.Add(cp);
        if (Missing.Count == 0) return;

        var pixelHeight = PixelHeight(face, em);
        GlyphBitmap[] bitmaps;
        try { bitmaps = Rasterizer.Rasterize(face, pixelHeight, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Missing)); }
        catch (Exception e)
        {
            Log.Exception(e);
            bitmaps = [];
        }
        // Bake pixels per em, which may differ slightly from the bucket since raylib sizes by line height.
        float emPx = pixelHeight * (float)face.UnitsPerEm / (face.Ascender - face.Descender);
        for (int i = 0; i < Missing.Count; i++)
        {
            var cp = Missing[i];
            var bmp = i < bitmaps.Length ? bitmaps[i] : default;
            Entries[(face, em, cp)] = Place(bmp, emPx);
        }
    }

    public static bool Contains(FontFace face, int em, int codepoint) => Entries.ContainsKey((face, em, codepoint));

    /// <summary>The entry of a glyph, rasterizing it first when needed.</summary>
    public static GlyphEntry Get(FontFace face, int em, int codepoint)
    {
        if (Entries.TryGetValue((face, em, codepoint), out var e)) return e;
        Prepare(face, em, [codepoint]);
        return Entries[(face, em, codepoint)];
    }

    public static void Clear()
    {
        Entries.Clear();
        PageList.Clear();
        Generation++;
    }

    internal static int PixelHeight(FontFace face, int em) =>
        Math.Max(1, (int)MathF.Round(em * (float)(face.Ascender - face.Descender) / face.UnitsPerEm));

    private static GlyphEntry Place(GlyphBitmap bmp, float emPx)
    {
        if (bmp.Width <= 0 || bmp.Height <= 0 || bmp.Coverage == null || !AnyInk(bmp.Coverage))
            return new GlyphEntry { EmPixels = emPx };
        if (!TryPlace(bmp.Width, bmp.Height, out var page, out var x, out var y))
        {
            if (PageList.Count >= MaxPages) Clear();
            page = new GlyphPage();
            PageList.Add(page);
            if (!page.TryPlace(bmp.Width, bmp.Height, out x, out y)) return new GlyphEntry { EmPixels = emPx };
        }
        page!.Blit(x, y, bmp.Width, bmp.Height, bmp.Coverage);
        return new GlyphEntry { Page = page, X = x, Y = y, Width = bmp.Width, Height = bmp.Height, Left = bmp.Left, Top = bmp.Top, EmPixels = emPx };
    }

    private static bool TryPlace(int w, int h, out GlyphPage? page, out int x, out int y)
    {
        x = y = 0;
        page = PageList.Count > 0 ? PageList[^1] : null;
        return page != null && page.TryPlace(w, h, out x, out y);
    }

    private static bool AnyInk(byte[] coverage)
    {
        foreach (var b in coverage) if (b != 0) return true;
        return false;
    }
}
