/*
 * Steps the script VM's housekeeping through Frame with chosen lengths of game time and reads two
 * counters, TicksSinceCollect and Collections, to pin when a tick counts and when a collection
 * runs. The constructor puts a hand-set guard into the shared LuaHelper instance, so a test can
 * forbid collecting at will. The tests cover the one-second threshold, frozen time, the thirtieth
 * tick, the memory limit and the held-back collection. The last one swaps in the guard backed by
 * ObjectCache.
 */
using Client.Library;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>The VM's tick and forced collection, stepped by the fake clock.</summary>
public class CollectionPolicyTests : ScriptTest
{
    /// <summary>Stands for the object cache's two guards until the cache itself is wired.</summary>
    private sealed class Guard : ICollectGuard
    {
        public bool InCaching { get; set; }
        public bool CanGCCollect { get; set; } = true;
    }

    private readonly Guard guard = new();
    private readonly LuaHelper lua;

    public CollectionPolicyTests()
    {
        lua = LuaHelper.instance;
        lua.cache = guard;
    }

    [Fact]
    public void TheVmTicksOnlyOnceMoreThanASecondOfGameTimeHasPassed()
    {
        for (int i = 0; i < 4; i++) Frame(0.25); // exactly 1 s: not more
        Assert.Equal(0, lua.TicksSinceCollect);
        Frame(0.25);
        Assert.Equal(1, lua.TicksSinceCollect);
        // The wait starts from zero at a tick. Were the extra 0.25 s carried over, the fourth of
        // these frames would reach 1.25 s and tick.
        for (int i = 0; i < 4; i++) Frame(0.25); // 1 s after the tick
        Assert.Equal(1, lua.TicksSinceCollect);
        Frame(0.25);
        Assert.Equal(2, lua.TicksSinceCollect);
    }

    [Fact]
    public void FrozenGameTimeNeitherTicksNorCollects()
    {
        Engine.Time.timeScale = 0;
        for (int i = 0; i < 40; i++) Frame(1.5);
        Assert.Equal(0, lua.TicksSinceCollect);
        Assert.Equal(0, lua.Collections);
    }

    [Fact]
    public void EveryThirtiethTickCollects()
    {
        // A frame of 1.5 s passes the threshold by itself, so one frame is one tick.
        for (int i = 0; i < 29; i++) Frame(1.5);
        Assert.Equal((29, 0), (lua.TicksSinceCollect, lua.Collections));
        Frame(1.5);
        Assert.Equal((0, 1), (lua.TicksSinceCollect, lua.Collections));
        for (int i = 0; i < 30; i++) Frame(1.5);
        Assert.Equal((0, 2), (lua.TicksSinceCollect, lua.Collections));
    }

    [Fact]
    public void MoreThanSixteenThousandKilobytesCollectAtTheNextTickAndFreeTheGarbage()
    {
        // 17 MiB is 17408 KB, enough to pass the limit with one string.
        Eval("big = string.rep('x', 17 * 1024 * 1024)");
        Assert.True(lua.VM.MemoryKB > LuaHelper.GCMemoryKB);
        Frame(1.5);
        Assert.Equal((0, 1), (lua.TicksSinceCollect, lua.Collections)); // held: collected but still large
        // This only turns the string into garbage; the next tick still finds the memory over the
        // limit and collects. The tick after that finds it below and merely counts.
        Eval("big = nil");
        Frame(1.5);
        Assert.Equal(2, lua.Collections);
        Assert.True(lua.VM.MemoryKB < LuaHelper.GCMemoryKB);
        Frame(1.5);
        Assert.Equal((1, 2), (lua.TicksSinceCollect, lua.Collections));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void WhileTheCacheForbidsItTheCollectionWaitsForTheNextTickAfter(bool caching, bool canCollect)
    {
        guard.InCaching = caching;
        guard.CanGCCollect = canCollect;
        for (int i = 0; i < 30; i++) Frame(1.5);
        // A frame of exactly 1 s is not enough, so the second and fourth of the five tick: 30 + 2
        // = 32.
        for (int i = 0; i < 5; i++) Frame(1.0); // 5 s of caching, ticking every other frame
        Assert.Equal(0, lua.Collections);
        Assert.True(lua.TicksSinceCollect >= 32);

        guard.InCaching = false;
        guard.CanGCCollect = true;
        Frame(1.5);
        Assert.Equal((0, 1), (lua.TicksSinceCollect, lua.Collections));
    }

    [Fact]
    public void TheObjectCachesCollectionSwitchHoldsTheCollectionBack()
    {
        lua.cache = ObjectCacheGuard.Instance;
        var cache = ObjectCache.instance;
        cache.CanGCCollect = false;
        for (int i = 0; i < 31; i++) Frame(1.5);
        Assert.Equal(0, lua.Collections);

        cache.CanGCCollect = true;
        Frame(1.5);
        Assert.Equal(1, lua.Collections);
    }
}
