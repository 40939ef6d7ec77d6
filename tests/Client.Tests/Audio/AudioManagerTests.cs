/*
 * Tests of AudioManager through its public calls and through Lua scripts. The constructor prepares
 * what the tests share: it builds the clips, starts the program, loads the tables and waits until
 * InitAudios reports that it is done, so each test begins with silent channels. A test then makes
 * a request, moves the game clock on by frames of a chosen length and looks at the AudioSource
 * components or the log. Names and switches such as CurBGMusic change within the call, while
 * playback and fades need frames to pass, so the order of requests and frames is part of what is
 * tested.
 */
using Client.Library;
using Client.Tests.Tables;
using Engine;
using Engine.Testing;

namespace Client.Tests.Audio;

/// <summary>
/// The four channels over clips built by the real content builder and cached from the table
/// "sound", headless on the fake clock (the null sound output), as the game's scripts use them.
/// </summary>
public sealed class AudioManagerTests : TablesTest
{
    private static AudioManager Audio => AudioManager.instance;
    /// <summary>
    /// The background channel's two sources, which trade places when the music changes: the index
    /// says which source, not which is the current one. The channel's activeId tells that.
    /// </summary>
    private static AudioSource[] Music => Audio.channel[AudioManager.bgChannel].source;
    private static AudioSource UI => Audio.channel[AudioManager.uiChannel].source[0];

    public AudioManagerTests()
    {
        // The clip lengths matter to the timings below: a click is over after 0.2 s, while the
        // music of 3 s outlasts the fades. The broken clip is a wave file cut to its first 60
        // bytes, so it goes through the build but cannot be read when loaded.
        Content
            .Add("Sources/Product/Music/bgm_a.wav", SoundFiles.Wav(3))
            .Add("Sources/Product/Music/bgm_b.wav", SoundFiles.Wav(3, hz: 660))
            .Add("Sources/Product/Sound/click.wav", SoundFiles.Wav(0.2))
            .Add("Sources/Product/Sound/broken.wav", SoundFiles.Wav(0.2)[..60]);
        // Requests name a clip by its sound_name, without folder or extension. The row for the
        // broken clip is what makes InitAudios try to load it.
        Table("sound", "sound_id\tsound_name\n1\tclick\n2\tbgm_a\n3\tbgm_b\n4\tbroken\n");
        Start();
        InitTables();
        // InitAudios ends through its callback, some frames later, and takes its names from the
        // table, so InitTables has to come first. A request made before the callback could find no
        // clip.
        bool done = false;
        Audio.InitAudios(() => done = true);
        FramesUntil(() => done);
    }

    private static bool AnyPlaying() => Audio.GetComponents<AudioSource>().Any(s => s.isPlaying);

    /// <summary>
    /// Moves the clock in n separate steps, so that work done once per frame gets its turns:
    /// Frames(4, 0.25) is one second in four updates.
    /// </summary>
    private void Frames(int n, double seconds)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    [Fact]
    public void InitAudiosCachesTheSoundTablePermanentlyInTheGroupMusicAndSetUpFiveSourcesAndAListener()
    {
        // The broken clip is left out here, as it cannot be read;
        // ADamagedClipIsLoggedByItsAssetAndPlaysNothing covers it.
        foreach (var name in new[] { "click", "bgm_a", "bgm_b" })
        {
            var rec = ObjectCache.instance.CachedAssets[name].Single();
            Assert.True(rec.isPermanent);
            Assert.Contains("music", rec.ModuleNames);
        }
        // Only the background channel has a second source, which its cross-fade needs; 2 + 1 + 1 +
        // 1 gives the five components counted below.
        Assert.Equal([2, 1, 1, 1], Audio.channel.Select(c => c.source.Length));
        Assert.Equal([true, false, false, false], Audio.channel.Select(c => c.canBlend));
        Assert.Equal(5, Audio.GetComponents<AudioSource>().Length);
        Assert.NotNull(Audio.GetComponent<AudioListener>());
        Assert.Equal((true, true, ""), (Audio.MusicEnabled, Audio.SoundEnabled, Audio.CurBGMusic));
    }

    [Fact]
    public void ATwoSecondCrossFadeMeetsAtHalfAndHalfAndEndsWithTheOldSourceStopped()
    {
        Audio.PlayBg("bgm_a", fadeSec: 0);
        Frame(0.25);
        // New music goes to the source that is not active, so the first piece lands on source 1
        // and the next one on source 0.
        Assert.Equal((1, true, 1f, "bgm_a"), (Audio.channel[0].activeId, Music[1].isPlaying, Music[1].volume, Audio.CurBGMusic));
        Assert.False(Music[0].isPlaying);

        // The same music again changes nothing.
        Audio.PlayBg("bgm_a");
        Frame(0.25);
        Assert.Equal((1, false), (Audio.channel[0].activeId, Audio.channel[0].blending));

        // With no fadeSec the fade takes 2 s. Four frames of 0.25 s make 1 s, where both volumes
        // are 0.5; four more complete it, and the old source then gives up its clip as well as
        // stopping.
        Audio.PlayBg("bgm_b");
        Assert.Equal("bgm_b", Audio.CurBGMusic);
        Frames(4, 0.25);
        Assert.Equal((0.5f, 0.5f), (Music[0].volume, Music[1].volume));
        Assert.True(Music[0].isPlaying && Music[1].isPlaying);
        Frames(4, 0.25);
        Assert.Equal((0, false), (Audio.channel[0].activeId, Audio.channel[0].blending));
        Assert.Equal(("bgm_b", true, 1f), (Music[0].clip?.name, Music[0].isPlaying, Music[0].volume));
        Assert.Equal((null, false), (Music[1].clip, Music[1].isPlaying));
    }

    /// <summary>
    /// The second request waits for the first fade instead of replacing it. After 3 x 0.25 = 0.75 s
    /// the first fade of 1 s still runs and source 0 has no clip yet; after nine frames, 2.25 s in
    /// all, both fades are over.
    /// </summary>
    [Fact]
    public void TwoMusicRequestsInOneFrameFadeOneAfterTheOther()
    {
        Audio.PlayBg("bgm_a", fadeSec: 1);
        Audio.PlayBg("bgm_b", fadeSec: 1);
        Frames(3, 0.25);
        Assert.Equal(("bgm_a", (AudioClip?)null), (Music[1].clip?.name, Music[0].clip));
        Frames(6, 0.25);
        Assert.Equal(("bgm_b", true), (Music[0].clip?.name, Music[0].isPlaying));
        Assert.Null(Music[1].clip);
        Assert.Equal("bgm_b", Audio.CurBGMusic);
    }

    [Fact]
    public void HaltAllMidFadeStopsBothMusicSourcesByTheNextFrame()
    {
        Audio.PlayBg("bgm_a", fadeSec: 0);
        Frame(0.25);
        Audio.PlayBg("bgm_b");
        Frames(2, 0.25);
        Assert.True(Music[0].isPlaying && Music[1].isPlaying);
        // The halt has to end the fade too: a blend that went on would keep working on the two
        // sources. One frame is allowed for this before the state is checked.
        Audio.HaltAll();
        Frame(0.25);
        Assert.Equal((false, false, false), (Music[0].isPlaying, Music[1].isPlaying, Audio.channel[0].blending));
        Assert.Equal(((AudioClip?)null, (AudioClip?)null), (Music[0].clip, Music[1].clip));
        Assert.True(Audio.channel[0].isHalt);
    }

    /// <summary>
    /// Switching off works within the setter, so no frame passes before the first checks. Requests
    /// made while off are dropped rather than kept for later, which is why the channels are still
    /// silent after switching on again.
    /// </summary>
    [Fact]
    public void SwitchesGateTheRequestsAndSwitchingOffStopsWhatPlays()
    {
        Audio.PlayBg("bgm_a", fadeSec: 0);
        Audio.PlayUI("click");
        Frame(0.05);
        Audio.MusicEnabled = false;
        Audio.SoundEnabled = false;
        Assert.Equal("", Audio.CurBGMusic);
        Assert.False(Music.Any(s => s.isPlaying) || UI.isPlaying);

        Audio.PlayBg("bgm_b", fadeSec: 0);
        Audio.PlayUI("click");
        Audio.PlaySound(AudioManager.playerChannel, "click");
        Frame(0.05);
        Assert.Equal("", Audio.CurBGMusic);
        Assert.False(AnyPlaying());

        // Switching on again starts nothing.
        Audio.MusicEnabled = true;
        Audio.SoundEnabled = true;
        Frame(0.05);
        Assert.False(AnyPlaying());
    }

    [Fact]
    public void SoundsOverlapOnTheirChannelAndBadRequestsAreLogged()
    {
        // Both clicks go to the one UI source. The second starts at 0.1 s and so ends at 0.3 s: at
        // 0.25 s it is still heard, at 0.35 s the source is silent. The source's clip stays null
        // because the sounds do not occupy it.
        Audio.PlayUI("click");
        Frame(0.1);
        Audio.PlayUI("click");
        Frame(0.15);
        // The first ended at 0.2 s, the second plays on without having cut it or taken the clip.
        Assert.Equal((true, (AudioClip?)null), (UI.isPlaying, UI.clip));
        Frame(0.1);
        Assert.False(UI.isPlaying);

        // Sound on the background channel is refused with a plain log line, while a channel number
        // outside 0 to 3 is an error. The unknown name is logged twice, once for PlayUI and once
        // for PlayBg.
        Audio.PlaySound(AudioManager.bgChannel, "click");
        Audio.PlaySound(7, "click");
        Audio.PlaySound(-1, "click");
        Audio.PlayUI("nothing");
        Audio.PlayBg("nothing");
        Frame(0.05);
        Assert.Contains("can't play sound in bgchannel", Logs.Lines(LogChannel.Plain));
        Assert.Contains("no audio channel 7: channels are 0 to 3", Logs.Errors);
        Assert.Contains("no audio channel -1: channels are 0 to 3", Logs.Errors);
        Assert.Equal(2, Logs.Errors.Count(e => e == "no sound with name nothing"));
        Assert.False(AnyPlaying());
        // The music name follows the request even when its clip is missing.
        Assert.Equal("nothing", Audio.CurBGMusic);
    }

    [Fact]
    public void DelayedSoundsWaitForGameTimeAndAStopDuringTheWaitDropsThem()
    {
        var player = Audio.channel[AudioManager.playerChannel].source[0];
        // The delay is counted in game time: after 0.25 + 0.2 = 0.45 s the sound still waits, and
        // after 0.55 s it has begun and, at 0.2 s long, is not yet over.
        Audio.PlaySoundDelay(AudioManager.playerChannel, "click", 0.5f);
        Frame(0.25);
        Frame(0.2);
        Assert.False(player.isPlaying);
        Frame(0.1);
        Assert.True(player.isPlaying);

        var enemy = Audio.channel[AudioManager.enemyChannel].source[0];
        Audio.PlaySoundDelay(AudioManager.enemyChannel, "click", 0.5f);
        Frame(0.25);
        Audio.HaltAll();
        Frames(3, 0.25);
        Assert.False(enemy.isPlaying);
    }

    [Fact]
    public void ADamagedClipIsLoggedByItsAssetAndPlaysNothing()
    {
        // Nothing has been requested yet, so this error comes from the loading in the constructor.
        // The later request finds no clip and is answered like an unknown name.
        Assert.Contains(Logs.Errors, e => e.Contains("Sources/Product/Sound/broken.wav") && e.Contains("cannot be read"));
        Audio.PlayUI("broken");
        Frame(0.05);
        Assert.Contains("no sound with name broken", Logs.Errors);
        Assert.False(UI.isPlaying);
    }

    [Fact]
    public void ScriptsReachTheManagerAsTheGameCallsIt()
    {
        // Channels 0 and 9 are bad requests on purpose: they must end in the log and let the
        // script run on to its return.
        var r = Lua("""
            local audio = AudioManager.instance
            audio:PlayBg("bgm_a")
            audio:PlayUI("click")
            audio:PlaySound(0, "click")
            audio:PlaySound(9, "click")
            audio:PlaySoundDelay(3, "click", 0.25)
            return audio.CurBGMusic, audio.MusicEnabled, audio.SoundEnabled, SoundTbl.soundTblName
            """);
        Assert.Equal(["bgm_a", true, true, "sound"], r);
        // 0.3 s pass in all, so the sound delayed by 0.25 s has started and its 0.2 s are not
        // over.
        Frame(0.2);
        Frame(0.1);
        Assert.True(UI.isPlaying || Music.Any(s => s.isPlaying));
        Assert.True(Audio.channel[AudioManager.enemyChannel].source[0].isPlaying);
        r = Lua("""
            local audio = AudioManager.instance
            audio.MusicEnabled = false
            audio:HaltAll()
            audio:Clear()
            return audio.CurBGMusic, audio.MusicEnabled
            """);
        Assert.Equal(["", false], r);
        Assert.Contains("can't play sound in bgchannel", Logs.Lines(LogChannel.Plain));
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("Lua error") || e.Contains("LuaException"));
    }

    [Fact]
    public void ScriptsPlayClipsOnTheirOwnSources()
    {
        // The variable source is a Lua global on purpose, so that the second script can go on with
        // it. The clip's length is rounded to hundredths, 0.2 s giving 20, so that no inexact
        // float is compared.
        var r = Lua("""
            local clip = ObjectCache.instance:SharedAudioClip("click")
            local go = SceneObject("speaker")
            go:AddComponent(typeof(AudioListener))
            source = go:AddComponent(typeof(AudioSource))
            source.clip = ObjectCache.instance:SharedAudioClip("bgm_a")
            source.loop = true
            source.volume = 0.5
            source:Play()
            source:PlayOneShot(clip)
            source:PlayOneShot(clip, 0.5)
            AudioListener.volume = 0.8
            return clip.name, clip.channels, clip.frequency, math.floor(clip.length * 100 + 0.5), clip.loadType == AudioClipLoadType.DecompressOnLoad, source.isPlaying
            """);
        Assert.Equal(["click", 1, 8000, 20, true, true], r);
        // Five frames of 0.25 s give the time 1.25, well inside the clip of 3 s. The script's
        // local paused holds isPlaying after Pause, hence false; Stop sets the time back to 0 but
        // keeps the clip.
        Frames(5, 0.25);
        r = Lua("""
            local t = source.time
            source:Pause()
            local paused = source.isPlaying
            source:Play()
            source:Stop()
            return t, paused, source.isPlaying, source.time, source.clip.name
            """);
        Assert.Equal([1.25, false, false, 0.0, "bgm_a"], r);
        Assert.Equal(0.8f, AudioListener.volume);
    }
}
