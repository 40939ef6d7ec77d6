using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// The game's time scale as two factors: the engine's time scale is their product once either
/// has been set. The frame deltas here include the factor.
/// </summary>
[LuaType]
public static class InternalTime
{
    private static float _timeScale = 1f;
    private static float _timeScaleFactor = 1f;

    [LuaCallable]
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            Apply();
        }
    }

    [LuaCallable]
    public static float timeScalefactor
    {
        get => _timeScaleFactor;
        set
        {
            _timeScaleFactor = value;
            Apply();
        }
    }

    [LuaCallable]
    public static float deltaTime => Engine.Time.deltaTime * _timeScaleFactor;

    [LuaCallable]
    public static float unscaledDeltaTime => Engine.Time.unscaledDeltaTime * _timeScaleFactor;

    [LuaCallable]
    public static float DeltaTime(bool ignoreTimeScale) => ignoreTimeScale ? unscaledDeltaTime : deltaTime;

    private static void Apply() => Engine.Time.timeScale = _timeScale * _timeScaleFactor;

    /// <summary>Back to the start values without touching the engine (a fresh world).</summary>
    internal static void Reset()
    {
        _timeScale = 1f;
        _timeScaleFactor = 1f;
    }
}
