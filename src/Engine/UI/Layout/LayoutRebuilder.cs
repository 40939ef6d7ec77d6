namespace Engine;

/// <summary>
/// The layout rebuild queue. Changes mark a rect; before drawing, each marked rect's layout root
/// (the topmost layout group above it, or the rect itself when it controls its own size) is
/// rebuilt: widths are gathered from the leaves up and set from the root down, then heights the
/// same way. Marks made while a rebuild runs are its own settings and are dropped.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<RectTransform> Marked = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RectTransform> Work = [];
    private static readonly HashSet<RectTransform> Done = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> Scratch = [];
    private static bool _rebuilding;

    /// <summary>True while a rebuild sets sizes and positions.</summary>
    public static bool isRebuilding => _rebuilding;

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next settle.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (_rebuilding || rect is null || !rect.IsAlive) return;
        Marked.Add(rect);
    }

    /// <summary>Rebuilds the layout under <paramref name="rect"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || !rect.IsAlive || _rebuilding) return;
        _rebuilding = true;
        try { Rebuild(rect); }
        finally { _rebuilding = false; }
    }

    /// <summary>Runs the queue until it is empty; the frame loop calls it before drawing.</summary>
    public static void Settle()
    {
        if (Marked.Count == 0 || _rebuilding) return;
        _rebuilding = true;
        try
        {
            Work.Clear();
            foreach (var r in Marked) Work.Add(r);
            Marked.Clear();
            Done.Clear();
            for (int i = 0; i < Work.Count; i++)
            {
                var rect = Work[i];
                if (!rect.IsAlive) continue;
                // A rect that was switched off still leaves a gap in its parent's layout.
                if (!rect.gameObject.activeInHierarchy)
                {
                    if (rect.parent is not RectTransform p || !p.gameObject.activeInHierarchy) continue;
                    rect = p;
                }
                var root = LayoutRoot(rect);
                if (root != null && Done.Add(root)) Rebuild(root);
            }
        }
        finally
        {
            _rebuilding = false;
            Work.Clear();
            Done.Clear();
        }
    }

    internal static void Reset()
    {
        Marked.Clear();
        Work.Clear();
        Done.Clear();
        _rebuilding = false;
    }

    private static RectTransform? LayoutRoot(RectTransform rect)
    {
        var root = rect;
        while (root.parent is RectTransform p && HasGroup(p)) root = p;
        if (root == rect && !HasController(rect)) return null;
        return root;
    }

    private static bool HasGroup(RectTransform rt)
    {
        var cs = rt.gameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutGroup && cs[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    private static bool HasController(RectTransform rt)
    {
        var cs = rt.gameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutController && cs[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    /// <summary>Layout inputs, children first; only below layout groups does it go deeper.</summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        if (HasGroup(rect))
        {
            var children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && child.IsAlive) Calculate(child, axis);
        }
        var cs = rect.gameObject.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ILayoutElement e || cs[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, cs[i]); }
        }
    }

    /// <summary>Sizes and positions, parents first: self-sizing controllers before groups.</summary>
    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var cs = rect.gameObject.Components;
        int start = Scratch.Count;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutSelfController && cs[i] is Behaviour { isActiveAndEnabled: true }) Scratch.Add(cs[i]);
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is ILayoutController and not ILayoutSelfController && cs[i] is Behaviour { isActiveAndEnabled: true }) Scratch.Add(cs[i]);
        int end = Scratch.Count;
        if (end == start) return;
        for (int i = start; i < end; i++)
        {
            var c = (ILayoutController)Scratch[i];
            try
            {
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
            catch (Exception ex) { Log.Exception(ex, Scratch[i]); }
        }
        Scratch.RemoveRange(start, end - start);
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.IsAlive) Control(child, axis);
    }
}
