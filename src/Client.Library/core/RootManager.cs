using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>The named screen-space canvas roots, made on first request and reused.</summary>
[LuaType]
public sealed class RootManager : SingletonBehaviour<RootManager>
{
    [LuaCallable] public Dictionary<string, Canvas> rootNameDic = [];
    [LuaCallable] public Dictionary<Canvas, string> rootCanvasDic = [];

    /// <summary>A new scene object with a screen-space canvas on the sorting layer and the 640 x 1136 scaler.</summary>
    public static Canvas NewCanvasObject(string name, string sortingLayer)
    {
        var go = new SceneObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        canvas.sortingLayerName = sortingLayer;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new System.Numerics.Vector2(640, 1136);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.matchWidthOrHeight = 1;
        return canvas;
    }

    [LuaCallable]
    public Canvas CreateCanvasRoot(string name, string layerName)
    {
        if (rootNameDic.TryGetValue(name, out var existing))
        {
            if (existing != null) return existing;
            // A root whose object was destroyed is made again.
            rootNameDic.Remove(name);
            rootCanvasDic.Remove(existing!);
        }
        var canvas = NewCanvasObject(name, layerName);
        rootNameDic[name] = canvas;
        rootCanvasDic[canvas] = name;
        return canvas;
    }

    /// <summary>An overlay's root kept in <paramref name="root"/>: made again when destroyed, with its sorting order and a raycaster.</summary>
    internal static Canvas OverlayRoot(ref Canvas? root, string name, string layerName, int sortingOrder)
    {
        if (root != null) return root;
        root = instance.CreateCanvasRoot(name, layerName);
        root.sortingOrder = sortingOrder;
        root.gameObject.GetOrAddComponent<UIRaycaster>();
        return root;
    }

    [LuaCallable]
    public SceneObject CreateUIRoot(string name) => new(name, rect: true);

    [LuaCallable]
    public void RemoveObjByRootName(List<string> nameList)
    {
        foreach (var name in nameList)
        {
            if (!rootNameDic.TryGetValue(name, out var canvas) || canvas == null) continue;
            var t = canvas.transform;
            if (t.childCount > 0) DestroyImmediate(t.GetChild(0).gameObject);
        }
    }

    [LuaCallable]
    public void RemoveRootByName(List<string> nameList)
    {
        foreach (var name in nameList)
        {
            if (!rootNameDic.TryGetValue(name, out var canvas)) continue;
            if (canvas != null) DestroyImmediate(canvas.gameObject);
            rootNameDic.Remove(name);
        }
    }

    [LuaCallable]
    public void RemoveRootByCanvas(Canvas canvas)
    {
        if (!rootCanvasDic.TryGetValue(canvas, out var name)) return;
        if (Alive(canvas)) DestroyImmediate(canvas.gameObject);
        rootCanvasDic.Remove(canvas);
        rootNameDic.Remove(name);
    }

    /// <summary>Strips scaler, raycaster and canvas from every root (the objects stay) and forgets them.</summary>
    [LuaCallable]
    public override void Clear()
    {
        foreach (var canvas in rootNameDic.Values)
        {
            if (canvas == null) continue;
            var go = canvas.gameObject;
            DestroyImmediate(go.GetComponent<CanvasScaler>());
            // The controls' own raycaster derives from the engine's, so this takes it too.
            DestroyImmediate(go.GetComponent<GraphicRaycaster>());
            DestroyImmediate(canvas);
        }
        rootNameDic.Clear();
        rootCanvasDic.Clear();
    }
}
