/*
 * Turns a string with rich-text markup into positioned glyphs and lines for a rectangle. Build
 * drives it: Parse flattens the text into measured items, BreakLines cuts these into index ranges,
 * Build places the glyphs of each range from the top left, and Align shifts everything to the
 * anchor. The passes share the instance's lists, so their order matters, and each Build overwrites
 * the result of the last one. Advances are fixed in Parse, so the later passes work on stored
 * widths and don't ask the font for them again.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The order carries meaning: Align reads the value as row * 3 + column, so reordering or inserting
/// members moves text to the wrong place.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A placed character: pen position (x from the rect's left, baseline down from its top) and style.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    /// <summary>The face that draws it; null when no face has it (or no font file exists).</summary>
    public FontFace? Face;
    public float X;
    public float Baseline;
    public float Size;
    public float Advance;
    /// <summary>
    /// When false, Color may hold a leftover from a closed tag and must be ignored.
    /// </summary>
    public bool HasColor;
    public Color32 Color;
    /// <summary>Index of the character in the source text (markup included).</summary>
    public int SourceIndex;
    /// <summary>A &lt;quad/&gt; placeholder: space kept for a picture drawn by someone else.</summary>
    public bool IsQuad;
}

public struct TextLine
{
    /// <summary>
    /// Index into TextLayout.Glyphs; the line owns the GlyphCount entries from here on, spaces
    /// included.
    /// </summary>
    public int FirstGlyph;
    public int GlyphCount;
    /// <summary>
    /// Leaves out trailing spaces, although their glyphs are still in the line.
    /// </summary>
    public float Width;
    /// <summary>
    /// Measured downwards from the rect's top; negative when centred or bottom-anchored text is
    /// taller than the rect.
    /// </summary>
    public float Top;
    public float Height;
    public float Baseline;
}

/// <summary>What a text is laid out from.</summary>
public struct TextSettings
{
    public string Text;
    public Font Font;
    /// <summary>
    /// Applies wherever no size tag is open, and gives empty lines their height.
    /// </summary>
    public float FontSize;
    /// <summary>
    /// Scales the step from one line's top to the next, not the height of a line.
    /// </summary>
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>The rect's size; wrapping and alignment work inside it.</summary>
    public Vector2 Extents;
}

/// <summary>
/// Lines and glyph positions of a text: rich-text markup (b, i, color, size, quad), line breaks,
/// word wrapping (Chinese may break between any two characters, never before closing
/// punctuation), truncation to the rect's height and alignment. Needs no window.
/// </summary>
public sealed class TextLayout
{
    private struct Item
    {
        public int Cp;
        /// <summary>
        /// Index of the item's first UTF-16 unit in the source text; a surrogate pair makes one
        /// item.
        /// </summary>
        public int Src;
        public float Size;
        public bool HasColor;
        public Color32 Color;
        public bool Quad;
        public float Advance;
        public FontFace? Face;
    }

    private readonly List<Item> _items = [];
    private readonly List<LaidGlyph> _glyphs = [];
    private readonly List<TextLine> _lines = [];
    /// <summary>
    /// Half-open ranges into _items, before truncation; Size is the one that sets the line's
    /// height.
    /// </summary>
    private readonly List<(int Start, int End, float Width, float Size)> _rawLines = [];
    private readonly Stack<Color32> _colors = new();
    private readonly Stack<float> _sizes = new();

    /// <summary>
    /// A live view of the list that the next Build clears, so copy what must outlast it.
    /// </summary>
    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the kept lines.</summary>
    public float Height { get; private set; }

    /// <summary>True when lines were dropped for want of height.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Ascender, descender (positive) and line gap per em of the font's first face.</summary>
    public static (float Ascent, float Descent, float Gap) LineMetrics(Font font)
    {
        var p = font.Primary;
        // Without a face, ascent and descent add up to 1, so a line is exactly as tall as its font
        // size.
        if (p == null) return (0.8f, 0.2f, 0f);
        float upem = p.UnitsPerEm;
        // The descender is negated because it lies below the baseline as a negative number: -200
        // at 1000 units per em gives 0.2.
        return (p.Ascender / upem, -p.Descender / upem, p.LineGap / upem);
    }

    public void Build(in TextSettings s)
    {
        _glyphs.Clear();
        _lines.Clear();
        _rawLines.Clear();
        Width = Height = 0;
        Truncated = false;
        Parse(s);
        var (asc, desc, gap) = LineMetrics(s.Font);
        var spacing = s.LineSpacing;
        // A width of zero or less counts as no limit, even in Wrap mode.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0;
        BreakLines(wrap ? s.Extents.X : float.PositiveInfinity, s.FontSize);

        float top = 0;
        for (int li = 0; li < _rawLines.Count; li++)
        {
            var (start, end, width, size) = _rawLines[li];
            float height = (asc + desc + gap) * size;
            // At size 20 with metrics 0.8/0.2/0 and spacing 1.5, lines are 20 tall and start 30
            // apart; two of them give a Height of 50, as no spacing follows the last line.
            float advance = height * spacing;
            // Lines past the rect's bottom are dropped (the last kept line must fit whole).
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && top + height > s.Extents.Y + 0.01f)
            {
                Truncated = true;
                break;
            }
            var line = new TextLine { FirstGlyph = _glyphs.Count, Top = top, Height = height, Baseline = top + asc * size, Width = width };
            float x = 0;
            for (int i = start; i < end; i++)
            {
                var it = _items[i];
                // Line-end characters stay in the item ranges but get no glyph, so glyph and item
                // indices differ; SourceIndex leads back to the text.
                if (it.Cp is '\n' or '\r') continue;
                _glyphs.Add(new LaidGlyph
                {
                    Codepoint = it.Cp, Face = it.Face, X = x, Baseline = line.Baseline, Size = it.Size, Advance = it.Advance,
                    HasColor = it.HasColor, Color = it.Color, SourceIndex = it.Src, IsQuad = it.Quad,
                });
                x += it.Advance;
            }
            line.GlyphCount = _glyphs.Count - line.FirstGlyph;
            _lines.Add(line);
            Width = MathF.Max(Width, width);
            Height = top + height;
            top += advance;
        }
        Align(s);
    }

    private void Align(in TextSettings s)
    {
        // MiddleRight is 5, so h = 2 (right) and v = 1 (middle).
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        // Uses the Height of the kept lines, so this must run after Build's loop.
        float dy = v switch { 0 => 0, 1 => (s.Extents.Y - Height) / 2, _ => s.Extents.Y - Height };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float dx = h switch { 0 => 0, 1 => (s.Extents.X - line.Width) / 2, _ => s.Extents.X - line.Width };
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = _glyphs[g];
                glyph.X += dx;
                glyph.Baseline += dy;
                // The list hands out struct copies, so the moved glyph has to be stored back.
                _glyphs[g] = glyph;
            }
            line.Top += dy;
            line.Baseline += dy;
            _lines[li] = line;
        }
    }

    private void Parse(in TextSettings s)
    {
        _items.Clear();
        _colors.Clear();
        _sizes.Clear();
        var text = s.Text ?? "";
        var font = s.Font;
        bool noFaces = font.Faces.Count == 0;
        float size = s.FontSize;
        bool hasColor = false;
        Color32 colour = default;
        for (int i = 0; i < text.Length;)
        {
            // A rejected tag leaves size and colour untouched, and its '<' falls through to be
            // laid out as an ordinary character.
            if (s.RichText && text[i] == '<' && TryTag(text, i, ref size, ref hasColor, ref colour, s.FontSize, out var tagEnd, out var quad))
            {
                // The placeholder carries U+FFFC and no face; its advance is size times width
                // ratio.
                if (quad is { } q)
                    _items.Add(new Item { Cp = 0xFFFC, Src = i, Size = q.Size, Quad = true, Advance = q.Size * q.Width, HasColor = hasColor, Color = colour });
                i = tagEnd;
                continue;
            }
            int cp;
            int len = 1;
            // A surrogate without its partner goes through as a single unit.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            else cp = text[i];
            // A tab borrows the face of the space, since its width is four spaces.
            var face = noFaces ? null : font.FaceFor(cp == '\t' ? ' ' : cp);
            float adv = cp switch
            {
                '\n' or '\r' => 0,
                '\t' => 4 * AdvanceOf(font, ' ', face, size),
                _ => AdvanceOf(font, cp, face, size),
            };
            _items.Add(new Item { Cp = cp, Src = i, Size = size, HasColor = hasColor, Color = colour, Advance = adv, Face = face });
            i += len;
        }
    }

    private static float AdvanceOf(Font font, int cp, FontFace? face, float size)
    {
        // With no font file each character is taken as 0.6 em wide, so wrapping still works.
        if (font.Faces.Count == 0) return 0.6f * size;
        if (face == null) return 0;
        // Converts font units to text units: 1024 of 2048 units per em at size 20 is 10.
        return face.Advance(cp) * size / face.UnitsPerEm;
    }

    /// <summary>Reads a markup tag at <paramref name="at"/>; false leaves the '&lt;' as a plain character.</summary>
    private bool TryTag(string t, int at, ref float size, ref bool hasColor, ref Color32 colour, float baseSize, out int end, out (float Size, float Width)? quad)
    {
        quad = null;
        // The first '>' ends the tag, even inside quotes.
        end = t.IndexOf('>', at + 1);
        if (end < 0) return false;
        var body = t.AsSpan(at + 1, end - at - 1);
        end++;
        switch (body)
        {
            // These are swallowed without any effect on the items.
            case "b" or "/b" or "i" or "/i" or "/material":
                return true;
            case "/color":
                // A closing tag with nothing open is shown as text.
                if (_colors.Count == 0) return false;
                _colors.Pop();
                hasColor = _colors.Count > 0;
                // Goes back to the enclosing tag's colour; with the stack empty only hasColor is
                // reset.
                if (hasColor) colour = _colors.Peek();
                return true;
            case "/size":
                if (_sizes.Count == 0) return false;
                _sizes.Pop();
                size = _sizes.Count > 0 ? _sizes.Peek() : baseSize;
                return true;
        }
        if (body.StartsWith("color="))
        {
            var v = Unquote(body[6..]).ToString();
            if (!ColorUtility.TryParseHtmlString(v, out var c)) return false;
            colour = c;
            hasColor = true;
            _colors.Push(colour);
            return true;
        }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                return false;
            size = n;
            _sizes.Push(n);
            return true;
        }
        if (body.StartsWith("material=")) return true;
        if (body.StartsWith("quad") && body.EndsWith("/"))
        {
            // Defaults to a square of the current size. For size=20 width=0.5 the result is 20
            // high and 10 wide; unknown keys and unreadable values are skipped.
            float qs = size, qw = 1;
            foreach (var part in body[4..^1].ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq < 0) continue;
                var key = part[..eq];
                var val = part[(eq + 1)..].Trim('"', '\'');
                if (!float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)) continue;
                if (key == "size") qs = f;
                else if (key == "width") qw = f;
            }
            quad = (qs, qw);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone or mismatched quote stays in the value.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Fills lines greedily. lastBreak is the index of the item that could start the next line, or
    /// -1 when the current line has no such place yet.
    /// </summary>
    private void BreakLines(float maxWidth, float baseSize)
    {
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Cp == '\n')
            {
                EndLine(lineStart, i + 1, baseSize);
                lineStart = i + 1;
                lastBreak = -1;
                width = 0;
                continue;
            }
            // Spaces add width but don't trigger a wrap themselves; the next visible item does.
            if (it.Cp == ' ' || it.Cp == '\t' || it.Cp == 0x3000)
            {
                width += it.Advance;
                lastBreak = i + 1; // a space hangs at the end of its line
                continue;
            }
            if (i > lineStart && BreakAllowedBefore(i)) lastBreak = i;
            // Requiring i > lineStart keeps at least one item on a line, so an item wider than the
            // rect still gets placed.
            if (width + it.Advance > maxWidth + 0.01f && i > lineStart)
            {
                // With advances of 10 and a limit of 50, "aaa bbb" overflows at the second b and
                // breaks at index 4, after the space. A word with no break place is cut before the
                // overflowing character.
                int b = lastBreak > lineStart ? lastBreak : i;
                EndLine(lineStart, b, baseSize);
                lineStart = b;
                while (lineStart < i && IsSpace(_items[lineStart].Cp)) lineStart++;
                lastBreak = -1;
                width = 0;
                // Items between the break and i move down with it, so their width is counted again
                // for the new line.
                for (int j = lineStart; j < i; j++) width += _items[j].Advance;
            }
            width += it.Advance;
        }
        // Empty text still gives one line, and a final newline gives an empty one: "a\n" yields
        // ranges 0..2 and 2..2.
        if (lineStart < _items.Count || _items.Count == 0 || _items[^1].Cp == '\n') EndLine(lineStart, _items.Count, baseSize);
    }

    private void EndLine(int start, int end, float baseSize)
    {
        float width = 0, trailing = 0, size = 0;
        for (int i = start; i < end; i++)
        {
            var it = _items[i];
            if (it.Cp is '\n' or '\r') continue;
            width += it.Advance;
            // Sums only the current run of spaces and restarts at a visible item: "ab" plus two
            // spaces, at 10 each, stores 40 - 20 = 20.
            trailing = IsSpace(it.Cp) ? trailing + it.Advance : 0;
            size = MathF.Max(size, it.Size);
        }
        _rawLines.Add((start, end, width - trailing, size > 0 ? size : baseSize));
    }

    /// <summary>
    /// Needs i &gt;= 1, which the caller's i &gt; lineStart guarantees. The punctuation rules come
    /// first and override the CJK and quad ones.
    /// </summary>
    private bool BreakAllowedBefore(int i)
    {
        int cur = _items[i].Cp, prev = _items[i - 1].Cp;
        if (NoBreakBefore(cur) || NoBreakAfter(prev)) return false;
        return IsCjk(cur) || IsCjk(prev) || _items[i].Quad || _items[i - 1].Quad;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>
    /// Also covers kana, Hangul syllables and full-width forms, so those break between characters
    /// too.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private const string ClosingPunctuation = "，。！？、；：）》」』】〉〕…・ー～,.!?;:)]}%";
    private const string OpeningPunctuation = "（《「『【〈〔([{";

    /// <summary>
    /// The range check stops the cast from cutting a large code point down to a listed one: 0x1002C
    /// would become ','.
    /// </summary>
    private static bool NoBreakBefore(int cp) => cp < 0x10000 && ClosingPunctuation.Contains((char)cp);
    private static bool NoBreakAfter(int cp) => cp < 0x10000 && OpeningPunctuation.Contains((char)cp);
}
