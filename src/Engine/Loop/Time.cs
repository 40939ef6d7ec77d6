namespace Engine;

/// <summary>
/// The clocks of the current frame: real time since start, game time (scaled),
/// unscaled frame time and the time scale. Set by the frame loop once per frame.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Game seconds since start (advances by deltaTime each frame).</summary>
    public static float time { get; internal set; }

    /// <summary>Game seconds of the last frame (unscaled delta times the time scale).</summary>
    public static float deltaTime { get; internal set; }

    public static float unscaledTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since start, read from the clock at each call.</summary>
    public static float realtimeSinceStartup => (float)(FrameLoop.Clock.Now - FrameLoop.StartTime);

    public static int frameCount { get; internal set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the loop aims for; -1 for as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool vSync { get; set; } = true;

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0;
        frameCount = 0;
        _timeScale = 1f;
        targetFrameRate = -1;
        vSync = true;
    }
}
