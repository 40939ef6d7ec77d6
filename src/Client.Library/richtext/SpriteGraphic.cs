using Engine;

/// <summary>
/// Draws the sprite mesh an inline text (or the manager) hands to its canvas renderer, with the
/// atlas texture. It builds no mesh of its own.
/// </summary>
[RegisterComponent]
public class SpriteGraphic : MaskableGraphic
{
    public SpriteAsset? m_spriteAsset;

    /// <summary>The atlas texture, or the plain white texture without one.</summary>
    public override Texture2D? mainTexture => m_spriteAsset?.TextureSource is { IsAlive: true } t ? t : Texture2D.whiteTexture;

    protected override void OnPopulateMesh(UIMesh mesh) => DrawCanvasRendererMesh(mesh);
}
