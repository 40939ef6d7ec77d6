using Engine;

namespace Client.Library.UI;

/// <summary>
/// How views meet the controls under them: the controls' subsystem installs the attaching and detaching
/// of a view's handlers and the guided press of fields and toggles. Empty, a view has no controls to reach.
/// </summary>
public static class ViewControls
{
    public static Action<ViewBase>? Attach { get; set; }
    public static Action<ViewBase>? Detach { get; set; }

    /// <summary>Presses a field or a toggle for the guide and answers true; false for any other target.</summary>
    public static Func<ViewBase, SceneObject, ActionBoolDelegate?, bool>? GuidedPress { get; set; }

    public static void Reset()
    {
        Attach = null;
        Detach = null;
        GuidedPress = null;
    }
}
