/*
 * Holds the parent-child tree of the scene and each node's local placement, and works out world
 * placement from them on demand. World values walk up the _parent chain at each read and nothing
 * is cached, so a change to an ancestor shows at once. _parent and the parent's _children are two
 * sides of one link and must change together, while World keeps the list of objects without a
 * parent. SetParent is the way to move a node, since it also updates the root list, the active
 * state and pending UI layout.
 */
using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under its parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// The list order is the sibling order.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// A derived type can override this, so the matrix and inverse code read the property and not
    /// the field.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Keeps the stored rotation at unit length, which TryInverse relies on when it uses the
        // conjugate as the inverse.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z; applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then rotation, then translation. With scale 2 and position (5, 0, 0), the point (1,
    /// 0, 0) goes to (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A matrix that cannot be inverted, as with a scale of 0, gives the identity instead.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorldMatrix);
        // Only the parent's placement is undone, because the local position is measured in the
        // parent's space.
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter appends the parent's inverse, which the getter's product cancels again.
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        set => localRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The local x axis in world space; setting it turns the transform the shortest way.</summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The local y axis in world space; setting it turns the transform the shortest way.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out, so it cannot express the skew of a turned
    /// child under an uneven scale.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>A world point in this transform's space; undoes each level's placement, root first, without inverting matrices.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => TryInverse(p, out var local) ? local : Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>False when a scale of 0 on the way makes the placement irreversible.</summary>
    private bool TryInverse(Vector3 p, out Vector3 local)
    {
        local = default;
        // The parent chain goes first and replaces p with the point in the parent's space. With a
        // parent at (10, 0, 0) of scale 2 and a child at (1, 0, 0), world x 14 becomes 2 there and
        // then 1 here.
        if (_parent != null && !_parent.TryInverse(p, out p)) return false;
        var s = _localScale;
        if (s.X == 0 || s.Y == 0 || s.Z == 0) return false;
        // Undoes LocalMatrix in reverse order: translation, rotation, then scale. The zero test
        // above guards the division.
        p -= localPosition;
        if (!_localRotation.IsIdentity) p = Vector3.Transform(p, Quaternion.Conjugate(_localRotation));
        local = p / s;
        return true;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Both checks run before anything changes, so a refused parent leaves the tree as it was.
        // A cycle would make the walks up _parent endless.
        if (newParent == this) throw new ArgumentException("an object cannot be its own parent");
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("parenting would make a cycle");
        // Null is let through even when there is no parent yet; the object is then removed from
        // the roots and added again at the end.
        if (newParent == _parent && newParent != null) return;

        // Must be read before _parent changes, since all three depend on the old chain.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var oldParent = _parent;
        if (_parent != null) _parent._children.Remove(this);
        else World.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else World.AddRoot(gameObject);

        if (worldPositionStays)
        {
            // These setters already work against the new parent. The scale is divided per axis:
            // world 2 under a parent scale of 4 gives local 0.5.
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        // The active state depends on the ancestors, so a move can wake or put to sleep components
        // in this subtree. It runs after the links, placement and hook, so those steps see the
        // finished move.
        World.PropagateActive(gameObject);
        if (oldParent is RectTransform old) LayoutRebuilder.MarkLayoutForRebuild(old);
        if (this is RectTransform self) LayoutRebuilder.MarkLayoutForRebuild(self);
    }

    /// <summary>
    /// Under a parent scale of 0 the world value is kept, which avoids an infinite local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { World.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The count is taken after the removal, so it is the last valid place: with four siblings
        // it is 3, and int.MaxValue is clamped to that.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (this is RectTransform self) LayoutRebuilder.MarkLayoutForRebuild(self);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // A path without any names, such as "" or "/", returns this transform itself.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first live child of that name and does not go back: if two siblings are
            // called "a", only the first is searched for "b".
            Transform? next = null;
            foreach (var c in t._children)
                if (c.IsAlive && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Called by World.DestroyNow after the children are destroyed and after its test for a null
    /// parent, which decides whether to drop the object from the roots. Clearing _parent sooner
    /// would mislead that test.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        if (_parent is RectTransform old) LayoutRebuilder.MarkLayoutForRebuild(old);
        _parent = null;
    }

    /// <summary>
    /// Takes over the other transform's place in the tree: its slot among the siblings, its
    /// children and its local placement.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _parent = other._parent;
        if (_parent != null)
        {
            var i = _parent._children.IndexOf(other);
            _parent._children[i] = this;
        }
        // The children are copied before the other list is cleared, and their _parent is turned to
        // this transform so both sides of each link agree.
        _children.AddRange(other._children);
        foreach (var c in _children) c._parent = this;
        other._children.Clear();
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
