using System.Numerics;

namespace Engine;

/// <summary>
/// Sets its canvas's scale factor from the screen size. With "scale with screen size" the
/// reference resolution is matched: Expand fits it inside the screen (scale = min(w/rw, h/rh)),
/// Shrink covers the screen with it (max), MatchWidthOrHeight blends the two axes in log space.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    public Vector2 referenceResolution = new(640, 1136);

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height (MatchWidthOrHeight only; kept as set otherwise).</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale of ConstantPixelSize.</summary>
    public float scaleFactor = 1f;

    public float referencePixelsPerUnit = 100f;

    /// <summary>Screen dots per inch assumed by ConstantPhysicalSize when the screen reports none.</summary>
    public float fallbackScreenDPI = 96f;

    public float defaultSpriteDPI = 96f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var rw = referenceResolution.X > 0 ? referenceResolution.X : 640;
                var rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1136;
                float sx = screenWidth / rw, sy = screenHeight / rh;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(matchWidthOrHeight))),
                };
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                return dpi / (defaultSpriteDPI > 0 ? defaultSpriteDPI : 96f);
            default:
                return scaleFactor;
        }
    }

    protected internal override void OnEnable()
    {
        GetComponent<Canvas>()?.UpdateRootPlacement();
    }

    protected internal override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.scaleFactor = 1f;
        canvas.UpdateRootPlacement();
    }
}
