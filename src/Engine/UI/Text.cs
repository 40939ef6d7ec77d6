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

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private float _scale = 1f;

    /// <summary>The font in use.</summary>
    public Font activeFont => font is not null && font.IsAlive ? font : Font.Default;

    /// <summary>The font size in use (after best fit).</summary>
    public float layoutFontSize { get; private set; }

    /// <summary>Local units per layout unit: texts lay out in local units.</summary>
    public float pixelsPerUnit => 1f;

    /// <summary>The text as laid out (texts that rewrite their markup show another text).</summary>
    protected virtual string shownText => text;

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public override float preferredWidth => _measure.GetPreferredWidth(shownText, GetGenerationSettings(rectTransform.rect.size));

    /// <summary>Height of the text wrapped at the rect's width.</summary>
    public override float preferredHeight => _measure.GetPreferredHeight(shownText, GetGenerationSettings(rectTransform.rect.size));

    /// <summary>The generator of this text's mesh, as last populated.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>The current layout (positions relative to the rect's top-left corner, y down).</summary>
    public TextLayout cachedLayout
    {
        get
        {
            Populate(shownText, _scale);
            return _generator.layout;
        }
    }

    /// <summary>The settings this text lays out with for a rect of size <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(System.Numerics.Vector2 extents) => new()
    {
        font = activeFont,
        fontSize = fontSize,
        lineSpacing = lineSpacing,
        richText = supportRichText,
        textAnchor = alignment,
        horizontalOverflow = horizontalOverflow,
        verticalOverflow = verticalOverflow,
        resizeTextForBestFit = resizeTextForBestFit,
        resizeTextMinSize = resizeTextMinSize,
        resizeTextMaxSize = resizeTextMaxSize,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        color = color,
        scaleFactor = 1f,
        alignByGeometry = alignByGeometry,
    };

    /// <summary>Lays <paramref name="shown"/> out for the rect (at the mesh's pixel scale).</summary>
    protected TextGenerator Populate(string? shown, float pixelScale)
    {
        var r = rectTransform.rect;
        var s = GetGenerationSettings(r.size);
        s.scaleFactor = _scale = pixelScale;
        _generator.Populate(shown, s);
        layoutFontSize = _generator.fontSizeUsedForBestFit;
        return _generator;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var gen = Populate(shownText, mesh.PixelScale);
        TextGenerator.EmitQuads(mesh, gen.verts, gen.vertexCount - 4, gen.characters);
    }
}
