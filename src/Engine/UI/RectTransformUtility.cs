using System.Numerics;

namespace Engine;

/// <summary>Conversions between screen pixels (origin bottom-left) and rect transforms.</summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        var s = Camera.WorldToScreen(cam, world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point in the rect's local space (the camera is the canvas's: null for overlay canvases).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var world = Camera.ScreenToWorld(cam, new Vector3(screenPoint, 0));
        world.Z = rect.position.Z;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Camera.ScreenToWorld(cam, new Vector3(screenPoint, 0));
        worldPoint.Z = rect.position.Z;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local);
        return rect.rect.Contains(local);
    }

    /// <summary>The rect's bounding box on screen, in pixels from the bottom-left.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? cam = null) => CanvasDrawList.ScreenBounds(rect, cam);
}
