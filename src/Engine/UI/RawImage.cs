using System.Numerics;

namespace Engine;

/// <summary>Draws a texture (a plain colour without one) through a UV rect whose origin is the texture's bottom-left.</summary>
public class RawImage : Graphic
{
    /// <summary>A picture or a render target.</summary>
    public Texture? texture;

    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture2D? mainTexture => texture as Texture2D;

    public override void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var uv = new UvBox(uvRect.xMin, 1 - uvRect.yMax, uvRect.xMax, 1 - uvRect.yMin);
        mesh.AddRect(rectTransform.rect, uv, color, texture);
    }
}
