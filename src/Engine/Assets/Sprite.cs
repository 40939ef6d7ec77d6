using System.Numerics;

namespace Engine;

/// <summary>
/// A part of a texture: a rect in texture pixels (origin bottom-left), a pivot and the border
/// (left, bottom, right, top in pixels) that sliced images keep unscaled.
/// </summary>
public sealed class Sprite : EngineObject
{
    private string _name = "";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <param name="pivot">The pivot as a fraction of the rect (0.5, 0.5 is the centre).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit > 0 ? pixelsPerUnit : 100, border) { name = texture.name };
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100, border);

    public override string name { get => _name; set => _name = value ?? ""; }

    public Texture2D texture { get; }

    /// <summary>The sprite's rect in texture pixels, origin bottom-left.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>The rect as texture coordinates: u left to right, v from the top row down.</summary>
    internal Rect UvRect(Rect pixels)
    {
        float w = texture.width, h = texture.height;
        return new Rect(pixels.x / w, 1f - pixels.yMax / h, pixels.width / w, pixels.height / h);
    }
}
