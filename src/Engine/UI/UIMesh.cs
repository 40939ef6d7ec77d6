using System.Numerics;

namespace Engine;

/// <summary>
/// One textured quad of a UI graphic, in the graphic's local space. Vertices go bottom-left,
/// top-left, top-right, bottom-right (a triangle repeats its last vertex). Texture coordinates
/// have v = 0 at the texture's top row.
/// </summary>
public struct UIQuad
{
    public Vector2 V0, V1, V2, V3;
    public Vector2 T0, T1, T2, T3;
    public Color32 Color;

    /// <summary>A <see cref="Texture2D"/>, a <see cref="GlyphPage"/>, <see cref="BuiltinFontGlyph"/> or null (plain colour).</summary>
    public object? Texture;

    /// <summary>The character drawn by a <see cref="BuiltinFontGlyph"/> quad.</summary>
    public int Codepoint;
}

/// <summary>Marks quads that the renderer fills from its own built-in font (when no font file was found).</summary>
public sealed class BuiltinFontGlyph
{
    public static readonly BuiltinFontGlyph Instance = new();
    private BuiltinFontGlyph() { }
}

/// <summary>Texture coordinates of an axis-aligned quad: u left to right, v top to bottom.</summary>
public readonly record struct UvBox(float U0, float VTop, float U1, float VBottom)
{
    public static readonly UvBox Full = new(0, 0, 1, 1);

    /// <summary>The part of this box at fractions (fx0..fx1, fy0..fy1) measured from the bottom-left.</summary>
    public UvBox Sub(float fx0, float fy0, float fx1, float fy1) =>
        new(U0 + (U1 - U0) * fx0, VBottom + (VTop - VBottom) * fy1, U0 + (U1 - U0) * fx1, VBottom + (VTop - VBottom) * fy0);

    /// <summary>The coordinates at a fraction (fx, fy) of the quad from its bottom-left.</summary>
    public Vector2 At(float fx, float fy) => new(U0 + (U1 - U0) * fx, VBottom + (VTop - VBottom) * fy);
}

/// <summary>The quads a graphic draws; one buffer is reused for every graphic of a frame.</summary>
public sealed class UIMesh
{
    private UIQuad[] _quads = new UIQuad[16];

    public int Count { get; private set; }

    public ReadOnlySpan<UIQuad> Quads => _quads.AsSpan(0, Count);

    /// <summary>Screen pixels per local unit of the graphic being built (texts bake glyphs for it).</summary>
    public float PixelScale { get; set; } = 1f;

    public void Clear() => Count = 0;

    public void Add(in UIQuad quad)
    {
        if (Count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = quad;
    }

    public void AddRect(Rect r, UvBox uv, Color32 color, object? texture) => Add(RectQuad(r, uv, color, texture));

    public static UIQuad RectQuad(Rect r, UvBox uv, Color32 color, object? texture) => new()
    {
        V0 = new(r.xMin, r.yMin), V1 = new(r.xMin, r.yMax), V2 = new(r.xMax, r.yMax), V3 = new(r.xMax, r.yMin),
        T0 = new(uv.U0, uv.VBottom), T1 = new(uv.U0, uv.VTop), T2 = new(uv.U1, uv.VTop), T3 = new(uv.U1, uv.VBottom),
        Color = color, Texture = texture,
    };

    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ta, Vector2 tb, Vector2 tc, Color32 color, object? texture)
    {
        Add(new UIQuad { V0 = a, V1 = b, V2 = c, V3 = c, T0 = ta, T1 = tb, T2 = tc, T3 = tc, Color = color, Texture = texture });
    }
}
