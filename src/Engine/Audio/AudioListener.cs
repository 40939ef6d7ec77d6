namespace Engine;

/// <summary>
/// The ears of the scene: while no listener is active and enabled, sources play on but nothing is
/// heard. <see cref="volume"/> is the master volume of everything.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Listeners active and enabled now.</summary>
    internal static int Active { get; private set; }

    protected internal override void OnEnable() => Active++;

    protected internal override void OnDisable() => Active--;

    internal static void Reset()
    {
        _volume = 1f;
        Active = 0;
    }
}
