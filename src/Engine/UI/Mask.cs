namespace Engine;

/// <summary>
/// Clips the graphics below it (and itself) to its rect, as seen on screen (the rect's bounding
/// box when rotated). Clipped-away parts neither draw nor catch raycasts.
/// </summary>
public class RectMask2D : Behaviour
{
}

/// <summary>
/// Clips the graphics below it to its rect like <see cref="RectMask2D"/> (the mask graphic's
/// shape is not used); its own graphic draws only when <see cref="showMaskGraphic"/> is set.
/// </summary>
public class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}
