using Raylib_cs;

namespace Engine;

/// <summary>
/// Raylib's audio device with one stream of 32-bit float stereo. The stream keeps two blocks; each
/// frame the mixer refills whichever the device has played, so the sound runs about two blocks
/// (some 90 ms) ahead of the device.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 44_100;
    private const int BlockFrames = 2048;

    private readonly float[] _block = new float[BlockFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    public string Name => "raylib";
    public int SampleRate => Rate;

    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            RaylibSetup.Ensure();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("the sound library cannot load: " + e.Message);
            return null;
        }
    }

    public unsafe void Pump(double unscaledDelta, AudioRender render)
    {
        if (_disposed) return;
        for (int blocks = 0; blocks < 2 && Raylib.IsAudioStreamProcessed(_stream); blocks++)
        {
            Array.Clear(_block);
            render(_block);
            fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
