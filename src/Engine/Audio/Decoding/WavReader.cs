/*
 * Parses the chunk headers once, in the constructor, then decodes samples on demand straight from
 * the caller's byte array, which is kept and not copied. The constructor walks the chunks up to
 * the sound data and stores where it starts, how its samples are laid out and how many frames it
 * holds. Read converts frames from the current position and advances it, while Seek only moves
 * that position, so neither parses the header again.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF WAVE files in memory: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, also in
/// the extensible header. A data chunk longer than the file is a cut file and refused.
/// </summary>
internal sealed class WavReader : ISampleReader
{
    private const int Pcm = 1, Float = 3, Extensible = 0xFFFE;

    private readonly byte[] _data;
    private readonly int _start, _bytesPerSample, _format, _blockAlign;
    private long _frame;

    public WavReader(byte[] data)
    {
        _data = data;
        var d = data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF WAVE file");
        int bits = 0, pos = 12;
        bool fmt = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new FormatException("short format chunk");
                _format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                _blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // The extensible header keeps the real format code in the first two bytes of its
                // sub-format field, 24 bytes into the chunk.
                if (_format == Extensible)
                {
                    if (size < 40 || body + 40 > d.Length) throw new FormatException("short extensible format chunk");
                    _format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
                }
                fmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmt) throw new FormatException("data before the format chunk");
                if (body + size > d.Length) throw new FormatException($"the data chunk declares {size} bytes but the file ends after {d.Length - body}");
                bool known = _format == Pcm && bits is 8 or 16 or 24 or 32 || _format == Float && bits == 32;
                if (!known) throw new FormatException($"sample format {_format} of {bits} bits is not played");
                _bytesPerSample = bits / 8;
                // Read steps by the block size, so it must equal one packed frame: 2 channels of
                // 16 bits need 4. This also keeps the division below from dividing by zero.
                if (Channels < 1 || _blockAlign != Channels * _bytesPerSample) throw new FormatException("the block size does not match the channels and bits");
                _start = body;
                // Rounds down, so a partial last frame is dropped: 10 bytes in blocks of 4 give 2
                // frames.
                TotalFrames = size / _blockAlign;
                return;
            }
            // Chunks start at even offsets, so an odd size is followed by a pad byte: a body at 20
            // with size 5 puts the next chunk at 26.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new FormatException("no sound data");
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames { get; }

    public int Read(Span<float> buffer)
    {
        int frames = (int)Math.Min(buffer.Length / Channels, TotalFrames - _frame);
        if (frames <= 0) return 0;
        var src = _data.AsSpan((int)(_start + _frame * _blockAlign), frames * _blockAlign);
        int n = frames * Channels;
        for (int i = 0; i < n; i++)
        {
            var s = src.Slice(i * _bytesPerSample, _bytesPerSample);
            // Integers are scaled to -1..1, floats pass unchanged. 8-bit samples are unsigned
            // around 128. 24-bit ones are built in the top three bytes, so the shift back extends
            // the sign: FF FF FF becomes -1.
            buffer[i] = _format == Float ? BinaryPrimitives.ReadSingleLittleEndian(s) : _bytesPerSample switch
            {
                1 => (s[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                3 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        _frame += frames;
        return frames;
    }

    /// <summary>
    /// Seeking to TotalFrames is allowed and makes the next Read return 0.
    /// </summary>
    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, TotalFrames);

    public void Dispose() { }
}
