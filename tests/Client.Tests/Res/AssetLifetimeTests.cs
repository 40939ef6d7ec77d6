/*
 * Checks when cached names and their bundles are let go: by group, by the periodic timer, by force
 * and by Clear. Tests build small bundles, cache names under groups through ObjectCache, release
 * the groups, then move the fake clock and look at CachedAssets, LoadedBundles and CollectCount.
 * Clearing and collecting depend on elapsed time and on frames, so the order of stepping,
 * releasing and checking is part of each scenario.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Res;

/// <summary>Clearing rules on the fake clock: every frame here is 5 s, the timer's period.</summary>
public sealed class AssetLifetimeTests : ResTest
{
    private ObjectCache Cache => ObjectCache.instance;
    private ResManager Res => ResManager.instance;

    /// <summary>
    /// Even numbers go to one folder and odd ones to the other: n0 and n2 share the "even" bundle,
    /// n1 and n3 the "odd" one. The panel sits in a third bundle. Content has to be built before
    /// Res.Init runs.
    /// </summary>
    private void BuildNames(int count)
    {
        // Half the names in each of two folders, so two bundles hold them.
        for (var i = 0; i < count; i++) Content.Add($"Sources/Product/UI/{(i % 2 == 0 ? "Even" : "Odd")}/n{i}.txt", "text " + i);
        Content.Add("Sources/Product/UI/Login/panel.prefab", """{ "name": "panel" }""").Build();
        Run(Res.Init());
    }

    /// <summary>Caches <paramref name="count"/> names under one group, then clears the group without force: all clearable, none dropped.</summary>
    private void CacheReleased(int count)
    {
        // Afterwards no group holds the names, yet they stay cached, so what removes them later is
        // the clearing under test.
        BuildNames(count);
        CacheAndWait("ModA", false, Names(count));
        Cache.ClearGroup("ModA", force: false);
        Frame();
        Assert.Equal(count, Cache.CachedAssets.Count);
        Assert.True(BundleLoaded("sources/product/ui/odd"));
    }

    private static string[] Names(int count) => Enumerable.Range(0, count).Select(i => "n" + i).ToArray();

    private void CacheAndWait(string group, bool permanent, params string[] names)
    {
        var finished = false;
        Cache.CacheAssets(permanent, group, null, () => finished = true, names);
        // Waits for the callback and for the caching flag to fall, because a group clearing
        // started while InCaching is true would be put off.
        FramesUntil(() => finished && !Cache.InCaching);
    }

    /// <summary>Steps 5-second frames until the real time reaches <paramref name="seconds"/>.</summary>
    private void RunUntilTime(float seconds)
    {
        while (Engine.Time.realtimeSinceStartup < seconds) Frame(5);
    }

    private bool BundleLoaded(string name) => Res.LoadedBundles.ContainsKey(name);

    [Fact]
    public void FortyNineNamesAreNeverDroppedButACollectionStillRunsAfterTwoMinutes()
    {
        // 49 is one below the count at which the timer drops names; the tests that cache 50 see
        // them go.
        CacheReleased(49);

        RunUntilTime(119);
        Assert.Equal(0, Cache.CollectCount);
        RunUntilTime(130);
        Assert.Equal(1, Cache.CollectCount);
        RunUntilTime(600);
        Assert.Equal(49, Cache.CachedAssets.Count);
        Assert.True(BundleLoaded("sources/product/ui/even"));
    }

    [Fact]
    public void AGroupClearedWithoutForceIsDroppedByTheTimerOnceOldEnough()
    {
        CacheReleased(50);
        // The names lie in two bundles, so the bundle limit is lowered to 2 to bring them within
        // reach of clearing.
        Cache.clearBundleCount = 2;

        // A collection at 65 s puts the next clearing past 185 s, when the bundles are old enough too.
        RunUntilTime(65);
        Cache.ForceGC();
        RunUntilTime(180);
        // Without the forced collection the names would be gone by 130 s. Collecting at 65 s moves
        // the clearing to 65 + 120 = 185 s, so at 180 s the 50 names are still there.
        Assert.Equal(50, Cache.CachedAssets.Count);
        var collections = Cache.CollectCount;

        RunUntilTime(195);
        Assert.Empty(Cache.CachedAssets);
        Assert.False(BundleLoaded("sources/product/ui/odd"));
        Assert.False(BundleLoaded("sources/product/ui/even"));
        // Clearing is selective: the globalconfig bundle stays loaded while both name bundles go.
        Assert.True(BundleLoaded("sources/product/globalconfig"));
        Assert.Equal(collections + 1, Cache.CollectCount);
    }

    [Fact]
    public void NamesDroppedBeforeTheirBundlesAreOldEnoughLeaveTheBundlesLoaded()
    {
        CacheReleased(50);
        Cache.clearBundleCount = 2;
        RunUntilTime(130);
        Assert.Empty(Cache.CachedAssets);
        Assert.True(BundleLoaded("sources/product/ui/odd"));
        // No time passes between the two checks, so it is this direct call that unloads the
        // bundle, not the timer.
        Res.clearUselessBundle();
        Assert.False(BundleLoaded("sources/product/ui/odd"));
    }

    [Fact]
    public void PermanentAssetsSurviveEverythingButClear()
    {
        BuildNames(4);
        // n0 is held by the permanent group and by ModA, n2 by ModA alone. Both lie in the "even"
        // bundle, which therefore has to stay for as long as n0 does.
        CacheAndWait("Permanent", true, "n0");
        CacheAndWait("ModA", false, "n0", "n2");
        // Lowers the count limits and the start time so that they do not shield the assets; only
        // the permanent mark is left to keep n0.
        Cache.clearAssetCount = 1;
        Cache.clearBundleCount = 1;
        Res.CanClearSince = 0;

        Cache.ClearGroup("Permanent");
        Cache.ClearGroup("ModA");
        Frame();
        Cache.ForceClearUseless();
        Res.clearUselessBundle();
        RunUntilTime(1000);
        Assert.Equal(["n0"], Cache.CachedAssets.Keys);
        Assert.Equal("text 0", Cache.SharedTextAsset("n0")!.text);
        Assert.True(BundleLoaded("sources/product/ui/even"));

        Cache.Clear();
        Assert.Empty(Cache.CachedAssets);
    }

    [Fact]
    public void ForcedClearingDropsWhatNoGroupHoldsAndTwoForcedCollectionsWithinASecondCollectOnce()
    {
        // n0 is held by ModA alone and n1 by both groups, in different bundles. Releasing ModA
        // thus frees n0 with "even", while ModB keeps n1 with "odd".
        BuildNames(4);
        CacheAndWait("ModA", false, "n0", "n1");
        CacheAndWait("ModB", false, "n1");
        Cache.ClearGroup("ModA", force: false);
        Frame(2);

        var before = Cache.CollectCount;
        Cache.ForceClearUseless();
        Assert.Equal(["n1"], Cache.CachedAssets.Keys);
        Assert.False(BundleLoaded("sources/product/ui/even"));
        Assert.True(BundleLoaded("sources/product/ui/odd"));
        // ForceClearUseless collects as well, and that collection starts the one-second pause
        // which swallows the ForceGC below.
        Assert.Equal(before + 1, Cache.CollectCount);

        Cache.ForceGC();
        Assert.Equal(before + 1, Cache.CollectCount);
        // 1.5 s is past the pause, so the first of the next two calls collects and the second
        // falls into the new pause: two calls, one more collection.
        Clock.Advance(1.5);
        Cache.ForceGC();
        Cache.ForceGC();
        Assert.Equal(before + 2, Cache.CollectCount);
    }

    [Fact]
    public void ANameHeldByTwoGroupsKeepsItsRecordButLosesItsPooledClones()
    {
        BuildNames(1);
        CacheAndWait("ModA", false, "panel");
        CacheAndWait("ModB", false, "panel");
        Cache.WarmupGameObject("panel", 3);
        // The clone is fetched before the clearing, since afterwards it can no longer be found
        // under the root.
        var pooled = SceneObject.Find("WarmUpRoot")!.transform.GetChild(0).gameObject;

        Cache.ClearGroup("ModA");
        Frame();
        Assert.False(pooled.IsAlive);
        Assert.Equal(0, Cache.PooledCount("panel"));
        // ModA's name has to leave both the asset record and the bundle record; if it stayed in
        // either, clearing ModB would not free the panel.
        Assert.Equal("ModB", Cache.CachedAssets["panel"].Single().modules());
        Assert.Equal("ModB", Res.LoadedBundles["sources/product/ui/login"].modules());

        Cache.ClearGroup("ModB");
        Frame();
        Assert.False(Cache.CachedAssets.ContainsKey("panel"));
        Assert.False(BundleLoaded("sources/product/ui/login"));
    }

    [Fact]
    public void GroupClearingWaitsForARunningCachingRequest()
    {
        BuildNames(2);
        Cache.CacheAssets(false, "ModA", null, null, ["n0"]);
        // The request is still running, so this clearing is only noted. Dropping n0 at once would
        // let the request cache it again afterwards with no group left to clear it.
        Cache.ClearGroup("ModA");
        Assert.True(Cache.InCaching);
        FramesUntil(() => !Cache.InCaching);
        // The noted clearing takes effect a frame after caching has ended.
        Frame();
        Assert.Empty(Cache.CachedAssets);
        Assert.False(BundleLoaded("sources/product/ui/even"));
    }

    [Fact]
    public void TheTimerNeitherDropsNorCollectsWhileCollectionIsForbidden()
    {
        CacheReleased(50);
        Cache.CanGCCollect = false;
        RunUntilTime(400);
        Assert.Equal(50, Cache.CachedAssets.Count);
        // The count is still 0 after 400 s, so time alone does not force a collection through
        // while CanGCCollect is false.
        Assert.Equal(0, Cache.CollectCount);

        // Allowed again: the next period drops, and the collection follows one frame later.
        Cache.CanGCCollect = true;
        Frame(5);
        Assert.Empty(Cache.CachedAssets);
        Assert.Equal(0, Cache.CollectCount);
        Frame();
        Assert.Equal(1, Cache.CollectCount);
    }
}
