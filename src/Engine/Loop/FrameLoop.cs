namespace Engine;

/// <summary>
/// The frame loop. Each frame, in this order: input (devices, then UI events), starts and per-frame steps, frame-stepped
/// tasks, tweens, late-frame steps, sound mixing, layout rebuilds, drawing, end-of-frame tasks, deferred destroys, then a
/// pending scene load.
/// </summary>
public static class FrameLoop
{
    private static double _last;

    public static IClock Clock { get; private set; } = new RealClock();
    internal static double StartTime;

    /// <summary>True while a frame is being stepped.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Polls devices at the start of each frame; none when headless.</summary>
    public static IInputBackend? Input { get; set; }

    /// <summary>Draws the scene each frame; none when headless.</summary>
    public static IRenderer? Renderer { get; set; }

    /// <summary>Runs after the per-frame steps of components, before the tasks (engine services).</summary>
    public static event Action? AfterUpdate;

    /// <summary>Starts a fresh world on this clock: no objects, no tasks, times at zero.</summary>
    public static void Reset(IClock? clock = null)
    {
        World.Reset();
        Tweens.Reset();
        Time.Reset();
        AfterUpdate = null;
        Application.Reset();
        Screen.Reset();
        Engine.Input.Reset();
        EventSystem.Reset();
        LayoutRebuilder.Reset();
        AudioMixer.Reset();
        RenderTexture.Reset();
        ShaderRegistry.Reset();
        // A closed window's clipboard must not outlive it.
        Clipboard.Reset();
        Clock = clock ?? new RealClock();
        StartTime = Clock.Now;
        _last = StartTime;
        InFrame = false;
    }

    public static void Step()
    {
        var now = Clock.Now;
        var unscaled = (float)Math.Max(0, now - _last);
        _last = now;
        Time.unscaledDeltaTime = unscaled;
        Time.unscaledTime += unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.time += Time.deltaTime;
        Time.frameCount++;

        InFrame = true;
        try
        {
            Engine.Input.NewFrame();
            try
            {
                Input?.Poll();
                EventSystem.Process();
            }
            catch (Exception e) { Log.Exception(e); }

            // The update list is taken before the starts, so a component made by a start waits a frame.
            var updaters = World.UpdateSnapshot();
            World.StartPending();
            // EnabledCalled follows the effective enabled state as the lifecycle saw it (set by OnEnable, cleared by
            // OnDisable and destroy), so the check reads the component alone, not its object and parents.
            foreach (var c in updaters)
            {
                if (!c.Started || !c.EnabledCalled) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Exception(e, c); }
            }
            try { AfterUpdate?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }

            World.Tasks.StepFrame();

            try { Tweens.Step(Time.deltaTime, Time.unscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e); }

            foreach (var c in World.LateUpdateSnapshot())
            {
                if (!c.Started || !c.EnabledCalled) continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Exception(e, c); }
            }

            try { AudioMixer.Step(unscaled); }
            catch (Exception e) { Log.Exception(e); }

            try { LayoutRebuilder.Settle(); }
            catch (Exception e) { Log.Exception(e); }

            try { Renderer?.DrawFrame(); }
            catch (Exception e) { Log.Exception(e); }

            World.Tasks.StepEndOfFrame();
            World.FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ApplyPending();
    }
}
