namespace Engine;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Client";

    /// <summary>Window size before fitting to the monitor: a portrait phone by default.</summary>
    public int Width { get; set; } = Screen.DefaultWidth;
    public int Height { get; set; } = Screen.DefaultHeight;

    public bool Resizable { get; set; } = true;

    /// <summary>Shrinks the window (keeping its shape) when it would not fit this share of the monitor.</summary>
    public float MonitorFraction { get; set; } = 0.9f;

    /// <summary>Frames per second to wait for; 0 for as fast as possible.</summary>
    public int TargetFps { get; set; } = 60;

    public bool VSync { get; set; }

    /// <summary>Opens the sound device with the window (a missing device leaves the sound silent).</summary>
    public bool Sound { get; set; }

    /// <summary>
    /// Width-to-height limits of the game screen inside the window: beyond them the screen keeps
    /// the limit's shape and black bars fill the rest (portrait phones by default).
    /// </summary>
    public float MinAspect { get; set; } = 9f / 21f;
    public float MaxAspect { get; set; } = 3f / 4f;
}
