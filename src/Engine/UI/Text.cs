using System.Numerics;

namespace Engine;

/// <summary>
/// A UTF-8 text drawn in its rect: font and size, colour, alignment, wrapping, line spacing and
/// rich-text markup. Glyphs come from the font's faces (Latin, then Chinese) and are added to
/// the glyph atlas as texts ask for them. Bold and italic styles draw as normal.
/// </summary>
public class Text : Graphic
{
    public string text = "";

    /// <summary>The font; the default Latin-and-Chinese chain when null.</summary>
    public Font? font;

    public int fontSize = 14;

    public FontStyle fontStyle = FontStyle.Normal;

    public float lineSpacing = 1f;

    public bool supportRichText = true;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool alignByGeometry;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public bool resizeTextForBestFit;

    public int resizeTextMinSize = 10;

    public int resizeTextMaxSize = 40;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private TextSettings _laidOut;
    private (int, int) _laidOutFit;
    private bool _hasLayout;
    private readonly Dictionary<(FontFace, int), List<int>> _missing = [];

    /// <summary>The font in use.</summary>
    public Font activeFont => font is not null && font.IsAlive ? font : Font.Default;

    /// <summary>The font size in use (after best fit).</summary>
    public float layoutFontSize { get; private set; }

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public override float preferredWidth => Measure(unwrapped: true).Width;

    /// <summary>Height of the text wrapped at the rect's width.</summary>
    public override float preferredHeight => Measure(unwrapped: false).Height;

    /// <summary>Lays the text out without a height limit (and, when unwrapped, without a width limit).</summary>
    private TextLayout Measure(bool unwrapped)
    {
        var s = Settings(rectTransform.rect.size, fontSize);
        if (unwrapped) s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _measure.Build(s);
        return _measure;
    }

    /// <summary>The current layout (positions relative to the rect's top-left corner, y down).</summary>
    public TextLayout cachedLayout
    {
        get
        {
            EnsureLayout(rectTransform.rect.size);
            return _layout;
        }
    }

    private TextSettings Settings(Vector2 extents, float size) => new()
    {
        Text = text ?? "",
        Font = activeFont,
        FontSize = size,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        Extents = extents,
    };

    private void EnsureLayout(Vector2 extents)
    {
        var s = Settings(extents, fontSize);
        var fit = resizeTextForBestFit ? (resizeTextMinSize, resizeTextMaxSize) : (0, 0);
        // The request (before best fit) decides whether the layout is still good.
        if (_hasLayout && fit == _laidOutFit && Same(s, _laidOut)) return;
        _laidOut = s;
        _laidOutFit = fit;
        if (resizeTextForBestFit) s.FontSize = BestFitSize(s);
        _layout.Build(s);
        layoutFontSize = s.FontSize;
        _hasLayout = true;
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        a.Text == b.Text && ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.LineSpacing == b.LineSpacing
        && a.RichText == b.RichText && a.Alignment == b.Alignment && a.HorizontalOverflow == b.HorizontalOverflow
        && a.VerticalOverflow == b.VerticalOverflow && a.Extents == b.Extents;

    /// <summary>The largest size from min to max at which the whole text fits the rect.</summary>
    private float BestFitSize(TextSettings s)
    {
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            s.FontSize = mid;
            _measure.Build(s);
            bool fits = _measure.Height <= s.Extents.Y + 0.01f && _measure.Width <= s.Extents.X + 0.01f;
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rect = rectTransform.rect;
        EnsureLayout(rect.size);
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0) return;
        Color32 baseColor = color;
        var left = rect.xMin;
        var top = rect.yMax;

        if (activeFont.Faces.Count == 0)
        {
            // No font file: the renderer draws its built-in font into each glyph's box.
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                if (g.IsQuad || g.Codepoint is ' ' or '\t') continue;
                var box = new Rect(left + g.X, top - g.Baseline - 0.2f * g.Size, g.Advance, g.Size);
                var q = UIMesh.RectQuad(box, UvBox.Full, g.HasColor ? Color32.Multiply(g.Color, baseColor) : baseColor, BuiltinFontGlyph.Instance);
                q.Codepoint = g.Codepoint;
                mesh.Add(q);
            }
            return;
        }

        var scale = MathF.Max(mesh.PixelScale, 1e-3f);
        PrepareGlyphs(glyphs, scale);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Face == null || g.IsQuad) continue;
            var em = GlyphAtlas.BucketFor(g.Size * scale);
            var e = GlyphAtlas.Get(g.Face, em, g.Codepoint);
            if (!e.HasInk) continue;
            float k = g.Size / e.EmPixels; // local units per bake pixel
            var x0 = left + g.X + e.Left * k;
            var y1 = top - g.Baseline + e.Top * k;
            var r = new Rect(x0, y1 - e.Height * k, e.Width * k, e.Height * k);
            const float inv = 1f / GlyphPage.Size;
            var uv = new UvBox(e.X * inv, e.Y * inv, (e.X + e.Width) * inv, (e.Y + e.Height) * inv);
            mesh.Add(UIMesh.RectQuad(r, uv, g.HasColor ? Color32.Multiply(g.Color, baseColor) : baseColor, e.Page));
        }
    }

    /// <summary>Rasterizes the glyphs not yet in the atlas, with one call per face and size.</summary>
    private void PrepareGlyphs(IReadOnlyList<LaidGlyph> glyphs, float scale)
    {
        foreach (var list in _missing.Values) list.Clear();
        bool any = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Face == null || g.IsQuad) continue;
            var em = GlyphAtlas.BucketFor(g.Size * scale);
            if (GlyphAtlas.Contains(g.Face, em, g.Codepoint)) continue;
            if (!_missing.TryGetValue((g.Face, em), out var list)) _missing[(g.Face, em)] = list = [];
            list.Add(g.Codepoint);
            any = true;
        }
        if (!any) return;
        foreach (var ((face, em), list) in _missing)
            if (list.Count > 0) GlyphAtlas.Prepare(face, em, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        if (_missing.Count > 8) _missing.Clear();
    }
}
