using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Answers true for exactly one call in every period of calls.</summary>
[LuaType]
public class EveryNTime
{
    private readonly int maxN;
    private readonly int trigerN;
    private int cnt;

    [LuaCallable]
    public EveryNTime(int period) : this(period, -1) { }

    /// <summary>A trigger outside [0, period) is drawn at random.</summary>
    [LuaCallable]
    public EveryNTime(int period, int triger)
    {
        maxN = Math.Max(period, 1);
        trigerN = triger >= 0 && triger < maxN ? triger : RandomSource.Range(0, maxN);
    }

    /// <summary>Whether this call is the trigger of its cycle; each read moves to the next call.</summary>
    [LuaCallable]
    public bool IsReady
    {
        get
        {
            bool ready = cnt == trigerN;
            cnt = cnt + 1 >= maxN ? 0 : cnt + 1;
            return ready;
        }
    }
}

/// <summary>Answers true at most once per interval of real time; the first test passes.</summary>
[LuaType]
public class EveryDeltaTime
{
    private readonly float intervalSec;
    private float lastRunTime = -1e10f;

    [LuaCallable]
    public EveryDeltaTime(float intervalSec) => this.intervalSec = intervalSec;

    [LuaCallable]
    public bool IsReady
    {
        get
        {
            float now = Time.realtimeSinceStartup;
            if (intervalSec > now - lastRunTime) return false;
            lastRunTime = now;
            return true;
        }
    }
}
