namespace Engine;

/// <summary>
/// The output when there is no sound device (headless, CI, no sound card): the mixer renders as
/// many frames as the frame's real time holds and they are dropped, so sources advance, end and
/// loop exactly as they would on a device.
/// </summary>
internal sealed class NullAudioOutput : IAudioOutput
{
    private const int BlockFrames = 2048;
    private readonly float[] _block = new float[BlockFrames * 2];
    private double _owed;

    public string Name => "null";
    public int SampleRate => 44_100;

    public void Pump(double unscaledDelta, AudioRender render)
    {
        _owed += Math.Max(0, unscaledDelta) * SampleRate;
        while (_owed >= 1)
        {
            int frames = (int)Math.Min(BlockFrames, _owed);
            var span = _block.AsSpan(0, frames * 2);
            span.Clear();
            render(span);
            _owed -= frames;
        }
    }

    public void Dispose() { }
}
