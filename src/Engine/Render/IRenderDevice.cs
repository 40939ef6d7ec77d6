namespace Engine;

/// <summary>A GPU that can draw into render textures: the window backend is one; headless runs have none.</summary>
public interface IRenderDevice
{
    /// <summary>Draws the UI as <paramref name="camera"/> sees it into <paramref name="target"/>, scaled to the target's size.</summary>
    void Render(Camera camera, RenderTexture target);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="dest"/>, through a pass of the material's shader when given.</summary>
    void Blit(Texture source, RenderTexture dest, Material? material, int pass);

    /// <summary>The target's pixels, top row first; null when it was never drawn on the GPU.</summary>
    PixelImage? Read(RenderTexture target);
}
