using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI graphics. A screen-space root canvas covers the screen: its rect is
/// the screen size divided by its scale factor (set by a <see cref="CanvasScaler"/>) and it sits
/// in front of its camera. Canvases draw by sorting layer, then sorting order, then hierarchy
/// order; a nested canvas joins its parent's order unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a screen-space-camera canvas; the main camera when null.</summary>
    public Camera? worldCamera;

    public float planeDistance = 100f;

    /// <summary>One of <see cref="SortingLayer.layers"/>; an unknown name sorts as "Default".</summary>
    public string sortingLayerName = "Default";

    public int sortingLayerID => SortingLayer.GetLayerValueFromName(sortingLayerName);

    public int sortingOrder;

    /// <summary>For a nested canvas: sort by its own layer and order instead of its parent's.</summary>
    public bool overrideSorting;

    public float referencePixelsPerUnit = 100f;

    public bool pixelPerfect;

    /// <summary>Screen pixels per canvas unit; a <see cref="CanvasScaler"/> sets it on root canvases.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas that decides this one's sorting: itself when root or overriding.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    internal bool IsScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>The camera drawing this canvas (null: the default view at the origin).</summary>
    internal Camera? DrawCamera
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
            var cam = root.worldCamera;
            return cam != null && cam.isActiveAndEnabled ? cam : Camera.main;
        }
    }

    internal Canvas? ParentCanvas() => NearestAt(transform.parent);

    /// <summary>The nearest enabled canvas at or above <paramref name="from"/>.</summary>
    internal static Canvas? NearestAt(Transform? from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void Awake() => gameObject.EnsureRectTransform();

    protected internal override void OnEnable() => UpdateRootPlacement();

    /// <summary>Places every root canvas for the current screen size now.</summary>
    public static void ForceUpdateCanvases()
    {
        LayoutRebuilder.Settle();
        foreach (var c in World.LiveSnapshot())
            if (c is Canvas canvas && canvas.isActiveAndEnabled) canvas.UpdateRootPlacement();
    }

    /// <summary>
    /// A screen-space root canvas covers the screen: the rect is the screen divided by the scale,
    /// centred on the camera, scaled so that one canvas unit is <see cref="scaleFactor"/> pixels.
    /// </summary>
    internal void UpdateRootPlacement()
    {
        if (!IsScreenSpace || !isRootCanvas || transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) scaleFactor = scaler.ComputeScaleFactor(Screen.width, Screen.height);

        var cam = DrawCamera;
        var ppu = Camera.PixelsPerUnit(cam);
        var centre = cam == null ? Vector3.Zero : cam.transform.position;
        var z = cam == null ? 0 : centre.Z + planeDistance;

        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(Screen.width / scaleFactor, Screen.height / scaleFactor);
        rt.localRotation = Quaternion.Identity;
        var worldScale = scaleFactor / ppu;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        rt.localScale = new Vector3(Div(worldScale, parentScale.X), Div(worldScale, parentScale.Y), Div(worldScale, parentScale.Z));
        rt.position = new Vector3(centre.X, centre.Y, z);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
