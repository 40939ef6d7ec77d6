using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A fresh headless world on a fake clock for each test.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly FakeClock Clock = new();
    protected readonly LogCapture Logs;

    protected WorldTest()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset(Clock);
        Logs = Log.Capture();
    }

    /// <summary>Advances the clock and runs one frame.</summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        FrameLoop.Step();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        FrameLoop.Reset();
    }
}
