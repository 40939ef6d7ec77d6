using System.Numerics;

namespace Engine;

/// <summary>
/// Lets pointer events reach the graphics of its canvas (graphics of nested canvases need their
/// own). Subclasses may refuse some graphics.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>
    /// Orders hits of canvases of equal sorting layer and order: the higher priority is in front
    /// (int.MinValue: no say, hierarchy order decides).
    /// </summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>False drops a graphic that lies under the point from this raycaster's hits.</summary>
    public virtual bool Accepts(Graphic graphic, Vector2 screenPoint) => true;
}

/// <summary>One hit of a raycast: the graphic's object and where the ray met it.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;
    public GraphicRaycaster? module;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    /// <summary>The raycaster's <see cref="GraphicRaycaster.sortOrderPriority"/>.</summary>
    public int sortOrderPriority;

    public readonly bool isValid => gameObject is not null && gameObject.IsAlive;

    public void Clear() => this = default;
}
