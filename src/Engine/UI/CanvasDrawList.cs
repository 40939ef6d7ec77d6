using System.Numerics;

namespace Engine;

/// <summary>A graphic in draw order with what its ancestors add: group alpha, raycast blocking and clipping.</summary>
public struct DrawItem
{
    public Graphic Graphic;
    /// <summary>Product of the canvas groups' alpha above the graphic.</summary>
    public float Alpha;
    /// <summary>False when a canvas group above lets raycasts through.</summary>
    public bool BlocksRaycasts;
    /// <summary>True when the graphic's nearest canvas has an enabled <see cref="GraphicRaycaster"/>.</summary>
    public bool Raycastable;
    /// <summary>False for a mask's own graphic hidden by <see cref="Mask.showMaskGraphic"/>.</summary>
    public bool Visible;
    public bool Clipped;
    /// <summary>The clip rect in screen pixels (origin bottom-left), when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public Camera? Camera;
    public GraphicRaycaster? Raycaster;
    /// <summary>Sort keys of the canvas that orders this graphic.</summary>
    public int SortingLayer, SortingOrder;
}

/// <summary>
/// The frame's UI in draw order. Canvases sort back to front by sorting layer, then sorting
/// order, then hierarchy order; a nested canvas without override sorting draws inside its
/// parent's order. Inside a canvas, graphics draw in hierarchy order. Raycasts walk the same
/// list from the front. Lists are reused from frame to frame.
/// </summary>
public sealed class CanvasDrawList
{
    private sealed class Batch
    {
        public Canvas Canvas = null!;
        public int Layer, Order, Sequence;
        public readonly List<DrawItem> Items = [];
    }

    private readonly List<Batch> _pool = [];
    private readonly List<Batch> _batches = [];
    private readonly List<DrawItem> _items = [];
    private int _sequence;

    /// <summary>Every drawable graphic, back to front.</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>Walks the world and orders its UI; places root canvases for the current screen first.</summary>
    public void Build()
    {
        foreach (var b in _batches) b.Items.Clear();
        _batches.Clear();
        _items.Clear();
        _sequence = 0;
        // Without a canvas nothing draws or takes a raycast: the scene is not walked (a frame with no UI costs no UI).
        if (World.LiveCanvases == 0) return;
        var ctx = new Context { Alpha = 1, Blocks = true };
        var roots = World.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ctx);

        // Stable sort by layer and order; the sequence keeps hierarchy order for ties.
        for (int i = 1; i < _batches.Count; i++)
        {
            var b = _batches[i];
            int j = i - 1;
            while (j >= 0 && Compare(_batches[j], b) > 0)
            {
                _batches[j + 1] = _batches[j];
                j--;
            }
            _batches[j + 1] = b;
        }
        foreach (var b in _batches)
            foreach (var item in b.Items)
            {
                item.Graphic.depth = _items.Count;
                _items.Add(item);
            }
    }

    private static int Compare(Batch a, Batch b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private struct Context
    {
        public Batch? Batch;
        public Canvas? Canvas;
        public GraphicRaycaster? Raycaster;
        public Camera? Camera;
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        public Rect Clip;
    }

    private void Walk(SceneObject obj, Context ctx)
    {
        if (!obj.activeInHierarchy) return;
        Graphic? graphic = null;
        Canvas? canvas = null;
        GraphicRaycaster? raycaster = null;
        bool masks = false, showMaskGraphic = true;
        var components = obj.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Canvas cv:
                    canvas = cv;
                    break;
                case Graphic g when g.isActiveAndEnabled && graphic == null:
                    graphic = g;
                    g.depth = -1;
                    break;
                case Graphic g:
                    g.depth = -1;
                    break;
                case GraphicRaycaster r when r.isActiveAndEnabled:
                    raycaster = r;
                    break;
                case CanvasGroup group when group.isActiveAndEnabled:
                    var a = MathUtil.Clamp01(group.alpha);
                    if (group.ignoreParentGroups) { ctx.Alpha = a; ctx.Blocks = group.blocksRaycasts; }
                    else { ctx.Alpha *= a; ctx.Blocks &= group.blocksRaycasts; }
                    break;
                case RectMask2D rm when rm.isActiveAndEnabled:
                    masks = true;
                    break;
                case Mask m when m.isActiveAndEnabled:
                    masks = true;
                    showMaskGraphic = m.showMaskGraphic;
                    break;
            }
        }

        if (canvas != null)
        {
            // A disabled canvas hides its whole subtree.
            if (!canvas.enabled) return;
            bool root = ctx.Canvas == null;
            if (root)
            {
                canvas.UpdateRootPlacement();
                ctx.Camera = canvas.DrawCamera;
            }
            if (root || canvas.overrideSorting)
            {
                var batch = NextBatch();
                batch.Canvas = canvas;
                batch.Layer = SortingLayer.GetLayerValueFromName(canvas.sortingLayerName);
                batch.Order = canvas.sortingOrder;
                batch.Sequence = _sequence++;
                _batches.Add(batch);
                ctx.Batch = batch;
            }
            ctx.Canvas = canvas;
            ctx.Raycaster = raycaster;
        }

        if (masks && ctx.Batch != null && obj.transform is RectTransform rt)
        {
            var r = ScreenBounds(rt, ctx.Camera);
            ctx.Clip = ctx.Clipped ? Intersect(ctx.Clip, r) : r;
            ctx.Clipped = true;
        }

        if (graphic != null && ctx.Batch != null)
        {
            ctx.Batch.Items.Add(new DrawItem
            {
                Graphic = graphic,
                Alpha = ctx.Alpha,
                BlocksRaycasts = ctx.Blocks,
                Raycastable = ctx.Raycaster != null,
                Raycaster = ctx.Raycaster,
                Visible = showMaskGraphic,
                Clipped = ctx.Clipped && graphic is not MaskableGraphic { maskable: false },
                Clip = ctx.Clip,
                Camera = ctx.Camera,
                SortingLayer = ctx.Batch.Layer,
                SortingOrder = ctx.Batch.Order,
            });
        }

        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsAlive) Walk(child.gameObject, ctx);
        }
    }

    private Batch NextBatch()
    {
        // Batches in use are always the first ones of the pool.
        if (_batches.Count < _pool.Count) return _pool[_batches.Count];
        var nb = new Batch();
        _pool.Add(nb);
        return nb;
    }

    /// <summary>The rect's bounding box on screen, in pixels from the bottom-left.</summary>
    internal static Rect ScreenBounds(RectTransform rt, Camera? cam)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        foreach (var c in corners)
        {
            var s = Camera.WorldToScreen(cam, Vector3.Transform(new Vector3(c, 0), m));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(new Vector2(x0, y0), new Vector2(x1, y1));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// The graphics under a screen point, front first: raycast targets under a canvas with a
    /// raycaster, not in a group that lets raycasts through, inside their clip rect.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly = false)
    {
        int start = results.Count;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            // Items lie in draw order: past the first hit's layer and order nothing else can be in front.
            if (firstOnly && results.Count > start && (it.SortingLayer < results[start].sortingLayer
                || it.SortingLayer == results[start].sortingLayer && it.SortingOrder < results[start].sortingOrder)) break;
            var g = it.Graphic;
            if (!it.Raycastable || !it.BlocksRaycasts || !g.raycastTarget || !g.IsAlive || !g.isActiveAndEnabled) continue;
            if (it.Clipped && !it.Clip.Contains(screenPoint)) continue;
            if (!it.Raycaster!.Accepts(g, screenPoint)) continue;
            if (!g.Raycast(screenPoint, it.Camera)) continue;
            var world = Camera.ScreenToWorld(it.Camera, new Vector3(screenPoint, 0));
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, module = it.Raycaster, screenPosition = screenPoint,
                worldPosition = new Vector3(world.X, world.Y, g.transform.position.Z), depth = g.depth,
                sortingLayer = it.SortingLayer, sortingOrder = it.SortingOrder, sortOrderPriority = it.Raycaster.sortOrderPriority,
            });
        }
        // Front first: sorting layer, sorting order, the raycaster's priority, then draw order.
        int n = results.Count - start;
        if (n > 1)
        {
            for (int i = start + 1; i < results.Count; i++)
            {
                var r = results[i];
                int j = i - 1;
                while (j >= start && InFront(r, results[j]))
                {
                    results[j + 1] = results[j];
                    j--;
                }
                results[j + 1] = r;
            }
        }
        if (firstOnly && n > 1) results.RemoveRange(start + 1, n - 1);
    }

    private static bool InFront(in RaycastResult a, in RaycastResult b) =>
        a.sortingLayer != b.sortingLayer ? a.sortingLayer > b.sortingLayer
        : a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder
        : a.sortOrderPriority != b.sortOrderPriority ? a.sortOrderPriority > b.sortOrderPriority
        : a.depth > b.depth;
}
