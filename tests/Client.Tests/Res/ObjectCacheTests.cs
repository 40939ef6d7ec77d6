/*
 * Checks ObjectCache end to end against a small content tree that the constructor builds and
 * ResManager then serves. A test caches names under a group, steps frames until the work ends, and
 * then looks assets up, clones templates or inspects the pool. The load-collider hooks and many of
 * the callbacks write into one shared event list, so the order of show, progress, hide and finish
 * can be compared as a whole. Content must be built before ResManager.Init runs, because Init
 * reads the built mapping.
 */
using System.Numerics;
using Client.Library;
using Engine;
using GameServer;

namespace Client.Tests.Res;

public sealed class ObjectCacheTests : ResTest
{
    private const string Panel = """
        { "name": "panel", "rect": { "sizeDelta": [100, 50] },
          "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Sources/Product/UI/Common/btn.png" } } } ],
          "children": [ { "name": "label" } ] }
        """;

    /// <summary>
    /// Shared by the hooks and the callbacks; entries from CacheAndWait land here too, so a test
    /// that compares the whole list after using it clears the list first.
    /// </summary>
    private readonly List<string> _events = [];

    public ObjectCacheTests()
    {
        Content
            .Add("Sources/Product/UI/Login/panel.prefab", Panel)
            .Add("Sources/Product/UI/Login/title.txt", "title")
            .Add("Sources/Product/UI/Shop/price.txt", "price")
            .Add("Sources/Product/UI/Shop/glow.mat", """{ "shader": "UI/Glow" }""")
            .Add("Sources/Product/UI/Common/btn.png", ContentFixture.Png(12, 6))
            .Add("Sources/Product/UI/Common/btn.png.meta", """{ "border": [3, 2, 3, 2] }""")
            .Add("Sources/Product/Textures/bg.png", ContentFixture.Png(4, 4))
            .Add("Sources/Product/UI/atlas/common/icon_gem.png", ContentFixture.Png(2, 2))
            .Add("Sources/Product/UI/atlas/common/icon_gold.png", ContentFixture.Png(3, 3))
            .Add("Sources/Product/Config/config.json", """{ "server": "http://127.0.0.1:9/game", "timeout": 7 }""")
            .Build();
        // The hooks are static, so Dispose has to clear them again; otherwise they would keep
        // writing into the list of a finished test.
        SysDelegate.showLoadCollider = () => _events.Add("show");
        SysDelegate.hideLoadCollider = () => _events.Add("hide");
        Run(ResManager.instance.Init());
    }

    public override void Dispose()
    {
        SysDelegate.showLoadCollider = SysDelegate.hideLoadCollider = null;
        base.Dispose();
    }

    private ObjectCache Cache => ObjectCache.instance;

    private void CacheAndWait(string group, params string[] names) => CacheAndWait(group, false, names);

    /// <summary>
    /// Waits for both conditions because the finish callback runs while InCaching is still true;
    /// returning on the callback alone could leave a request open when the test goes on.
    /// </summary>
    private void CacheAndWait(string group, bool permanent, params string[] names)
    {
        var finished = false;
        Cache.CacheAssets(permanent, group, null, () => finished = true, names);
        FramesUntil(() => finished && !Cache.InCaching);
    }

    /// <summary>
    /// title and panel share the login bundle and price lies in the shop bundle, so three names
    /// need two bundles. The empty fourth name is passed over without an error, as the last
    /// assertion shows.
    /// </summary>
    [Fact]
    public void CachingTwoBundlesReportsProgressThenFinishesThenClearsTheFlag()
    {
        // The invariant culture keeps the decimal point, so 0.6 is not written as 0,6 on a machine
        // with other settings.
        Cache.CacheAssets(false, "ModA", p => _events.Add(p.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)),
            () => _events.Add("finished " + Cache.InCaching), ["title", "panel", "price", ""]);
        // No frame has run since the call, so only the collider has been shown and no progress has
        // been reported.
        Assert.Equal(["show"], _events);
        Assert.True(Cache.InCaching);
        FramesUntil(() => !Cache.InCaching);

        // The entry "finished True" records that the flag is still up inside the callback; it
        // drops only afterwards.
        Assert.Equal(["show", "0.6", "1", "1", "hide", "finished True"], _events);
        Assert.Equal("title", Cache.SharedTextAsset("title")!.text);
        Assert.Equal("price", Cache.SharedTextAsset("price")!.text);
        Assert.Equal("ModA", ResManager.instance.LoadedBundles["sources/product/ui/shop"].modules());
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// With nothing left to load, the whole sequence from show to finished happens inside the call,
    /// which the unchanged frame count confirms. The new group is added to both the asset record
    /// and its bundle, giving "ModA,ModB".
    /// </summary>
    [Fact]
    public void NamesCachedAlreadyFinishAtOnceAndTakeTheNewGroup()
    {
        CacheAndWait("ModA", "title");
        _events.Clear();
        var frame = Engine.Time.frameCount;
        Cache.CacheAssets(false, "ModB", p => _events.Add("progress " + p), () => _events.Add("finished"), ["title"]);
        Assert.Equal(["show", "progress 1", "hide", "finished"], _events);
        Assert.Equal(frame, Engine.Time.frameCount);
        Assert.False(Cache.InCaching);
        Assert.Equal("ModA,ModB", Cache.CachedAssets["title"].Single().modules());
        Assert.Equal("ModA,ModB", ResManager.instance.LoadedBundles["sources/product/ui/login"].modules());
    }

    /// <summary>
    /// Both requests show the collider at once, but the second reports progress only after the
    /// first has hidden it and run its callback. The exception from that callback is logged and
    /// does not stop the queue.
    /// </summary>
    [Fact]
    public void ASecondRequestWaitsForTheFirstsCompletionAndAFailingCallbackBlocksNothing()
    {
        Cache.CacheAssets(false, "ModA", null, () => { _events.Add("first"); throw new InvalidOperationException("boom"); }, ["title"]);
        Cache.CacheAssets(false, "ModB", p => _events.Add("second progress " + p), () => _events.Add("second"), ["price"]);
        FramesUntil(() => _events.Contains("second"));
        Assert.Equal(["show", "show", "hide", "first", "second progress 1", "second progress 1", "hide", "second"], _events);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Error:ObjectCache: a caching callback failed") && e.Contains("boom"));
        Assert.False(Cache.InCaching);
    }

    /// <summary>
    /// The lookups take the cache as a parameter because this static table has no test instance to
    /// read it from. The messages are compared whole, so the "Error:" prefix must be present or
    /// absent exactly as written.
    /// </summary>
    public static TheoryData<string, Func<ObjectCache, object?>, string> BadLookups() => new()
    {
        { "wrong type", c => c.SharedMaterial("title"), "Error:没有找到类型为Material的资源title" },
        { "sprite of a texture", c => c.SharedSprite("bg"), "Error:没有找到类型为Sprite的资源bg" },
        { "not cached", c => c.SharedTextAsset("nothing"), "Object nothing is not found." },
        { "empty name", c => c.SharedTextAsset(""), "null name Asset" },
        { "no template", c => c.CreateObject("title"), "Error:资源title中没有ObjectTemplate类型的模板" },
        { "create uncached", c => c.CreateObject("nothing"), "Error:没有找到资源nothing,请查看资源是否存在或者是否对此资源做过DoCacheAssets" },
    };

    [Theory]
    [MemberData(nameof(BadLookups))]
    public void LookupsOfMissingOrMistypedAssetsLogAndGiveNothing(string _, Func<ObjectCache, object?> lookup, string error)
    {
        CacheAndWait("ModA", "title", "bg");
        // Proves that bg is cached as a texture, so the failing sprite lookup is caused by the
        // type and not by a missing asset.
        Assert.NotNull(Cache.SharedTexture2D("bg"));
        Assert.Null(lookup(Cache));
        Assert.Contains(error, Logs.Errors);
    }

    /// <summary>
    /// The pool is last in, first out: after recycling clones 0, 2 and 2 again it holds two, hands
    /// out 2, then 0, and then has to make a new one.
    /// </summary>
    [Fact]
    public void CreateObjectTakesTheCloneRecycledLastWithScaleOneAndTheAssetsName()
    {
        CacheAndWait("ModA", "panel");
        var parent = new SceneObject("parent", rect: true);
        // ToList makes the three clones once; a lazy query would create new ones on each
        // enumeration.
        var made = Enumerable.Range(0, 3).Select(_ => Cache.CreateObject("panel", true, parent.transform)!).ToList();
        Assert.All(made, m => Assert.Equal(("panel", true, 1), (m.name, m.activeSelf, m.transform.childCount)));
        // The changed scale makes the reset to one visible when this clone is taken from the pool
        // again.
        made[2].transform.localScale = new Vector3(2, 2, 2);
        Cache.Recycle(made[0]);
        Cache.Recycle(made[2]);
        Cache.Recycle(made[2]); // twice: pooled once
        Assert.Equal(2, Cache.PooledCount("panel"));
        Assert.False(made[2].activeSelf);

        var other = new SceneObject("other");
        var again = Cache.CreateObject("panel", false, other.transform)!;
        Assert.Same(made[2], again);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Same(other.transform, again.transform.parent);
        Assert.False(again.activeSelf);
        Assert.Same(made[0], Cache.CreateObject("panel"));
        var fresh = Cache.CreateObject("panel")!;
        Assert.DoesNotContain(fresh, made);
        Assert.Equal("panel", fresh.name);

        // A renamed instance is destroyed instead of pooled; a destroyed clone in the pool is skipped.
        made[1].name = "renamed";
        Cache.Recycle(made[1]);
        Cache.Recycle(fresh);
        EngineObject.DestroyImmediate(fresh);
        // Lets a frame pass so that a destruction deferred to the frame's end has happened before
        // IsAlive is read.
        Frame();
        Assert.False(made[1].IsAlive);
        Assert.NotSame(fresh, Cache.CreateObject("panel"));
    }

    /// <summary>
    /// The border comes from the .meta file beside the picture, and the rectangle covers the full
    /// 12 by 6 pixels. The template's Image must hold the very sprite instance the cache returns,
    /// not an equal copy.
    /// </summary>
    [Fact]
    public void APictureOfTheUiIsATextureAndASpriteOfOneNameAndTemplatesGetTheSprite()
    {
        CacheAndWait("ModA", "btn", "panel");
        var sprite = Cache.SharedSprite("btn")!;
        var texture = sprite.texture;
        Assert.Equal((12, 6), (texture.width, texture.height));
        Assert.Equal(new Vector4(3, 2, 3, 2), sprite.border);
        Assert.Equal(new Rect(0, 0, 12, 6), sprite.rect);

        var panel = Cache.CreateObject("panel", true)!;
        Assert.Same(sprite, panel.GetComponent<Image>()!.sprite);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void CachingOneSpriteOfAnAtlasCachesEverySpriteOfItsBundleFirstOfANameOnly()
    {
        CacheAndWait("ModA", "icon_gem");
        // Sorted because the order of the dictionary's keys is not what is being tested.
        Assert.Equal(["icon_gem", "icon_gold"], Cache.CachedAssets.Keys.Where(k => k.StartsWith("icon_")).Order());
        Assert.Equal((3f, 3f), (Cache.SharedSprite("icon_gold")!.rect.width, Cache.SharedSprite("icon_gold")!.rect.height));
        Assert.All(Cache.CachedAssets.Values, recs => Assert.Equal("ModA", Assert.Single(recs).modules()));
        // The texture of a sprite's name comes after the sprite in the bundle: not cached.
        Assert.Null(Cache.SharedTexture2D("icon_gem"));
        Assert.Contains("Error:没有找到类型为Texture2D的资源icon_gem", Logs.Errors);

        // Asking again with the permanent flag marks only the named sprite; icon_gem from the same
        // bundle stays non-permanent.
        CacheAndWait("ModB", true, "icon_gold");
        Assert.Equal("ModA,ModB", Cache.CachedAssets["icon_gold"].Single().modules());
        Assert.True(Cache.CachedAssets["icon_gold"].Single().isPermanent);
        Assert.False(Cache.CachedAssets["icon_gem"].Single().isPermanent);
    }

    /// <summary>
    /// A running server is set as the download source, so a wrongly attempted download would show
    /// up in its request list. The request still completes, with progress 1 reported twice.
    /// </summary>
    [Fact]
    public async Task ANameWithoutABundleFailsAtOnceAndIsNeverDownloaded()
    {
        await using var server = StandInServer.Start(new StandInServerOptions());
        ResManager.instance.DownBundlePath = server.FilesUrl.ToString();
        var progress = new List<float>();
        var finished = false;
        Cache.CacheAssets(false, "ModA", progress.Add, () => finished = true, ["unmapped"]);
        FramesUntil(() => finished);
        // Further frames give a late request the time to reach the server before the list is
        // checked.
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal([1f, 1f], progress);
        Assert.Empty(server.Requests);
        Assert.Contains("LoadBundle: no bundle name (the asset maps to no bundle)", Logs.Errors);
        Assert.Null(Cache.SharedTextAsset("unmapped"));
    }

    [Fact]
    public void TheConfigurationIsReadThroughTheCacheUnderItsGroup()
    {
        var done = false;
        ConfigUtil.instance.init(() => done = true);
        FramesUntil(() => done);
        Assert.Equal("http://127.0.0.1:9/game", ConfigUtil.instance.loadStrValue("server"));
        // The default of 5 differs from the stored 7, so falling back to it would be noticed.
        Assert.Equal(7, ConfigUtil.instance.loadIntValue("timeout", 5));
        Assert.Equal("config", Cache.CachedAssets["config"].Single().modules());
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The count is a lower bound: from 2 pooled clones three more are made to reach 5, while 7
    /// stay 7 because nothing is trimmed.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5)]
    [InlineData(7, 5, 7)]
    public void WarmupTopsThePoolUpToTheCount(int pooled, int count, int after)
    {
        CacheAndWait("ModA", "panel");
        // All clones must exist before the first is recycled. Without ToList each step would take
        // back the clone just pooled, and the pool would never hold more than one.
        foreach (var clone in Enumerable.Range(0, pooled).Select(_ => Cache.CreateObject("panel")).ToList()) Cache.Recycle(clone);
        Cache.WarmupGameObject("panel", count);
        Assert.Equal(after, Cache.PooledCount("panel"));
        Assert.Equal(after, SceneObject.Find("WarmUpRoot")!.transform.childCount);
    }

    /// <summary>
    /// The assets are cached as permanent, which shows that Clear drops those as well. The pooled
    /// clone is fetched beforehand, since it can't be found through the pool afterwards.
    /// </summary>
    [Fact]
    public void ClearDestroysPooledClonesAndForgetsEveryAsset()
    {
        CacheAndWait("ModA", true, "panel", "title");
        Cache.WarmupGameObject("panel", 2);
        var pooled = SceneObject.Find("WarmUpRoot")!.transform.GetChild(0).gameObject;
        Cache.Clear();
        Assert.False(pooled.IsAlive);
        Assert.Empty(Cache.CachedAssets);
        Assert.Null(Cache.CreateObject("panel"));
    }
}
