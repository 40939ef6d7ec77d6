using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The game's music and sounds on four channels: 0 music (cross-fading between two sources), 1 the
/// user interface, 2 the player, 3 the enemy. Clips come from the object cache by name. A music
/// switch and a sound switch gate the requests; <see cref="CurBGMusic"/> follows the music requests.
/// </summary>
[LuaType]
public sealed partial class AudioManager : SingletonBehaviour<AudioManager>
{
    public const int maxChannelCnt = 4;
    private string curBGMusic = "";
    public const int bgChannel = 0;
    public const int uiChannel = 1;
    public const int playerChannel = 2;
    public const int enemyChannel = 3;
    public List<AudioChannel> channel = [];
    private bool musicEnabled = true;
    private bool soundEnabled = true;

    /// <summary>The music name last given to <see cref="PlayBg"/> while music was on; "" after music is switched off.</summary>
    [LuaCallable] public string CurBGMusic => curBGMusic;

    /// <summary>Switching off empties <see cref="CurBGMusic"/> and stops the music; switching on starts nothing.</summary>
    [LuaCallable]
    public bool MusicEnabled
    {
        get => musicEnabled;
        set
        {
            if (musicEnabled && !value)
            {
                curBGMusic = "";
                channel[bgChannel].Stop();
            }
            musicEnabled = value;
        }
    }

    /// <summary>Switching off stops the sound channels; switching on starts nothing.</summary>
    [LuaCallable]
    public bool SoundEnabled
    {
        get => soundEnabled;
        set
        {
            if (soundEnabled && !value)
                for (int i = uiChannel; i < maxChannelCnt; i++) channel[i].Stop();
            soundEnabled = value;
        }
    }

    protected override void AfterAwake()
    {
        for (int i = 0; i < maxChannelCnt; i++) channel.Add(new AudioChannel(this, i == bgChannel ? 2 : 1));
        gameObject.AddComponent<AudioListener>();
    }

    /// <summary>Caches every sound of the table "sound" permanently in the group "music".</summary>
    [LuaCallable]
    public void InitAudios(ActionDelegate? onFinished)
    {
        var names = ResTableContainer.instance.GetTable(SoundTbl.soundTblName)?.GetCol(SoundTbl.sound_name) ?? [];
        ObjectCache.instance.CacheAssets(true, "music", null, onFinished, [.. names]);
    }

    /// <summary>Music on channel 0 with a cross-fade, while music is on.</summary>
    [LuaCallable]
    public void PlayBg(string name, bool isLoop = true, float fadeSec = 2.0f, float volume = 1.0f)
    {
        if (!musicEnabled) return;
        channel[bgChannel].PlayMusic(name, isLoop, fadeSec, volume);
        curBGMusic = name;
    }

    /// <summary>A one-shot on the user-interface channel, while sound is on.</summary>
    [LuaCallable]
    public void PlayUI(string name)
    {
        if (!soundEnabled) return;
        channel[uiChannel].PlaySound(name, 1.0f);
    }

    /// <summary>A one-shot on a sound channel (1 to 3), while sound is on.</summary>
    [LuaCallable]
    public void PlaySound(int channelId, string name)
    {
        if (!soundEnabled || !SoundChannel(channelId)) return;
        channel[channelId].PlaySound(name, 1.0f);
    }

    /// <summary>As <see cref="PlaySound"/> after <paramref name="delaySec"/> seconds of game time.</summary>
    [LuaCallable]
    public void PlaySoundDelay(int channelId, string name, float delaySec)
    {
        if (!soundEnabled || !SoundChannel(channelId)) return;
        channel[channelId].PlaySoundDelay(name, delaySec, 1.0f);
    }

    /// <summary>Channel 0 is the music's; numbers outside 0..3 are logged, never thrown into the script.</summary>
    private static bool SoundChannel(int channelId)
    {
        if (channelId == bgChannel)
        {
            Log.Info("can't play sound in bgchannel");
            return false;
        }
        if (channelId is < 0 or >= maxChannelCnt)
        {
            Log.Error(string.Format("no audio channel {0}: channels are 0 to {1}", channelId, maxChannelCnt - 1));
            return false;
        }
        return true;
    }

    /// <summary>Stops every channel.</summary>
    [LuaCallable]
    public void HaltAll()
    {
        foreach (var c in channel) c.Stop();
    }

    /// <summary>The relaunch hook: the channels keep their state.</summary>
    [LuaCallable]
    public override void Clear() { }
}
