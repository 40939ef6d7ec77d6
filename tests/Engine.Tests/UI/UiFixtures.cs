/*
 * Builds the canvases, child objects, images and camera that the UI tests start from. Child is the
 * base step: it creates an object with a rect and parents it, and Nested and Image add their
 * components to what it returns. Root stands apart, since it makes a parentless canvas with a
 * scaler.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Builds canvases and graphics the way the framework's canvas roots are set up.</summary>
internal static class Ui
{
    /// <summary>
    /// The scaler expands from a 640 by 1136 reference, so sizes in tests are canvas units, not
    /// screen pixels. Pass raycaster: false for a canvas that should have no GraphicRaycaster.
    /// </summary>
    public static Canvas Root(string name, string layer = "UILayer", int order = 0, bool raycaster = true)
    {
        var go = new SceneObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.sortingLayerName = layer;
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.matchWidthOrHeight = 1;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A nested canvas (with its own raycaster) under a parent.</summary>
    public static Canvas Nested(string name, Transform parent, bool overrideSorting, string layer = "Default", int order = 0)
    {
        var go = Child(name, parent);
        Stretch(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = overrideSorting;
        canvas.sortingLayerName = layer;
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static SceneObject Child(string name, Transform parent)
    {
        // The rect: true argument is what lets callers use rectTransform! without a null check.
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An image of a plain colour; stretched over its parent unless a size is given.</summary>
    public static Image Image(string name, Transform parent, Color? color = null, Vector2? size = null, Vector2? at = null)
    {
        var go = Child(name, parent);
        // The position at is used only together with a size. Without a size the image is stretched
        // and at is ignored.
        if (size is { } s)
        {
            go.rectTransform!.sizeDelta = s;
            go.rectTransform.anchoredPosition = at ?? Vector2.Zero;
        }
        else Stretch(go);
        var img = go.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    public static void Stretch(SceneObject go) => go.rectTransform!.Stretch();

    public static Camera MainCamera()
    {
        // The tag is set before the camera is added, and marks it as the one Camera.main should
        // return.
        var go = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Keeps the list's own order and reduces it to names, so tests can compare it with a plain
    /// array.
    /// </summary>
    public static string[] DrawOrder(CanvasDrawList list) => list.Items.Select(i => i.Graphic.name).ToArray();
}
