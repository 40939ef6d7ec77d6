using NVorbis;

namespace Engine;

/// <summary>
/// Reads Ogg Vorbis files in memory through NVorbis. A file whose last page is not marked as the
/// end of its stream was cut short and is refused.
/// </summary>
internal sealed class OggReader : ISampleReader
{
    private readonly byte[] _data;
    private VorbisReader _reader;

    private OggReader(byte[] data, VorbisReader reader)
    {
        _data = data;
        _reader = reader;
    }

    private static VorbisReader Reader(byte[] data) => new(new MemoryStream(data, writable: false), closeOnDispose: true);

    public static OggReader Open(byte[] data)
    {
        if (data.Length < 28 || !data.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new FormatException("not an Ogg file");
        if (!EndsWithLastPage(data)) throw new FormatException("the Ogg stream is cut short (no last page)");
        VorbisReader reader;
        try { reader = Reader(data); }
        catch (Exception e) when (e is not OutOfMemoryException and not FormatException)
        {
            throw new FormatException("damaged Ogg Vorbis headers (" + e.Message + ")", e);
        }
        return new OggReader(data, reader);
    }

    /// <summary>Walks the pages: every page lies whole in the file and the last one is marked as the end of its stream.</summary>
    private static bool EndsWithLastPage(ReadOnlySpan<byte> d)
    {
        int at = 0;
        bool last = false;
        while (at < d.Length)
        {
            if (at + 27 > d.Length || !d.Slice(at, 4).SequenceEqual("OggS"u8)) return false;
            int segments = d[at + 26];
            if (at + 27 + segments > d.Length) return false;
            int body = 0;
            foreach (var lace in d.Slice(at + 27, segments)) body += lace;
            last = (d[at + 5] & 0x04) != 0;
            at += 27 + segments + body;
        }
        return at == d.Length && last;
    }

    public int Channels => _reader.Channels;
    public int SampleRate => _reader.SampleRate;
    public long TotalFrames => Math.Max(0, _reader.TotalSamples);

    public int Read(Span<float> buffer)
    {
        int want = buffer.Length - buffer.Length % Channels;
        if (want <= 0) return 0;
        return _reader.ReadSamples(buffer[..want]) / Channels;
    }

    /// <summary>
    /// A fresh reader decodes up to the frame: NVorbis's own seek can leave the reader spinning at
    /// the end of some files, and seeks are rare (loops go back to the start, which needs no decoding).
    /// </summary>
    public void Seek(long frame)
    {
        if (frame == _reader.SamplePosition) return;
        _reader.Dispose();
        _reader = Reader(_data);
        var skip = new float[4096 * Channels];
        for (long left = frame * Channels; left > 0;)
        {
            int n = _reader.ReadSamples(skip.AsSpan(0, (int)Math.Min(skip.Length, left)));
            if (n <= 0) break;
            left -= n;
        }
    }

    public void Dispose() => _reader.Dispose();
}
