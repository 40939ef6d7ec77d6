namespace Client.Library.UI;

/// <summary>A view's open and close animations; each reports its end once.</summary>
public interface IViewTransitions
{
    void Open(ViewBase view, bool enableAnimation, Action finished);
    void Close(ViewBase view, Action finished);
}

/// <summary>
/// The services of the module layer that other subsystems provide: the screen snapshot behind a
/// module, view animations (the framework's own by default), the currency top bar and the tutorial's view-change notice. Each is empty until
/// its subsystem installs it; an empty one does nothing, and an empty animation ends at once.
/// </summary>
public static class ModuleServices
{
    /// <summary>Draws the current screen into the image and then calls back: the blurred snapshot by default.</summary>
    public static Action<Engine.RawImage?, Action>? RendererScreen { get; set; } = Snapshot;

    private static void Snapshot(Engine.RawImage? rawImage, Action done) => TextureRender.instance.RendererScreen(rawImage, done);

    public static IViewTransitions? Transitions { get; set; } = ViewTransitions.Instance;

    /// <summary>Gives the currency top bar the item ids of the module now shown.</summary>
    public static Action<int[]>? ShowResourceItemInModule { get; set; }

    /// <summary>The tutorial learns that the shown views changed.</summary>
    public static Action? GuideViewChanged { get; set; }

    public static void Reset()
    {
        RendererScreen = Snapshot;
        Transitions = ViewTransitions.Instance;
        ShowResourceItemInModule = null;
        GuideViewChanged = null;
    }
}
