namespace Engine;

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The drawing surface's size in pixels. The window backend sets it each frame; headless runs
/// and tests set it with <see cref="SetResolution"/>.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 640;
    public const int DefaultHeight = 1136;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch as reported to scripts; a phone-like value on the desktop.</summary>
    public static float dpi { get; set; } = 320;

    /// <summary>Seconds before the device may dim the screen, or a <see cref="SleepTimeout"/> value.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static bool multiTouchEnabled
    {
        get => Input.multiTouchEnabled;
        set => Input.multiTouchEnabled = value;
    }

    /// <summary>The part of the screen free of notches; the whole screen on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Sets the surface size (headless runs and tests; the window sets its own).</summary>
    public static void SetResolution(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        SetResolution(DefaultWidth, DefaultHeight);
        sleepTimeout = SleepTimeout.SystemSetting;
        dpi = 320;
    }
}
