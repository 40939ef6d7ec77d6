using Client.Library;
using Engine;

namespace Client.Tests;

/// <summary>A fresh world (see <see cref="WorldTest"/>) with the time tools and script folders back at their defaults.</summary>
public abstract class LoopTest : WorldTest
{
    protected LoopTest()
    {
        InternalTime.Reset();
        RandomSource.Source = new Random(1234);
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public override void Dispose()
    {
        base.Dispose();
        InternalTime.Reset();
        TimeManager.Localize = TimeManager.DefaultLocalize;
        TimeManager.LocalZone = TimeZoneInfo.Local;
        AppPaths.Reset();
        RandomSource.Source = new Random();
    }
}
