namespace Engine;

/// <summary>How a clip holds its sound: decoded whole when it loads, or decoded in pieces while it plays.</summary>
public enum AudioClipLoadType { DecompressOnLoad, Streaming }

/// <summary>
/// A sound: interleaved float samples with channels and frequency. A clip made from a WAV or Ogg
/// Vorbis file is decoded in managed code; one longer than <see cref="StreamingThreshold"/>
/// seconds keeps only the file and each voice playing it decodes its own pieces.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips longer than this many seconds stream instead of decoding whole.</summary>
    public const float StreamingThreshold = 5f;

    private string _name;

    private AudioClip(string name) => _name = name ?? "";

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Interleaved samples in -1..1, or null for a streamed clip.</summary>
    public float[]? samplesData { get; private init; }

    /// <summary>The encoded file a streamed clip plays from, or null.</summary>
    public byte[]? encodedData { get; private init; }

    /// <summary>The encoding of the file the clip came from ("wav", "ogg"), or "" for samples.</summary>
    public string encoding { get; private init; } = "";

    public AudioClipLoadType loadType { get; private init; }

    public int channels { get; private init; }

    public int frequency { get; private init; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; private init; }

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel and a positive frequency");
        return new AudioClip(name) { samplesData = data, channels = channels, frequency = frequency, samples = data.Length / channels };
    }

    /// <summary>
    /// A clip of a WAV or Ogg Vorbis file; a <see cref="FormatException"/> when the file is damaged,
    /// cut short or declares more than is played.
    /// </summary>
    public static AudioClip FromEncoded(string name, byte[] data, string encoding)
    {
        ArgumentNullException.ThrowIfNull(data);
        encoding = (encoding ?? "").TrimStart('.').ToLowerInvariant();
        using var reader = SampleReaders.Open(encoding, data);
        long frames = reader.TotalFrames;
        if (frames <= 0) throw new FormatException("the sound has no samples");
        if (frames > int.MaxValue) throw new FormatException("the sound is longer than is played");
        int ch = reader.Channels, rate = reader.SampleRate;
        if ((double)frames / rate > StreamingThreshold)
        {
            // Decoding a first piece finds damaged data now rather than while it plays.
            if (reader.Read(new float[1024 * ch]) == 0) throw new FormatException("the sound's data does not decode");
            return new AudioClip(name)
            {
                encodedData = data, encoding = encoding, loadType = AudioClipLoadType.Streaming,
                channels = ch, frequency = rate, samples = (int)frames,
            };
        }
        var pcm = new float[frames * ch];
        int got = 0;
        try
        {
            for (int n; got < frames && (n = reader.Read(pcm.AsSpan(got * ch))) > 0;) got += n;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not FormatException)
        {
            throw new FormatException("the sound's data does not decode (" + e.Message + ")", e);
        }
        if (got == 0) throw new FormatException("the sound's data does not decode");
        if (got < frames) Array.Resize(ref pcm, got * ch);
        return new AudioClip(name) { samplesData = pcm, encoding = encoding, channels = ch, frequency = rate, samples = got };
    }

    /// <summary>A reader of the clip's file at its start, for one voice of a streamed clip.</summary>
    internal ISampleReader OpenReader() => SampleReaders.Open(encoding, encodedData!);
}
