using System.Globalization;
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Subtree operations that scripts call on scene objects and transforms themselves.</summary>
[LuaType]
public static class StageExtension
{
    /// <summary>How far an object is parked out of view.</summary>
    [LuaCallable] public const float FAR_AWAY_DISTANCE = 90000f;

    /// <summary>Destroys every child, last first; the engine carries it out at the end of the frame.</summary>
    [LuaCallable]
    public static void DestroyAllChildren(this SceneObject parent) => DestroyAllChildren(parent.transform);

    [LuaCallable]
    public static void DestroyAllChildren(this Transform parentTrans)
    {
        var children = parentTrans.Children;
        for (int i = children.Count - 1; i >= 0; i--) EngineObject.Destroy(children[i].gameObject);
    }

    /// <summary>The layer on the object and every active object below it; the name is a layer number (0-31) or "Default".</summary>
    [LuaCallable]
    public static void ChangeAllChildrenLayer(this SceneObject parent, string layerName)
    {
        int layer;
        if (layerName == "Default") layer = 0;
        else if (!int.TryParse(layerName, NumberStyles.None, CultureInfo.InvariantCulture, out layer) || layer > 31)
        {
            Log.Error($"ChangeAllChildrenLayer: no layer named '{layerName}'", parent);
            return;
        }
        Walk(parent, go => go.layer = layer);
    }

    // The canvases are what sorts here: the engine draws nothing outside them.
    [LuaCallable]
    public static void ChangeAllChildrenSorting(this SceneObject parent, string layerName) =>
        EachSorter(parent, c => c.sortingLayerName = layerName);

    [LuaCallable]
    public static void ChangeAllChildrenSorting(this SceneObject parent, int sortingOrder) =>
        EachSorter(parent, c => c.sortingOrder = sortingOrder);

    [LuaCallable]
    public static void ChangeAllChildrenSorting(this SceneObject parent, string layerName, int sortingOrder) =>
        EachSorter(parent, c => { c.sortingOrder = sortingOrder; c.sortingLayerName = layerName; });

    [LuaCallable]
    public static void MoveToFarAwayPos(this SceneObject target) => target.transform.position += new Vector3(0, 0, -FAR_AWAY_DISTANCE);

    [LuaCallable]
    public static void MoveBackFromFarAwayPos(this SceneObject target) => target.transform.position -= new Vector3(0, 0, -FAR_AWAY_DISTANCE);

    private static void Walk(SceneObject go, Action<SceneObject> action)
    {
        if (!go.activeInHierarchy) return;
        action(go);
        foreach (var child in go.transform.Children) Walk(child.gameObject, action);
    }

    private static void EachSorter(SceneObject parent, Action<Canvas> action) =>
        Walk(parent, go =>
        {
            foreach (var c in go.GetComponents<Canvas>())
                if (c.isActiveAndEnabled) action(c);
        });
}
