using Engine;

namespace Client.Library;

/// <summary>
/// What the custom controls ask of parts built elsewhere: the module manager's busy flag and
/// current group (read from the manager), the UI sound channel and the tweening of press scales and
/// flashes. Until those parts are connected no sound plays and a tween jumps to its end at once.
/// </summary>
public static class ControlHooks
{
    /// <summary>True while a module change is under way (input to the custom controls is ignored).</summary>
    public static Func<bool> ModuleShowing { get; set; } = ManagerShowing;

    /// <summary>The current module's group, under which looks are cached.</summary>
    public static Func<string> CurrentModuleGroup { get; set; } = CurrentModuleName;

    /// <summary>Plays a named sound on the UI channel.</summary>
    public static Action<string> PlayUI { get; set; } = _ => { };

    /// <summary>Runs a tween of <c>duration</c> seconds: calls the update with 0..1, then the completion.</summary>
    public static Action<Component, float, Action<float>, Action?> Tween { get; set; } = JumpToEnd;

    public static void Reset()
    {
        ModuleShowing = ManagerShowing;
        CurrentModuleGroup = CurrentModuleName;
        PlayUI = _ => { };
        Tween = JumpToEnd;
    }

    private static bool ManagerShowing() => UI.ModuleManager.Existing?.Showing ?? false;

    private static string CurrentModuleName() => UI.ModuleManager.Existing?.CurrentModule?.ModuleName ?? "";

    private static void JumpToEnd(Component owner, float duration, Action<float> update, Action? complete)
    {
        update(1);
        complete?.Invoke();
    }

    /// <summary>Scales through the given steps, each taking <paramref name="stepDuration"/>.</summary>
    internal static void ScaleThrough(Component owner, float stepDuration, params System.Numerics.Vector3[] steps)
    {
        void Step(int i)
        {
            if (i >= steps.Length || !owner.IsAlive) return;
            var t = owner.transform;
            var from = t.localScale;
            var to = steps[i];
            Tween(owner, stepDuration, k => { if (owner.IsAlive) t.localScale = System.Numerics.Vector3.Lerp(from, to, k); }, () => Step(i + 1));
        }
        Step(0);
    }
}
