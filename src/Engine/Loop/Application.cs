namespace Engine;

/// <summary>
/// Application-wide hooks: focus, pause and quit, routed to every live component, and quit
/// requests from code. The host (window or test) drives them.
/// </summary>
public static class Application
{
    /// <summary>Set once the application was asked to quit; the host ends the loop.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool HasFocus { get; private set; } = true;

    public static bool IsQuitting { get; private set; }

    /// <summary>Called after the components saw the quit, before the program ends (saving preferences, say).</summary>
    public static event Action? Quitting;

    public static void Quit() => QuitRequested = true;

    /// <summary>The running platform by the engine's player names; "Android" by default (the desktop
    /// player plays the phone's content).</summary>
    public static string platform { get; set; } = "Android";

    public static string persistentDataPath => AppPaths.persistentDataPath;
    public static string streamingAssetsPath => AppPaths.streamingAssetsPath;
    public static string temporaryCachePath => AppPaths.temporaryCachePath;
    public static string dataPath => AppPaths.dataPath;

    /// <summary>Tells every component that focus changed; does nothing when it did not.</summary>
    public static void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        World.BroadcastApplication(c => c.OnApplicationPause(!focus));
        World.BroadcastApplication(c => c.OnApplicationFocus(focus));
    }

    /// <summary>Runs the quit steps once: components' quit hooks, the quitting event, then the preferences are saved.</summary>
    public static void RunQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        World.BroadcastApplication(c => c.OnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Prefs.Save();
    }

    private static readonly List<Func<bool>> QuitHolds = [];

    /// <summary>Asks the host to keep stepping frames after the quit steps while the condition holds (bounded).</summary>
    public static void DelayQuitWhile(Func<bool> pending) => QuitHolds.Add(pending);

    /// <summary>True while some work asked the quit to wait for it.</summary>
    public static bool QuitHeld
    {
        get
        {
            QuitHolds.RemoveAll(h =>
            {
                try { return !h(); }
                catch (Exception e) { Log.Exception(e); return true; }
            });
            return QuitHolds.Count > 0;
        }
    }

    /// <summary>Steps frames after the quit steps until nothing holds the quit or the time bound passed.</summary>
    public static void FinishQuit(double maxSeconds = 2.0)
    {
        // Bounded in real time whatever the frame clock does.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (QuitHeld && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            FrameLoop.Step();
            Thread.Sleep(5);
        }
        QuitHolds.Clear();
    }

    internal static void Reset()
    {
        QuitHolds.Clear();
        QuitRequested = false;
        HasFocus = true;
        IsQuitting = false;
        Quitting = null;
    }
}
