using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests;

/// <summary>
/// A fresh headless world on a fake clock for each test, with the log recorded. Test classes
/// deriving from it join <see cref="EngineLogCollection"/>: the world and the log are process-wide.
/// </summary>
public abstract class LoopTest : IDisposable
{
    protected readonly FakeClock Clock = new();
    protected readonly LogCapture Logs;

    protected LoopTest()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset(Clock);
        InternalTime.Reset();
        RandomSource.Source = new Random(1234);
        Logs = Log.Capture();
    }

    /// <summary>Advances the clock and runs one frame.</summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        FrameLoop.Step();
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        FrameLoop.Reset();
        InternalTime.Reset();
        TimeManager.Localize = key => key;
        TimeManager.ScriptLoader = null;
        TimeManager.LocalZone = TimeZoneInfo.Local;
        ScriptFileAccess.Reset();
        RandomSource.Source = new Random();
        GC.SuppressFinalize(this);
    }
}
