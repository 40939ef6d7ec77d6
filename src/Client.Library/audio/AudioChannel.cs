using System.Collections;
using Engine;

namespace Client.Library;

/// <summary>
/// One of the audio manager's channels: two sources that cross-fade for the music channel, one
/// source for a sound channel. Fades and delays are frame-stepped tasks of the manager on game time.
/// </summary>
public sealed class AudioChannel
{
    public AudioSource[] source;
    public int activeId;
    public bool canBlend;
    public AudioManager owner;
    public bool blending;
    public bool isHalt;

    internal AudioChannel(AudioManager owner, int sourceCount)
    {
        this.owner = owner;
        source = new AudioSource[sourceCount];
        for (int i = 0; i < sourceCount; i++) source[i] = owner.gameObject.AddComponent<AudioSource>();
        canBlend = sourceCount == 2;
    }

    private AudioSource Active => source[activeId];

    /// <summary>The clip from the object cache, or null with the missing sound logged.</summary>
    private static AudioClip? Clip(string name)
    {
        var clip = ObjectCache.instance.SharedAudioClip(name);
        if (clip == null) Log.Error(string.Format("no sound with name {0}", name));
        return clip;
    }

    /// <summary>Plays the clip once on the active source, over whatever plays there.</summary>
    public void PlaySound(string name, float volume = 1f)
    {
        var clip = Clip(name);
        if (clip == null) return;
        isHalt = false;
        Active.PlayOneShot(clip, volume);
    }

    /// <summary>As <see cref="PlaySound"/> after <paramref name="delaySec"/> seconds of game time, unless the channel is stopped then.</summary>
    public void PlaySoundDelay(string name, float delaySec, float volume = 1f)
    {
        var clip = Clip(name);
        if (clip == null) return;
        isHalt = false;
        owner.StartTask(Delayed(clip, delaySec, volume));
    }

    private IEnumerator Delayed(AudioClip clip, float delaySec, float volume)
    {
        if (delaySec > 0) yield return new WaitForSeconds(delaySec);
        if (!isHalt) Active.PlayOneShot(clip, volume);
    }

    /// <summary>Cross-fades to the clip over <paramref name="fadeSec"/> seconds; nothing when it plays already.</summary>
    public void PlayMusic(string name, bool isLoop, float fadeSec, float volume = 1f)
    {
        if (source.Length < 2) return;
        if (Active.clip != null && Active.clip.name == name) return;
        var clip = Clip(name);
        if (clip == null) return;
        isHalt = false;
        owner.StartTask(CrossFade(clip, isLoop, fadeSec, volume));
    }

    private IEnumerator CrossFade(AudioClip clip, bool isLoop, float fadeSec, float volume)
    {
        while (blending) yield return null;
        blending = true;
        var old = source[activeId];
        var next = source[1 - activeId];
        next.clip = clip;
        next.loop = isLoop;
        next.Play();
        var start = Time.time;
        var oldVolume = old.volume;
        while (Time.time - start < fadeSec && !isHalt)
        {
            var rate = Math.Clamp((Time.time - start) / fadeSec, 0f, 1f);
            next.volume = volume * rate;
            if (old.isPlaying) old.volume = oldVolume * (1 - rate);
            yield return null;
        }
        if (isHalt)
        {
            // The halt stopped the old source; the new one goes too.
            next.Stop();
            next.clip = null;
        }
        else
        {
            old.Stop();
            old.clip = null;
            next.volume = volume;
            activeId = 1 - activeId;
        }
        blending = false;
    }

    /// <summary>Stops the active source and takes its clip away; a running fade and waiting sounds end.</summary>
    public void Stop()
    {
        isHalt = true;
        Active.Stop();
        Active.clip = null;
    }
}
