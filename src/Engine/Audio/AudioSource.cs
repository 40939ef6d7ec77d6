namespace Engine;

/// <summary>
/// Plays a clip, looping or once, at a volume and pitch; <see cref="PlayOneShot"/> adds sounds that
/// overlap on the same source without changing <see cref="clip"/>. The state (playing, time) is
/// the mixer's, so it changes the same way whether a sound device is there or not. A disabled or
/// destroyed source stops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _time;
    private Voice? _main;
    private readonly List<Voice> _oneShots = [];

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            // Another clip on the source ends what it played.
            EndMain();
            _time = 0;
            _clip = value;
        }
    }

    public bool loop { get; set; }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch together, 0..3.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0f, 3f); }

    /// <summary>True while the clip or a one-shot sound plays (not while paused).</summary>
    public bool isPlaying => !isPaused && (_main != null || _oneShots.Count > 0);

    internal bool isPaused { get; private set; }

    /// <summary>Seconds into the clip; set before <see cref="Play"/> to start there.</summary>
    public float time
    {
        get => _main?.Seconds ?? _time;
        set
        {
            _time = Math.Max(0, value);
            _main?.Seek(_time);
        }
    }

    /// <summary>Starts the clip from <see cref="time"/>; restarts it from the start while it plays; resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (isPaused && (_main != null || _oneShots.Count > 0))
        {
            isPaused = false;
            return;
        }
        isPaused = false;
        if (_clip == null || !_clip.IsAlive || !isActiveAndEnabled) return;
        var start = _main != null ? 0 : _time;
        EndMain();
        _main = new Voice(_clip, 1f, oneShot: false);
        if (start > 0) _main.Seek(start);
        AudioMixer.Add(this);
    }

    /// <summary>Plays the clip once at volume x <paramref name="volumeScale"/>, over whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || !clip.IsAlive || !isActiveAndEnabled) return;
        isPaused = false;
        _oneShots.Add(new Voice(clip, Math.Max(0f, volumeScale), oneShot: true));
        AudioMixer.Add(this);
    }

    /// <summary>Stops the clip and the one-shot sounds; time goes back to 0.</summary>
    public void Stop()
    {
        EndMain();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
        isPaused = false;
        _time = 0;
    }

    /// <summary>Holds everything where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_main != null || _oneShots.Count > 0) isPaused = true;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void EndMain()
    {
        _main?.Dispose();
        _main = null;
    }

    /// <summary>Adds this source's voices into the output; false once nothing is left to play.</summary>
    internal bool Mix(Span<float> stereo, int outputRate, float master)
    {
        if (!IsAlive) { Stop(); return false; }
        if (isPaused) return true;
        var gain = _volume * master;
        if (_main != null)
        {
            _main.Mix(stereo, outputRate, gain, _pitch, loop);
            if (_main.Done)
            {
                EndMain();
                _time = 0;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Mix(stereo, outputRate, gain * v.VolumeScale, _pitch, loop: false);
            if (v.Done)
            {
                v.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        return _main != null || _oneShots.Count > 0;
    }

    /// <summary>The one-shot sounds playing now (for the mixer's checks).</summary>
    internal int OneShotCount => _oneShots.Count;
}
