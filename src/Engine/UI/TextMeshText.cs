using System.Numerics;

namespace Engine;

/// <summary>
/// The text-mesh UI text: a second text component with its own saved fields (text, font, size,
/// colour and alpha, alignment, rich text, wrapping), laid out and meshed by the same
/// <see cref="TextGenerator"/> as <see cref="Text"/>. A static text is laid out once; each frame
/// only re-emits its quads.
/// </summary>
public class TextMeshText : MaskableGraphic
{
    public string text = "";

    /// <summary>The font; the default Latin-and-Chinese chain when null.</summary>
    public Font? font;

    public float fontSize = 36;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool richText = true;

    public bool enableWordWrapping = true;

    public float lineSpacing = 1f;

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private float _scale = 1f;

    /// <summary>The colour's alpha.</summary>
    [NotSerialized]
    public float alpha
    {
        get => color.a;
        set => color = new Color(color.r, color.g, color.b, value);
    }

    public Font activeFont => font is not null && font.IsAlive ? font : Font.Default;

    public void SetText(string? value) => text = value ?? "";

    /// <summary>Width of the text on one line per paragraph.</summary>
    public override float preferredWidth => _measure.GetPreferredWidth(text, Settings(rectTransform.rect.size));

    /// <summary>Height of the text wrapped at the rect's width.</summary>
    public override float preferredHeight => _measure.GetPreferredHeight(text, Settings(rectTransform.rect.size));

    /// <summary>The size the text would take in a rect <paramref name="width"/> wide (no limit when 0).</summary>
    public Vector2 GetPreferredValues(float width)
    {
        var s = Settings(new Vector2(width, 0));
        if (width <= 0) s.horizontalOverflow = HorizontalWrapMode.Overflow;
        return new Vector2(_measure.GetPreferredWidth(text, s), _measure.GetPreferredHeight(text, s));
    }

    public TextGenerator cachedTextGenerator => _generator;

    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        font = activeFont,
        fontSize = Math.Max(1, (int)MathF.Round(fontSize)),
        lineSpacing = lineSpacing,
        richText = richText,
        textAnchor = alignment,
        horizontalOverflow = enableWordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        color = color,
        scaleFactor = _scale,
    };

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        _scale = mesh.PixelScale;
        _generator.Populate(text, Settings(rectTransform.rect.size));
        TextGenerator.EmitQuads(mesh, _generator.verts, _generator.vertexCount - 4, _generator.characters);
    }
}
