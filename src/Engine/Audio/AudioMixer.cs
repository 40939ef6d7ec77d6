namespace Engine;

/// <summary>
/// Mixes every playing source into the output once a frame (after the late-frame steps), at the
/// master volume, silent while no listener is active. The output is a sound device when one opened
/// (<see cref="AudioDevice"/>), else the null output.
/// </summary>
internal static class AudioMixer
{
    private static readonly List<AudioSource> Playing = [];
    private static IAudioOutput _output = new NullAudioOutput();

    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new NullAudioOutput();
    }

    public static void Add(AudioSource source)
    {
        if (!Playing.Contains(source)) Playing.Add(source);
    }

    public static void Step(double unscaledDelta)
    {
        if (Playing.Count == 0 && _output is NullAudioOutput) return;
        _output.Pump(unscaledDelta, Render);
    }

    private static void Render(Span<float> stereo)
    {
        var master = AudioListener.Active > 0 ? AudioListener.volume : 0f;
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            bool more;
            try { more = Playing[i].Mix(stereo, _output.SampleRate, master); }
            catch (Exception e)
            {
                Log.Exception(e);
                Playing[i].Stop();
                more = false;
            }
            if (!more) Playing.RemoveAt(i);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Forgets every playing source; the output stays.</summary>
    public static void Reset()
    {
        Playing.Clear();
        AudioListener.Reset();
    }
}
