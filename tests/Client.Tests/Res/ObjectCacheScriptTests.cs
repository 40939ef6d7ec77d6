using System.Numerics;
using Client.Library;
using Client.Library.Binding;
using Engine;
using GameServer;

namespace Client.Tests.Res;

/// <summary>A script drives the object cache over bundles made by the real builder, as the game's scripts do.</summary>
public sealed class ObjectCacheScriptTests : ResTest
{
    /// <summary>
    /// The functions leave their results in globals because the C# side reads them by name. In
    /// events, progress and completion share one list, so their order can be checked.
    /// </summary>
    private const string Script = """
        local cache = ObjectCache.instance
        events = {}
        local function add(e) events[#events + 1] = e end

        function CacheTwoBundles()
            cache:CacheAssets(false, "ModA", function(p) add(string.format("%.1f", p)) end,
                function() add("finished, caching " .. tostring(cache.InCaching)) end, { "title", "panel", "price", "bg" })
        end

        function AfterCaching()
            add("after, caching " .. tostring(cache.InCaching))
            sprite = cache:SharedSprite("bg")
            texture = cache:SharedTexture2D("bg")
        end

        function MakeThree()
            first = cache:CreateObject("panel", true)
            second = cache:CreateObject("panel", true)
            third = cache:CreateObject("panel", true)
        end

        function RecycleAndTakeAgain()
            cache:Recycle(first)
            cache:Recycle(third)
            cache:Recycle(third)
            again = cache:CreateObject("panel", false)
            againIsThird = again == third
        end

        function CacheRemote(url)
            ResManager.instance.DownBundlePath = url
            cache:CacheAssets(false, "ModB", nil, function()
                finishedCount = (finishedCount or 0) + 1
                gift = cache:SharedTextAsset("gift")
            end, { "gift" })
        end
        """;

    /// <summary>
    /// Order matters: the bundles must exist before the manager starts, and the script fetches
    /// ObjectCache.instance as soon as it is loaded. The .meta file turns off the sprite of bg,
    /// leaving only its texture.
    /// </summary>
    public ObjectCacheScriptTests()
    {
        Content
            .Add("Sources/Product/UI/Login/panel.prefab", """{ "name": "panel", "children": [ { "name": "label" } ] }""")
            .Add("Sources/Product/UI/Login/title.txt", "title")
            .Add("Sources/Product/UI/Shop/price.txt", "price")
            .Add("Sources/Product/UI/Shop/bg.png", ContentFixture.Png(4, 4))
            .Add("Sources/Product/UI/Shop/bg.png.meta", """{ "sprite": false }""")
            .Add("Sources/Product/UI/Remote/gift.txt", "gift")
            .Build();
        Run(ResManager.instance.Init());
        Assert.True(Lua.VM.DoString(Script, "cache", null, out _), Lua.VM.LastError?.ToString());
    }

    private static LuaHelper Lua => LuaHelper.instance;

    /// <summary>
    /// A Lua error comes back as a status and not as an exception, so it is turned into a failure
    /// here with the VM's last error as the message.
    /// </summary>
    private static void Call(string function) =>
        Assert.True(Lua.Global.CallHook(function) == LuaCallStatus.Ok, Lua.VM.LastError?.ToString());

    private static void Call(string function, string arg) =>
        Assert.True(Lua.Global.CallHook(function, arg) == LuaCallStatus.Ok, Lua.VM.LastError?.ToString());

    private static object? Global(string name) => Lua.Global[name];

    [Fact]
    public void AScriptCachesTwoBundlesAndPoolsClones()
    {
        Call("CacheTwoBundles");
        FramesUntil(() => !ObjectCache.instance.InCaching);
        Call("AfterCaching");

        var events = (LuaTable)Global("events")!;
        // The finish callback still sees InCaching as true; it is false only once the wait above
        // has ended. Progress reaches 1.0 before that callback runs.
        Assert.Equal(["0.6", "1.0", "1.0", "finished, caching true", "after, caching false"],
            Enumerable.Range(1, (int)events.Length).Select(i => (string)events[i]!));
        Assert.Null(Global("sprite"));
        Assert.NotNull(Global("texture"));
        Assert.Contains("Error:没有找到类型为Sprite的资源bg", Logs.Errors);

        Call("MakeThree");
        var third = (SceneObject)Global("third")!;
        // The scale is changed so that a reused clone shows whether recycling or creating resets
        // it to one.
        third.transform.localScale = new Vector3(2, 3, 4);
        Call("RecycleAndTakeAgain");
        // The pool gives back the clone recycled last. Third is recycled twice but counts once:
        // first and third go in, third comes out and one is left. Had the repeat been stored, two
        // would remain.
        Assert.Equal(true, Global("againIsThird"));
        Assert.Equal(1, ObjectCache.instance.PooledCount("panel"));
        Assert.Equal(("panel", Vector3.One, false), (third.name, third.transform.localScale, third.activeSelf));
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("Lua error"));
    }

    [Fact]
    public async Task ABundleMissingOnDiskIsDownloadedAfterTwoFailuresAndTheRequestFinishesOnce()
    {
        const string bundle = "sources/product/ui/remote";
        await using var server = StandInServer.Start(new StandInServerOptions());
        // The bytes are read before the file is deleted, since the build output is their only
        // source.
        server.SetFile(bundle, Content.Built(bundle));
        File.Delete(Path.Combine(Content.OutDir, bundle));
        server.FailFile(bundle, 2);

        Call("CacheRemote", server.FilesUrl.ToString());
        FramesUntil(() => Global("finishedCount") != null && !ObjectCache.instance.InCaching);
        // The extra frames give a second finish callback the chance to show up; stopping at the
        // first would hide it.
        for (var i = 0; i < 10; i++) Frame();

        Assert.Equal(1, Global("finishedCount"));
        Assert.Equal("gift", ((TextAsset)Global("gift")!).text);
        // Two failed attempts and the one that succeeds make three requests.
        Assert.Equal(3, server.Requests.Count(r => r.Method == "GET" && r.Path == "/bundles/" + bundle));
        Assert.True(File.Exists(ResourceSettings.GetBundlePath(bundle)));
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("Lua error"));
    }

    [Fact]
    public async Task TheLuaHostHoldsItsCollectionBackWhileTheCacheIsCaching()
    {
        const string bundle = "sources/product/ui/remote";
        var bytes = Content.Built(bundle);
        File.Delete(Path.Combine(Content.OutDir, bundle));
        await using var server = StandInServer.Start(new StandInServerOptions());

        // The server lacks the bundle for now: the download is tried again and again, the request stays open.
        Call("CacheRemote", server.FilesUrl.ToString());
        // Running twice GCCount frames takes the tick count past the point where a collection is
        // due, so a count of 0 shows it was held back. The short sleep gives the real network
        // traffic time between frames.
        for (var i = 0; i < 2 * LuaHelper.instance.GCCount; i++)
        {
            Frame(1.5);
            Thread.Sleep(2);
        }
        Assert.True(ObjectCache.instance.InCaching);
        Assert.Equal(0, Lua.Collections);
        Assert.True(Lua.TicksSinceCollect >= Lua.GCCount);

        server.SetFile(bundle, bytes);
        FramesUntil(() => !ObjectCache.instance.InCaching);
        Frame(1.5);
        // The overdue collection runs once after caching ends, not once for each threshold passed
        // meanwhile.
        Assert.Equal(1, Lua.Collections);
        Assert.Equal(1, Global("finishedCount"));
    }

    public override void Dispose()
    {
        // Two tests expect finishedCount to be 1, so a Lua state carried over from one to the next
        // would spoil the count. When no helper exists there is nothing to destroy.
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
    }
}
