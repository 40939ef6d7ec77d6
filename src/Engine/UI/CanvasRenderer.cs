namespace Engine;

/// <summary>
/// Holds a mesh that someone else built for this object, and the material and texture to draw it
/// with. A graphic on the same object that shows handed meshes (a <see cref="MaskableGraphic"/>
/// that draws its canvas renderer) draws it.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Mesh? _mesh;
    private Texture2D? _texture;
    private object? _material;

    public int materialCount { get; set; }

    public Mesh? GetMesh() => _mesh;

    /// <summary>Shows <paramref name="mesh"/> (kept by reference: changing it later changes what draws).</summary>
    public void SetMesh(Mesh? mesh) => _mesh = mesh;

    public void SetMaterial(object? material, Texture2D? texture)
    {
        _material = material;
        _texture = texture;
        if (materialCount < 1) materialCount = 1;
    }

    public object? GetMaterial() => _material;

    public Texture2D? GetTexture() => _texture;

    public void Clear()
    {
        _mesh = null;
        _texture = null;
    }
}
