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

/// <summary>A world whose application folders are fresh temporary folders, removed afterwards.</summary>
public abstract class FolderTest : WorldTest
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("engine-test-").FullName;

    protected FolderTest()
    {
        AppPaths.persistentDataPath = Path.Combine(Dir, "data");
        AppPaths.streamingAssetsPath = Path.Combine(Dir, "streaming");
        AppPaths.temporaryCachePath = Path.Combine(Dir, "temp");
        Directory.CreateDirectory(AppPaths.streamingAssetsPath);
        Prefs.Reload();
    }

    public override void Dispose()
    {
        Prefs.Reload();
        AppPaths.Reset();
        SystemInfo.Reset();
        Network.Reset();
        BuiltinResources.ClearOverrides();
        BuiltinResources.Unload();
        WebRequest.ResetConnections();
        Directory.Delete(Dir, recursive: true);
        base.Dispose();
    }
}
