namespace Engine;

/// <summary>
/// Base of custom graphics: builds its geometry through a <see cref="VertexHelper"/>, and is
/// clipped by the masks above it unless <see cref="maskable"/> is off.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable = true;

    private readonly VertexHelper _helper = new();

    /// <summary>The texture the built triangles sample; the plain white texture when there is none.</summary>
    public override Texture2D? mainTexture => Texture2D.whiteTexture;

    /// <summary>Hands the material and texture to this object's canvas renderer, when there is one.</summary>
    public virtual void UpdateMaterial()
    {
        if (!isActiveAndEnabled) return;
        var cr = GetComponent<CanvasRenderer>();
        if (cr == null) return;
        cr.materialCount = 1;
        cr.SetMaterial(materialForRendering, mainTexture);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        _helper.Clear();
        OnPopulateMesh(_helper);
        _helper.FillUIMesh(mesh, mainTexture);
    }

    /// <summary>The default: the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        Color32 c = color;
        vh.AddUIVertexQuad([
            new UIVertex { position = new(r.xMin, r.yMax, 0), color = c, uv0 = new(0, 0) },
            new UIVertex { position = new(r.xMax, r.yMax, 0), color = c, uv0 = new(1, 0) },
            new UIVertex { position = new(r.xMax, r.yMin, 0), color = c, uv0 = new(1, 1) },
            new UIVertex { position = new(r.xMin, r.yMin, 0), color = c, uv0 = new(0, 1) },
        ]);
    }

    /// <summary>Draws the mesh handed to this object's canvas renderer, with that renderer's texture.</summary>
    protected void DrawCanvasRendererMesh(UIMesh mesh)
    {
        var cr = GetComponent<CanvasRenderer>();
        var m = cr?.GetMesh();
        if (m == null || !m.IsAlive) return;
        m.AppendTo(mesh, cr!.GetTexture() ?? mainTexture, color);
    }
}
