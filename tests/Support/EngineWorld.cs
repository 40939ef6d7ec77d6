namespace Engine.Testing;

/// <summary>A fresh headless world on a fake clock for each test, with the log captured.</summary>
public abstract class EngineWorldTest : IDisposable
{
    protected readonly FakeClock Clock = new();
    protected readonly LogCapture Logs;

    protected EngineWorldTest()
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
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Fresh temporary application folders for one test; disposing puts the engine's platform
/// services back to their defaults and removes the folders.
/// </summary>
public sealed class TestFolders : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("client-test-").FullName;

    public TestFolders()
    {
        AppPaths.persistentDataPath = Path.Combine(Dir, "data");
        AppPaths.streamingAssetsPath = Path.Combine(Dir, "streaming");
        AppPaths.temporaryCachePath = Path.Combine(Dir, "temp");
        Directory.CreateDirectory(AppPaths.streamingAssetsPath);
        Prefs.Reload();
        // A test that set built-in resources of its own without these folders may not have put them back.
        BuiltinResources.ClearOverrides();
        BuiltinResources.Unload();
    }

    public void Dispose()
    {
        Prefs.Reload();
        AppPaths.Reset();
        SystemInfo.Reset();
        Network.Reset();
        BuiltinResources.ClearOverrides();
        BuiltinResources.Unload();
        WebRequest.ResetConnections();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>A fact that is skipped, saying why, when no X display is there to open a window on.</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window test needs an X display (run it under xvfb-run)";
    }
}
