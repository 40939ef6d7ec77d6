namespace Client.Library.Guide;

/// <summary>A tutorial module: groups played in order once its opening condition holds.</summary>
public sealed class GuideModule
{
    public int moduleId;
    public List<GuideGroup> groups = [];
    public GuideStatus status;

    public GuideGroup? LastGroup => groups.Count == 0 ? null : groups[^1];

    public GuideGroup? CheckGroup(int groupId) => groups.Find(g => g.groupId == groupId);

    /// <summary>
    /// Settles a started module after the server's progress: while some key step has not passed, the groups
    /// whose key step passed are finished and the rest start over; otherwise the whole module is finished.
    /// </summary>
    public void Reset()
    {
        if (status != GuideStatus.Started) return;
        if (groups.Exists(g => g.HasKeyStep && !g.KeyStepPassed))
        {
            foreach (var g in groups) g.Reset(g.HasKeyStep && g.KeyStepPassed ? GuideStatus.Finished : GuideStatus.None);
            return;
        }
        status = GuideStatus.Finished;
        foreach (var g in groups) g.Reset(GuideStatus.Finished);
    }
}
