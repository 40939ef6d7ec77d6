namespace Engine;

/// <summary>
/// Reads a sound file's samples in pieces: interleaved floats in -1..1. Each playing voice of a
/// streamed clip has its own reader over the clip's bytes.
/// </summary>
internal interface ISampleReader : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }

    /// <summary>Sample frames per channel, as the file declares them.</summary>
    long TotalFrames { get; }

    /// <summary>Fills whole frames into <paramref name="buffer"/>; the number of frames read, 0 at the end.</summary>
    int Read(Span<float> buffer);

    /// <summary>Moves to a frame counted from the start.</summary>
    void Seek(long frame);
}
