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

    internal static void Reset()
    {
        QuitRequested = false;
        HasFocus = true;
        IsQuitting = false;
        Quitting = null;
    }
}
