using System.Buffers.Binary;

namespace Engine.Testing;

/// <summary>Sound files for tests: WAV tones written here, Ogg Vorbis tones from the fixtures folder.</summary>
public static class SoundFiles
{
    /// <summary>A sine tone as a WAV file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float (<paramref name="floats"/>).</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1, int bits = 16, bool floats = false, double hz = 440, double amplitude = 0.5)
    {
        int frames = (int)(seconds * rate), bytes = bits / 8;
        var data = new byte[frames * channels * bytes];
        for (int f = 0; f < frames; f++)
        {
            double v = amplitude * Math.Sin(2 * Math.PI * hz * f / rate);
            for (int c = 0; c < channels; c++)
            {
                var s = data.AsSpan((f * channels + c) * bytes, bytes);
                if (floats) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                else if (bits == 8) s[0] = (byte)Math.Round(128 + v * 127);
                else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
                else if (bits == 24) { int i = (int)Math.Round(v * 8388607); s[0] = (byte)i; s[1] = (byte)(i >> 8); s[2] = (byte)(i >> 16); }
                else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * int.MaxValue));
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)(floats ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A fixture file: "tone.ogg" (1 s, 440 Hz, mono, 8 kHz) or "tone6.ogg" (6 s, stereo).</summary>
    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));
}
