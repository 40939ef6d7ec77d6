/*
 * Turns codepoints of a font face into coverage bitmaps, one result per codepoint in the same
 * order, by letting Raylib render them into native memory, copying them out and freeing it.
 */
using Raylib_cs;

namespace Engine;

/// <summary>Rasterizes glyphs with Raylib's TrueType loader on the CPU; needs no window.</summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe GlyphBitmap[] Rasterize(FontFace face, int pixelHeight, ReadOnlySpan<int> codepoints)
    {
        RaylibSetup.Ensure();
        var result = new GlyphBitmap[codepoints.Length];
        if (codepoints.Length == 0) return result;
        var data = face.DataArray;
        // Raylib places bitmaps against the line top, which it puts this far above the baseline.
        int ascentPx = (int)(face.Ascender * (pixelHeight / (float)(face.Ascender - face.Descender)));
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return result;
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var img = g.Image;
                    // A glyph without pixels or outline gets a zero-size bitmap, so result[i]
                    // still answers codepoints[i].
                    if (img.Data == null || img.Width <= 0 || img.Height <= 0 || !face.HasOutline(codepoints[i]))
                    {
                        result[i] = new GlyphBitmap(codepoints[i], 0, 0, [], 0, 0);
                        continue;
                    }
                    // One coverage byte per pixel, copied because the finally block frees Raylib's
                    // memory.
                    var cov = new byte[img.Width * img.Height];
                    new ReadOnlySpan<byte>(img.Data, cov.Length).CopyTo(cov);
                    // The last value turns an offset down from the line top into a height above
                    // the baseline: ascender 1600, descender -400 and pixelHeight 20 give ascentPx
                    // 16, so OffsetY 4 becomes 12.
                    result[i] = new GlyphBitmap(codepoints[i], img.Width, img.Height, cov, g.OffsetX, ascentPx - g.OffsetY);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        return result;
    }
}
