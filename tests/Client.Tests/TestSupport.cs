using Client.Library.Core;
using Client.Library.Net;
using Client.Library.Platform;
using Engine;

// The engine world and the framework's singletons are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Client.Tests;

/// <summary>A fresh headless world on a fake clock, with no framework singletons, for each test.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly FakeClock Clock = new();
    protected readonly LogCapture Logs;

    // Tests never write into the user's own data folder: every world starts on a scratch root
    // of this test run, removed when the run ends.
    private static readonly string ScratchRoot = MakeScratchRoot();

    private static string MakeScratchRoot()
    {
        var root = Directory.CreateTempSubdirectory("client-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    }

    protected WorldTest()
    {
        AppPaths.persistentDataPath = Path.Combine(ScratchRoot, "data");
        AppPaths.streamingAssetsPath = Path.Combine(ScratchRoot, "streaming");
        AppPaths.temporaryCachePath = Path.Combine(ScratchRoot, "temp");
        Log.ConsoleEnabled = false;
        FrameLoop.Reset(Clock);
        PlainSingletons.DestroyAll();
        HostPlatform.Reset();
        // The boot installs a language source for the HTTP front; no test inherits another's.
        HttpHooks.Reset();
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
        PlainSingletons.DestroyAll();
        FrameLoop.Reset();
        HostPlatform.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A world whose application folders are fresh temporary folders, removed afterwards.</summary>
public abstract class FolderTest : WorldTest
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("client-test-").FullName;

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
        Directory.Delete(Dir, recursive: true);
        base.Dispose();
    }
}
