namespace Engine;

/// <summary>
/// One clip playing on a source: a position in the clip's frames that advances by the clip's rate
/// times the pitch over the output rate, with linear interpolation between frames. A streamed
/// clip's voice decodes the file in pieces, keeping the last frame of a piece for the next one.
/// </summary>
internal sealed class Voice : IDisposable
{
    private const int PieceFrames = 4096;

    private readonly AudioClip _clip;
    private readonly int _channels;
    private ISampleReader? _reader;
    private float[]? _piece;
    private long _pieceStart;
    private int _pieceFrames;
    private double _position;

    public Voice(AudioClip clip, float volumeScale, bool oneShot)
    {
        _clip = clip;
        _channels = clip.channels;
        VolumeScale = volumeScale;
        OneShot = oneShot;
    }

    public float VolumeScale { get; }
    public bool OneShot { get; }
    public bool Done { get; private set; }
    public AudioClip Clip => _clip;

    public float Seconds => (float)(_position / _clip.frequency);

    public void Seek(float seconds)
    {
        _position = Math.Clamp(seconds * (double)_clip.frequency, 0, Math.Max(0, _clip.samples - 1));
        // The next read starts the file again there.
        _pieceStart = long.MaxValue;
    }

    /// <summary>Adds the voice into interleaved stereo output; marks it done at the clip's end unless it loops.</summary>
    public void Mix(Span<float> stereo, int outputRate, float gain, float pitch, bool loop)
    {
        if (Done || _clip.samples <= 0) { Done = true; return; }
        double step = (double)_clip.frequency / outputRate * pitch;
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            if (_position >= _clip.samples)
            {
                if (!loop) { Done = true; return; }
                _position -= _clip.samples;
                _pieceStart = long.MaxValue;
            }
            long f0 = (long)_position;
            float t = (float)(_position - f0);
            if (!Frame(f0, out var l0, out var r0)) { if (!EndEarly(loop)) return; continue; }
            if (!Frame(f0 + 1 < _clip.samples ? f0 + 1 : f0, out var l1, out var r1)) (l1, r1) = (l0, r0);
            stereo[2 * i] += (l0 + (l1 - l0) * t) * gain;
            stereo[2 * i + 1] += (r0 + (r1 - r0) * t) * gain;
            _position += step;
        }
    }

    /// <summary>A streamed file that ends before its declared length ends the pass there.</summary>
    private bool EndEarly(bool loop)
    {
        if (Done) return false;
        if (!loop) { Done = true; return false; }
        _position = 0;
        _pieceStart = long.MaxValue;
        return true;
    }

    private bool Frame(long f, out float l, out float r)
    {
        l = r = 0;
        float[] src;
        long at;
        if (_clip.samplesData is { } all)
        {
            src = all;
            at = f;
        }
        else
        {
            if (!Fill(f)) return false;
            src = _piece!;
            at = f - _pieceStart;
        }
        int o = (int)(at * _channels);
        if (o + _channels > src.Length) return false;
        l = src[o];
        r = _channels > 1 ? src[o + 1] : l;
        return true;
    }

    /// <summary>Makes frame f part of the decoded piece, reading on from the file as needed.</summary>
    private bool Fill(long f)
    {
        try
        {
            if (_reader == null || f < _pieceStart) Restart(f);
            while (f >= _pieceStart + _pieceFrames)
            {
                // Keep the piece's last frame in front, so interpolation across pieces works.
                int keep = _pieceFrames > 0 ? 1 : 0;
                if (keep == 1) Array.Copy(_piece!, (_pieceFrames - 1) * _channels, _piece!, 0, _channels);
                _pieceStart += _pieceFrames - keep;
                int n = _reader!.Read(_piece.AsSpan(keep * _channels));
                _pieceFrames = keep + n;
                if (n == 0) return false;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The audio clip '{_clip.name}' cannot be decoded: {e.Message}");
            Done = true;
            return false;
        }
    }

    private void Restart(long frame)
    {
        _reader ??= _clip.OpenReader();
        _piece ??= new float[(PieceFrames + 1) * _channels];
        _reader.Seek(frame);
        _pieceStart = frame;
        _pieceFrames = 0;
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _reader = null;
    }
}
