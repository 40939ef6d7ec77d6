/*
 * Counts overlapping slow-motion requests, so normal speed returns only when the last one is
 * stopped or Clear drops them all.
 */
using Client.Library.Binding;

namespace Client.Library;

/// <summary>Counted slow motion: the slow scale holds while at least one request is active.</summary>
[LuaType]
public class SlowTime
{
    private readonly float scale;
    private int scaleCnt;

    [LuaCallable]
    public SlowTime(float scale) => this.scale = scale;

    [LuaCallable]
    public float Scale => scale;

    [LuaCallable]
    public bool IsRunning => scaleCnt > 0;

    [LuaCallable]
    public int ScaleCnt => scaleCnt;

    [LuaCallable]
    public void SlowOne()
    {
        scaleCnt++;
        Utils.SetTimeScale(scale);
    }

    [LuaCallable]
    public void StopOne()
    {
        // A surplus stop is ignored; a count of -1 would make the next SlowOne reach only 0 and
        // leave IsRunning false.
        if (scaleCnt <= 0) return;
        scaleCnt--;
        if (scaleCnt == 0) Utils.SetTimeScale(1f);
    }

    [LuaCallable]
    public void Clear()
    {
        scaleCnt = 0;
        Utils.SetTimeScale(1f);
    }
}
