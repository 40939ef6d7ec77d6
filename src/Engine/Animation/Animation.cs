namespace Engine;

/// <summary>
/// Plays a clip on its object: from the start when enabled (when <see cref="playAutomatically"/>),
/// at <see cref="speed"/>, looping or once; a once-play holds its last pose and raises
/// <see cref="Completed"/> once.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public bool loop;
    public float speed = 1;
    public bool unscaledTime;

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Runs when a once-play reaches the clip's end.</summary>
    public event Action? Completed;

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null) Play();
    }

    /// <summary>Starts the clip from its beginning (a given clip replaces the current one).</summary>
    public void Play(AnimationClip? other = null)
    {
        if (other != null) clip = other;
        if (clip == null || !clip.IsAlive) return;
        time = 0;
        isPlaying = true;
        clip.SampleAnimation(gameObject, 0);
    }

    public void Stop() => isPlaying = false;

    protected internal override void Update()
    {
        if (!isPlaying || clip == null || !clip.IsAlive) return;
        time += (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        float length = clip.length;
        if (loop)
        {
            clip.SampleAnimation(gameObject, length > 0 ? (time % length + length) % length : 0);
            return;
        }
        if (time < length)
        {
            clip.SampleAnimation(gameObject, MathF.Max(0, time));
            return;
        }
        clip.SampleAnimation(gameObject, length);
        isPlaying = false;
        Completed?.Invoke();
    }
}
