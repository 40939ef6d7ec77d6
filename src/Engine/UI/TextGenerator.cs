using System.Numerics;

namespace Engine;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour and texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public static readonly UIVertex simpleVert = new() { color = new Color32(255, 255, 255, 255) };
}

/// <summary>What a <see cref="TextGenerator"/> lays a text out with.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    /// <summary>The rect's size; wrapping and alignment work inside it.</summary>
    public Vector2 generationExtents;
    /// <summary>Where the local origin lies in the rect (0..1 from the bottom-left).</summary>
    public Vector2 pivot;
    public Color color;
    /// <summary>Screen pixels per local unit: glyphs are baked at this scale.</summary>
    public float scaleFactor;
    public bool alignByGeometry;

    internal readonly bool SameAs(in TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && fontSize == o.fontSize && lineSpacing == o.lineSpacing && richText == o.richText
        && textAnchor == o.textAnchor && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow
        && resizeTextForBestFit == o.resizeTextForBestFit && resizeTextMinSize == o.resizeTextMinSize
        && resizeTextMaxSize == o.resizeTextMaxSize && generationExtents == o.generationExtents && pivot == o.pivot
        && color == o.color && GlyphAtlas.BucketFor(fontSize * scaleFactor) == GlyphAtlas.BucketFor(o.fontSize * o.scaleFactor)
        && alignByGeometry == o.alignByGeometry;
}

/// <summary>
/// Lays a text out for a rect and settings and emits four vertices for every character of the
/// text, markup included, in text order (upper-left, upper-right, lower-right, lower-left), then
/// four extra vertices that belong to no character. A markup character gets an empty quad at the
/// pen; a &lt;quad/&gt; tag gets its placeholder quad at its first character. Characters past
/// the last line that fits a truncating rect get no vertices. A populate with the same text and
/// settings as the last one does no work.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>What a character's quad is drawn from: a glyph page, the built-in font, or nothing (an empty quad).</summary>
    public struct CharacterQuad
    {
        public object? Texture;
        public int Codepoint;
        public bool IsPlaceholder;
    }

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private readonly List<UIVertex> _verts = [];
    private readonly List<CharacterQuad> _chars = [];
    private readonly Dictionary<(FontFace, int), List<int>> _missing = [];
    private int[] _glyphAt = [];
    private string? _lastText;
    private TextGenerationSettings _last;
    private int _lastGeneration = -1;
    private bool _valid;

    /// <summary>The vertices of the last populate: 4 per emitted character and 4 extra.</summary>
    public IList<UIVertex> verts => _verts;

    public int vertexCount => _verts.Count;

    /// <summary>Characters that got vertices (the extra four excluded).</summary>
    public int characterCount => _chars.Count;

    /// <summary>How each character's quad draws, by character index.</summary>
    public IReadOnlyList<CharacterQuad> characters => _chars;

    /// <summary>Lines and glyphs of the last populate (positions from the rect's top-left, y down).</summary>
    public TextLayout layout => _layout;

    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Grows each time a populate really lays the text out again.</summary>
    public int version { get; private set; }

    /// <summary>Forgets the last populate, so the next one rebuilds.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Lays the text out and fills <see cref="verts"/>; true when something was laid out.</summary>
    public bool Populate(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        if (_valid && _lastGeneration == GlyphAtlas.Generation && text == _lastText && settings.SameAs(_last))
            return true;
        _lastText = text;
        _last = settings;
        _valid = true;
        var font = settings.font is { IsAlive: true } f ? f : Font.Default;
        var s = Layout(text, settings, font);
        if (settings.resizeTextForBestFit) s.FontSize = BestFit(s, settings);
        fontSizeUsedForBestFit = (int)s.FontSize;
        _layout.Build(s);
        var scale = MathF.Max(settings.scaleFactor, 1e-3f);
        if (font.Faces.Count > 0) PrepareGlyphs(scale);
        Emit(text, settings, font, scale);
        _lastGeneration = GlyphAtlas.Generation;
        version++;
        return true;
    }

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float GetPreferredWidth(string? text, in TextGenerationSettings settings)
    {
        var font = settings.font is { IsAlive: true } f ? f : Font.Default;
        var s = Layout(text ?? "", settings, font);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _measure.Build(s);
        return _measure.Width;
    }

    /// <summary>Height of the text wrapped at the settings' width, without a height limit.</summary>
    public float GetPreferredHeight(string? text, in TextGenerationSettings settings)
    {
        var font = settings.font is { IsAlive: true } f ? f : Font.Default;
        var s = Layout(text ?? "", settings, font);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _measure.Build(s);
        return _measure.Height;
    }

    private static TextSettings Layout(string text, in TextGenerationSettings g, Font font) => new()
    {
        Text = text,
        Font = font,
        FontSize = Math.Max(1, g.fontSize),
        LineSpacing = g.lineSpacing,
        RichText = g.richText,
        Alignment = g.textAnchor,
        HorizontalOverflow = g.horizontalOverflow,
        VerticalOverflow = g.verticalOverflow,
        Extents = g.generationExtents,
    };

    /// <summary>The largest size from min to max at which the whole text fits the rect.</summary>
    private float BestFit(TextSettings s, in TextGenerationSettings g)
    {
        int lo = Math.Max(1, g.resizeTextMinSize), hi = Math.Max(lo, g.resizeTextMaxSize);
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

    private void Emit(string text, in TextGenerationSettings settings, Font font, float scale)
    {
        _verts.Clear();
        _chars.Clear();
        var glyphs = _layout.Glyphs;
        if (_glyphAt.Length < text.Length) _glyphAt = new int[Math.Max(text.Length, _glyphAt.Length * 2)];
        Array.Fill(_glyphAt, -1, 0, text.Length);
        for (int i = 0; i < glyphs.Count; i++) _glyphAt[glyphs[i].SourceIndex] = i;

        // A truncated text ends after its last kept character; otherwise every character counts.
        int end = text.Length;
        if (_layout.Truncated)
        {
            end = 0;
            if (glyphs.Count > 0)
            {
                var lastGlyph = glyphs[^1];
                end = lastGlyph.SourceIndex + (lastGlyph.Codepoint > 0xFFFF ? 2 : 1);
                // The markup right after the last glyph (a closing tag) still belongs to the kept text.
                while (end < text.Length && text[end] == '<' && text.IndexOf('>', end) is var close and >= 0 && !IsBreakBetween(text, end, close)) end = close + 1;
            }
        }

        var ext = settings.generationExtents;
        float left = -settings.pivot.X * ext.X, top = (1 - settings.pivot.Y) * ext.Y;
        Color32 baseColor = settings.color;
        bool builtin = font.Faces.Count == 0;
        // The pen: where empty quads of markup go (after the previous glyph).
        float penX = left, penY = top - (glyphs.Count > 0 ? glyphs[0].Baseline : 0);
        for (int c = 0; c < end; c++)
        {
            int gi = _glyphAt[c];
            if (gi < 0)
            {
                if (c < text.Length && text[c] == '\n' && NextGlyph(c, end) is var ng and >= 0)
                {
                    penX = left + glyphs[ng].X;
                    penY = top - glyphs[ng].Baseline;
                }
                AddEmpty(penX, penY, baseColor);
                continue;
            }
            var g = glyphs[gi];
            Color32 col = g.HasColor ? Color32.Multiply(g.Color, baseColor) : baseColor;
            float x = left + g.X, baseline = top - g.Baseline;
            if (g.IsQuad)
            {
                // The placeholder: size high, size x width wide, standing on the baseline.
                AddQuad(new Rect(x, baseline, g.Advance, g.Size), default, col, new CharacterQuad { IsPlaceholder = true });
            }
            else if (builtin)
            {
                if (g.Codepoint is ' ' or '\t') AddEmptyAt(x, baseline, col);
                else AddQuad(new Rect(x, baseline - 0.2f * g.Size, g.Advance, g.Size), UvBox.Full, col,
                    new CharacterQuad { Texture = BuiltinFontGlyph.Instance, Codepoint = g.Codepoint });
            }
            else
            {
                GlyphEntry? e = null;
                if (g.Face != null)
                {
                    var em = GlyphAtlas.BucketFor(g.Size * scale);
                    if (GlyphAtlas.Contains(g.Face, em, g.Codepoint)) e = GlyphAtlas.Get(g.Face, em, g.Codepoint);
                }
                if (e is not { HasInk: true }) AddEmptyAt(x, baseline, col);
                else
                {
                    float k = g.Size / e.EmPixels; // local units per bake pixel
                    var x0 = x + e.Left * k;
                    var y1 = baseline + e.Top * k;
                    const float inv = 1f / GlyphPage.Size;
                    AddQuad(new Rect(x0, y1 - e.Height * k, e.Width * k, e.Height * k),
                        new UvBox(e.X * inv, e.Y * inv, (e.X + e.Width) * inv, (e.Y + e.Height) * inv), col,
                        new CharacterQuad { Texture = e.Page, Codepoint = g.Codepoint });
                }
            }
            penX = x + g.Advance;
            penY = baseline;
        }
        // The four extra vertices.
        for (int i = 0; i < 4; i++) _verts.Add(new UIVertex { position = new Vector3(penX, penY, 0), color = baseColor });
    }

    private static bool IsBreakBetween(string text, int from, int to) => text.AsSpan(from, to - from).Contains('\n');

    private int NextGlyph(int c, int end)
    {
        for (int i = c + 1; i < end; i++)
            if (_glyphAt[i] >= 0) return _glyphAt[i];
        return -1;
    }

    private void AddEmpty(float x, float y, Color32 col) => AddEmptyAt(x, y, col);

    private void AddEmptyAt(float x, float y, Color32 col)
    {
        var v = new UIVertex { position = new Vector3(x, y, 0), color = col };
        _verts.Add(v); _verts.Add(v); _verts.Add(v); _verts.Add(v);
        _chars.Add(default);
    }

    private void AddQuad(Rect r, UvBox uv, Color32 col, CharacterQuad what)
    {
        _verts.Add(new UIVertex { position = new Vector3(r.xMin, r.yMax, 0), color = col, uv0 = new Vector2(uv.U0, uv.VTop) });
        _verts.Add(new UIVertex { position = new Vector3(r.xMax, r.yMax, 0), color = col, uv0 = new Vector2(uv.U1, uv.VTop) });
        _verts.Add(new UIVertex { position = new Vector3(r.xMax, r.yMin, 0), color = col, uv0 = new Vector2(uv.U1, uv.VBottom) });
        _verts.Add(new UIVertex { position = new Vector3(r.xMin, r.yMin, 0), color = col, uv0 = new Vector2(uv.U0, uv.VBottom) });
        _chars.Add(what);
    }

    /// <summary>Rasterizes the glyphs not yet in the atlas, with one call per face and size.</summary>
    private void PrepareGlyphs(float scale)
    {
        var glyphs = _layout.Glyphs;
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

    /// <summary>
    /// Adds the quads of <paramref name="vertices"/> (the first <paramref name="count"/>, four per
    /// character) to a UI mesh; empty quads and placeholders draw nothing.
    /// </summary>
    public static void EmitQuads(UIMesh mesh, IList<UIVertex> vertices, int count, IReadOnlyList<CharacterQuad> chars, float alpha = 1f)
    {
        int quads = Math.Min(count / 4, chars.Count);
        for (int q = 0; q < quads; q++)
        {
            var what = chars[q];
            if (what.Texture == null) continue;
            int i = q * 4;
            UIVertex ul = vertices[i], ur = vertices[i + 1], lr = vertices[i + 2], ll = vertices[i + 3];
            var col = ul.color;
            if (alpha < 1f) col.a = (byte)(col.a * MathUtil.Clamp01(alpha));
            mesh.Add(new UIQuad
            {
                V0 = new(ll.position.X, ll.position.Y), V1 = new(ul.position.X, ul.position.Y),
                V2 = new(ur.position.X, ur.position.Y), V3 = new(lr.position.X, lr.position.Y),
                T0 = ll.uv0, T1 = ul.uv0, T2 = ur.uv0, T3 = lr.uv0,
                Color = col, Texture = what.Texture, Codepoint = what.Codepoint,
            });
        }
    }
}
