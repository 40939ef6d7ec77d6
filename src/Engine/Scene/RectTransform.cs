using System.Numerics;

namespace Engine;

/// <summary>
/// Placement inside the parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of the own rect), the pivot's offset from the anchor point and the size beyond the
/// anchors' span. The local position follows from these whenever the parent rect changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; DimensionsChanged(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; DimensionsChanged(); } } }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; DimensionsChanged(); } } }

    /// <summary>The rect's size may have changed: its layout is queued and its components (and those of stretched children) are told.</summary>
    private void DimensionsChanged()
    {
        if (!IsAlive) return;
        LayoutRebuilder.MarkLayoutForRebuild(this);
        NotifyDimensions(this, 0);
    }

    private static void NotifyDimensions(RectTransform rt, int depth)
    {
        if (depth > 64) return;
        var cs = rt.gameObject.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c is Transform || !c.IsAlive || !c.isActiveAndEnabled) continue;
            try { c.OnRectTransformDimensionsChange(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.IsAlive && child._anchorMin != child._anchorMax) NotifyDimensions(child, depth + 1);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _localPosition.Z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _localPosition.Z = value.Z; }
    }

    /// <summary>The parent's rect in the parent's own space; a plain parent counts as a point.</summary>
    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    private (Vector2 min, Vector2 max) AnchorPoints()
    {
        var pr = ParentRect;
        return (pr.min + _anchorMin * pr.size, pr.min + _anchorMax * pr.size);
    }

    private Vector2 ReferencePoint()
    {
        var (a, b) = AnchorPoints();
        return a + (b - a) * _pivot;
    }

    /// <summary>The own rectangle relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var (a, b) = AnchorPoints();
            var size = b - a + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = ReferencePoint() + _anchoredPosition;
            return new Vector3(p, _localPosition.Z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - ReferencePoint();
            _localPosition.Z = value.Z;
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the rect's size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var (a, b) = AnchorPoints();
        var span = b - a;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - span.X; else sd.Y = size - span.Y;
        sizeDelta = sd;
    }

    /// <summary>Stretches over the whole parent rect.</summary>
    public void Stretch()
    {
        _anchoredPosition = Vector2.Zero;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = rect;
        var m = localToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m),
            Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m),
            Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m),
            Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m),
        ];
    }

    /// <summary>True when a world-space point lies in the rect.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    internal override void CopyFrom(Transform other)
    {
        var lp = other.localPosition;
        base.CopyFrom(other);
        _sizeDelta = Vector2.Zero;
        localPosition = lp;
    }
}
