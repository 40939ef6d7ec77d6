namespace Client.Library.Guide;

/// <summary>A group of steps inside a tutorial module; the server keeps its progress.</summary>
public sealed class GuideGroup
{
    public List<GuideStepItem> stepItems = [];
    public GuideStatus status;
    public int groupId;

    public bool HasKeyStep => stepItems.Exists(s => s.keyStep);

    public bool KeyStepPassed => stepItems.Exists(s => s.keyStep && s.status == GuideStatus.Finished);

    public GuideStepItem? LastStep => stepItems.Count == 0 ? null : stepItems[^1];

    /// <summary>Every step and the group take <paramref name="to"/>.</summary>
    public void Reset(GuideStatus to)
    {
        status = to;
        foreach (var step in stepItems) step.status = to;
    }
}
