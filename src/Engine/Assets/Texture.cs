namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>What pictures and render targets share: a size in pixels and how they are sampled.</summary>
public abstract class Texture : EngineObject
{
    private string _name = "";

    public override string name { get => _name; set => _name = value ?? ""; }

    public int width { get; protected set; }
    public int height { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Grows whenever the pixels change, so a GPU copy knows to refresh.</summary>
    public int Version { get; protected set; }
}
