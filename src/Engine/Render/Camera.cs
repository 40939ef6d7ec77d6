using System.Numerics;

namespace Engine;

/// <summary>
/// An orthographic camera. By default its size is half the screen height, so one world unit is
/// one screen pixel and the camera's position is the screen centre.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _orthographicSize;

    public const string MainCameraTag = "MainCamera";

    public bool orthographic = true;

    /// <summary>Half the view height in world units; follows the screen unless set.</summary>
    public float orthographicSize
    {
        get => _orthographicSize ?? Screen.height / 2f;
        set => _orthographicSize = value > 0 ? value : null;
    }

    public Color backgroundColor = Color.black;

    public float depth;

    public int cullingMask = -1;

    /// <summary>Where <see cref="Render"/> draws; null for the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>
    /// Draws the UI this camera shows into its target texture (or the active one) now. Without a
    /// GPU the target is only cleared to the background colour.
    /// </summary>
    public void Render()
    {
        var target = targetTexture ?? RenderTexture.active;
        if (target is null || !target.IsAlive) return;
        if (Graphics.Device is { } device)
        {
            device.Render(this, target);
            return;
        }
        Color32 bg = backgroundColor;
        var px = target.RgbaArray;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = bg.r; px[i + 1] = bg.g; px[i + 2] = bg.b; px[i + 3] = 255;
        }
        target.Changed();
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in World.LiveSnapshot())
                if (c is Camera cam && cam.isActiveAndEnabled && cam.gameObject.CompareTag(MainCameraTag)) return cam;
            return null;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => PixelsPerUnit(this);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreen(this, world);
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorld(this, screen);

    internal static float PixelsPerUnit(Camera? cam) => cam == null ? 1f : Screen.height / (2f * cam.orthographicSize);

    private static Vector2 Centre(Camera? cam)
    {
        if (cam == null) return Vector2.Zero;
        var p = cam.transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>World to screen pixels (origin bottom-left); a missing camera is the default view at the origin.</summary>
    internal static Vector3 WorldToScreen(Camera? cam, Vector3 world)
    {
        var ppu = PixelsPerUnit(cam);
        var c = Centre(cam);
        return new Vector3((world.X - c.X) * ppu + Screen.width / 2f, (world.Y - c.Y) * ppu + Screen.height / 2f, world.Z);
    }

    internal static Vector3 ScreenToWorld(Camera? cam, Vector3 screen)
    {
        var ppu = PixelsPerUnit(cam);
        var c = Centre(cam);
        return new Vector3((screen.X - Screen.width / 2f) / ppu + c.X, (screen.Y - Screen.height / 2f) / ppu + c.Y, screen.Z);
    }
}
