using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: a colour, whether it catches raycasts and a material slot.
/// A graphic draws only under an enabled canvas, in hierarchy order (children over parents).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>When false, pointer raycasts pass through this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>The material to draw with; drawn as a plain tinted quad for now.</summary>
    public object? material;

    public RectTransform rectTransform => gameObject.EnsureRectTransform();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? canvas => Canvas.NearestAt(transform);

    /// <summary>Place in the last draw walk (0 is drawn first); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public virtual Texture2D? mainTexture => null;

    protected internal override void Awake() => gameObject.EnsureRectTransform();

    /// <summary>Fills <paramref name="mesh"/> with this graphic's quads in local space.</summary>
    public void PopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
    }

    /// <summary>The default: the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(rectTransform.rect, UvBox.Full, color, null);

    /// <summary>True when the screen point (pixels, origin bottom-left) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var world = Camera.ScreenToWorld(eventCamera, new Vector3(screenPoint, 0));
        return rectTransform.ContainsWorldPoint(new Vector2(world.X, world.Y));
    }

    /// <summary>Sizes the rect to the content's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Kept for scripts that ask for a redraw: every graphic is rebuilt each frame.</summary>
    public void SetAllDirty() { }

    public void SetVerticesDirty() { }
}
