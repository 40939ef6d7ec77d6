using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound: either decoded samples (interleaved floats with channels and frequency) or the bytes
/// of an encoded file ("wav", "ogg", "mp3") that the audio backend decodes when it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private string _name;

    private AudioClip(string name) => _name = name ?? "";

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Interleaved samples in -1..1, or null for an encoded clip.</summary>
    public float[]? samplesData { get; private init; }

    /// <summary>The encoded file, or null for a clip of samples.</summary>
    public byte[]? encodedData { get; private init; }

    /// <summary>The encoding of <see cref="encodedData"/> ("wav", "ogg", "mp3"), or "" for samples.</summary>
    public string encoding { get; private init; } = "";

    public int channels { get; private init; }

    public int frequency { get; private init; }

    /// <summary>Sample frames per channel; 0 when an encoded clip's length is unknown until decoded.</summary>
    public int samples { get; private init; }

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel and a positive frequency");
        return new AudioClip(name) { samplesData = data, channels = channels, frequency = frequency, samples = data.Length / channels };
    }

    /// <summary>A clip of an encoded file; the channels, frequency and length of a PCM WAV file are read from its header.</summary>
    public static AudioClip FromEncoded(string name, byte[] data, string encoding)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clip = new AudioClip(name) { encodedData = data, encoding = (encoding ?? "").TrimStart('.').ToLowerInvariant() };
        if (clip.encoding == "wav" && TryReadWavHeader(data, out var ch, out var freq, out var frames))
            return new AudioClip(name) { encodedData = data, encoding = "wav", channels = ch, frequency = freq, samples = frames };
        return clip;
    }

    private static bool TryReadWavHeader(ReadOnlySpan<byte> d, out int channels, out int frequency, out int frames)
    {
        channels = frequency = frames = 0;
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int blockAlign = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) return false;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8) && blockAlign > 0)
            {
                frames = Math.Min(size, d.Length - body) / blockAlign;
                return channels > 0 && frequency > 0;
            }
            pos = body + size + (size & 1);
        }
        return false;
    }
}
