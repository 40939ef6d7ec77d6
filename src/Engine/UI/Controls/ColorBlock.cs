/*
 * Holds the state tints, a multiplier and a fade time as one value.
 */
namespace Engine;

/// <summary>The tints of a selectable's states and how fast it fades between them.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>
    /// Button adds this to Time.unscaledTime, so its submit flash keeps running when game time is
    /// scaled.
    /// </summary>
    public float fadeDuration;

    /// <summary>
    /// Built anew on each read, so editing the result doesn't alter later reads.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}
