using Engine;

namespace Client.Library;

/// <summary>
/// What the custom controls ask of other parts: the module manager's busy flag and current group
/// (read from the manager; false and empty while there is none), the UI sound channel
/// (<see cref="AudioManager.PlayUI"/>) and the tweens of press scales and flashes.
/// </summary>
public static class ControlHooks
{
    /// <summary>True while a module change is under way (input to the custom controls is ignored).</summary>
    public static Func<bool> ModuleShowing { get; set; } = ManagerShowing;

    /// <summary>The current module's group, under which looks are cached.</summary>
    public static Func<string> CurrentModuleGroup { get; set; } = CurrentModuleName;

    /// <summary>Plays a named sound on the UI channel.</summary>
    public static Action<string> PlayUI { get; set; } = DefaultPlayUI;

    public static void Reset()
    {
        ModuleShowing = ManagerShowing;
        CurrentModuleGroup = CurrentModuleName;
        PlayUI = DefaultPlayUI;
    }

    private static void DefaultPlayUI(string name) => AudioManager.instance.PlayUI(name);

    private static bool ManagerShowing() => UI.ModuleManager.Existing?.Showing ?? false;

    private static string CurrentModuleName() => UI.ModuleManager.Existing?.CurrentModule?.ModuleName ?? "";

    /// <summary>Scales through the given steps in the tweening library's default ease; a new bounce replaces a running one.</summary>
    internal static void ScaleThrough(Component owner, float stepDuration, params System.Numerics.Vector3[] steps)
    {
        var t = owner.transform;
        Tweens.Kill(t);
        if (steps.Length == 1)
        {
            t.TweenScale(steps[0], stepDuration);
            return;
        }
        var sequence = Tweens.Sequence();
        foreach (var step in steps) sequence.Append(t.TweenScale(step, stepDuration));
        sequence.SetTarget(t);
    }
}
