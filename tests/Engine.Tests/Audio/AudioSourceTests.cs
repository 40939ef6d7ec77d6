using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>Sources on the headless mixer and the fake clock: what plays, for how long, and how loud the mixed sound is.</summary>
public sealed class AudioSourceTests : EngineWorldTest
{
    /// <summary>The null output's pacing, keeping the loudness of each frame's mixed sound.</summary>
    private sealed class MeasuringOutput : IAudioOutput
    {
        private readonly NullAudioOutput _pace = new();
        public string Name => "measuring";
        public int SampleRate => _pace.SampleRate;
        public double Rms { get; private set; }
        public float Peak { get; private set; }

        public void Pump(double unscaledDelta, AudioRender render)
        {
            double sum = 0;
            long n = 0;
            float peak = 0;
            _pace.Pump(unscaledDelta, block =>
            {
                render(block);
                foreach (var v in block) { sum += v * v; peak = Math.Max(peak, Math.Abs(v)); }
                n += block.Length;
            });
            Rms = n > 0 ? Math.Sqrt(sum / n) : 0;
            Peak = peak;
        }

        public void Dispose() { }
    }

    private readonly MeasuringOutput _out = new();
    private readonly SceneObject _host;

    public AudioSourceTests()
    {
        // Made after the base class has reset the world.
        _host = new SceneObject("sound");
        AudioMixer.Output = _out;
        _host.AddComponent<AudioListener>();
    }

    public override void Dispose()
    {
        AudioMixer.Output = new NullAudioOutput();
        base.Dispose();
    }

    private AudioSource Source() => _host.AddComponent<AudioSource>();

    private static AudioClip Tone(double seconds, double amplitude = 0.5) =>
        AudioClip.FromEncoded("tone", SoundFiles.Wav(seconds, amplitude: amplitude), "wav");

    [Theory]
    [InlineData(8, false, 1)]
    [InlineData(16, false, 2)]
    [InlineData(24, false, 1)]
    [InlineData(32, false, 2)]
    [InlineData(32, true, 1)]
    public void WavSampleFormatsDecodeToTheSameTone(int bits, bool floats, int channels)
    {
        var clip = AudioClip.FromEncoded("t", SoundFiles.Wav(0.5, rate: 8000, channels: channels, bits: bits, floats: floats), "wav");
        Assert.Equal((channels, 8000, 4000, AudioClipLoadType.DecompressOnLoad), (clip.channels, clip.frequency, clip.samples, clip.loadType));
        var pcm = clip.samplesData!;
        // 440 Hz at 8 kHz: the sample of frame 5 is 0.5 sin(2 pi 440 5 / 8000).
        var expected = 0.5 * Math.Sin(2 * Math.PI * 440 * 5 / 8000);
        Assert.Equal(expected, pcm[5 * channels], bits == 8 ? 0.01 : 0.0001);
        Assert.Equal(pcm[5 * channels], pcm[5 * channels + channels - 1]);
    }

    [Fact]
    public void OggClipsDecodeWholeOrStreamByLength()
    {
        var shortClip = AudioClip.FromEncoded("tone", SoundFiles.Fixture("tone.ogg"), "ogg");
        Assert.Equal((1, 8000, 8000, AudioClipLoadType.DecompressOnLoad), (shortClip.channels, shortClip.frequency, shortClip.samples, shortClip.loadType));
        Assert.InRange(shortClip.samplesData!.Max(), 0.45f, 0.55f);

        var music = AudioClip.FromEncoded("music", SoundFiles.Fixture("tone6.ogg"), "ogg");
        Assert.Equal((2, 8000, 48000, AudioClipLoadType.Streaming), (music.channels, music.frequency, music.samples, music.loadType));
        Assert.Null(music.samplesData);

        // The streamed clip plays through to its end at the tone's loudness (a 0.5 sine: RMS 0.354).
        var source = Source();
        source.clip = music;
        source.Play();
        var rms = new List<double>();
        for (int i = 0; i < 23; i++) { Frame(0.25); rms.Add(_out.Rms); }
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 5.7f, 5.8f);
        Assert.All(rms, r => Assert.InRange(r, 0.33, 0.37));
        Frame(0.25);
        Frame(0.25);
        Assert.False(source.isPlaying);
        Assert.Equal(0, _out.Rms);

        // A seek into the streamed file, and a loop back to its start.
        source.time = 4.5f;
        source.loop = true;
        source.Play();
        Frame(0.5);
        Assert.Equal(5f, source.time, 0.01f);
        Frame(1.25);
        Assert.Equal(0.25f, source.time, 0.01f);
        Assert.InRange(_out.Rms, 0.33, 0.37);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void PlayPauseStopAndLoopMoveTimeAsTheClockDoes()
    {
        var source = Source();
        source.clip = Tone(1);
        source.Play();
        Frame(0.25);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 0.001f);
        source.Pause();
        Frame(0.25);
        Assert.Equal((false, 0.25f), (source.isPlaying, source.time));
        Assert.Equal(0, _out.Rms);
        source.Play();
        Frame(0.5);
        Assert.Equal(0.75f, source.time, 0.001f);
        Frame(0.5);
        Assert.Equal((false, 0f), (source.isPlaying, source.time));

        source.loop = true;
        source.Play();
        Frame(0.75);
        Frame(0.5);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 0.001f);
        source.Stop();
        Assert.Equal((false, 0f), (source.isPlaying, source.time));

        // Twice the pitch: twice as fast through the clip.
        source.loop = false;
        source.pitch = 2;
        source.Play();
        Frame(0.25);
        Assert.Equal(0.5f, source.time, 0.001f);
        Frame(0.3);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapWithoutTakingTheClipAndVolumesScaleTheSound()
    {
        var source = Source();
        var tone = Tone(1, amplitude: 0.25);
        source.PlayOneShot(tone);
        Frame(0.1);
        var one = _out.Rms;
        Assert.InRange(one, 0.17, 0.18);
        source.PlayOneShot(tone);
        Frame(0.1);
        Frame(0.1);
        Assert.Null(source.clip);
        Assert.True(source.isPlaying);
        // Two copies of one tone, 0.2 s apart: 440 Hz repeats every 1/440 s, so they add in step only at multiples of that;
        // what matters is that both sound, so the mix is louder than one.
        Assert.True(_out.Rms > one * 1.2, $"{_out.Rms} against {one}");

        source.Stop();
        source.volume = 0.5f;
        source.PlayOneShot(tone);
        Frame(0.1);
        Assert.Equal(one / 2, _out.Rms, 0.005);
        AudioListener.volume = 0.5f;
        Frame(0.1);
        Assert.Equal(one / 4, _out.Rms, 0.005);
        Frame(0.9);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void WithoutAListenerSourcesPlayOnUnheard()
    {
        var source = Source();
        source.clip = Tone(1);
        source.Play();
        Frame(0.1);
        Assert.True(_out.Rms > 0.3);
        _host.GetComponent<AudioListener>()!.enabled = false;
        Frame(0.1);
        Assert.Equal((true, 0.2f, 0.0), (source.isPlaying, MathF.Round(source.time, 3), _out.Rms));
        // A disabled source stops.
        source.enabled = false;
        Assert.False(source.isPlaying);
    }
}
