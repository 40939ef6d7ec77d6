namespace Engine;

/// <summary>Fills a block of interleaved stereo floats (cleared to silence before the call).</summary>
internal delegate void AudioRender(Span<float> stereo);

/// <summary>Where the mixed sound goes: a sound device, or nowhere.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>"raylib" or "null".</summary>
    string Name { get; }

    /// <summary>Frames per second of the mixed sound.</summary>
    int SampleRate { get; }

    /// <summary>Called once a frame: asks <paramref name="render"/> for every block the output takes now.</summary>
    void Pump(double unscaledDelta, AudioRender render);
}
