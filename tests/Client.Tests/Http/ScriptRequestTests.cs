using Client.Library;
using Client.Library.Boot;
using Client.Library.Core;
using Client.Library.Proto;
using Engine;
using GameServer;

namespace Client.Tests.Http;

/// <summary>The HTTP front as the scripts use it, and the boot's online report, against the stand-in server.</summary>
public sealed class ScriptRequestTests : ChannelTest
{
    /// <summary>
    /// Fails the test with the VM's last error when the chunk does not run. It returns as soon as
    /// the chunk ends, so requests begun in it may still be pending.
    /// </summary>
    private static void Lua(string code)
    {
        var vm = LuaHelper.instance.VM;
        Assert.True(vm.DoString(code, "test"), vm.LastError?.ToString());
    }

    private static object? Global(string name) => LuaHelper.instance.VM.Global[name];

    public override void Dispose()
    {
        // Destroying the helper drops its VM with the globals and subscriptions, so they cannot
        // reach the next test. When no helper exists there is nothing to destroy.
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        Launcher.Services = new BootServices();
        base.Dispose();
    }

    [Fact]
    public void ScriptRequestGetsTheReplyBytesAndNothingOnAFailure()
    {
        Connected();
        Server.Handle("echo", req => ServerReply.Ok(req.Record));
        Lua("""
            replies = {}
            function got(p) replies[#replies + 1] = p.bytes end
            HttpBehaviour.instance:HttpRequest("echo", LuaHttpParam.CreateHttpParam("a\0b\255"), got)
            """);
        UntilReceived(1);
        // The server having the request does not mean the script has the reply, so this second
        // wait is needed before replies is read.
        FramesUntil(() => !HttpBehaviour.instance.http.isInRequest, "the reply");
        // The reply travels as a Lua string, zero and high bytes included.
        Lua("same = replies[1] == 'a\\0b\\255'");
        Assert.Equal(true, Global("same"));

        // The queued failure answers the next echo in place of the handler set above. The count
        // must therefore stay at 1, the entry from the first request.
        Server.Enqueue("echo", ServerReply.Fail(905));
        Lua("""HttpBehaviour.instance:HttpRequest("echo", LuaHttpParam.CreateHttpParam("x"), got, false, false)""");
        UntilReceived(2);
        FramesUntil(() => !HttpBehaviour.instance.http.isInRequest, "the failure");
        Lua("count = #replies");
        Assert.Equal(1L, Convert.ToInt64(Global("count")));
    }

    [Fact]
    public void ScriptsReadTheFrontsOwnDefaultsAndReachNeitherTheSessionNorItsKeys()
    {
        var front = HttpBehaviour.instance;
        // The channels hold 5 and 30 while a script that has set nothing reads 10 and 60 from the
        // front, so the front keeps its own values and reading them does not touch the channels.
        Assert.Equal((5, 30, 5, 30), (front.http.TIME_OUT_SEC, front.http.CHECKRESOURCE_TIMEOUT, front.infoHttp.TIME_OUT_SEC, front.infoHttp.CHECKRESOURCE_TIMEOUT));

        // A plain nil would let pcall succeed and list the name, so an empty result means that
        // reading each of the six names raised an error. The two assignments at the end must reach
        // both channels.
        Lua("""
            local h = HttpBehaviour.instance
            timeouts = h.TIME_OUT_SEC .. "," .. h.CHECKRESOURCE_TIMEOUT
            local open = {}
            for _, name in ipairs({ "cookie", "symKey", "symIV", "connectResp", "http", "infoHttp" }) do
                if pcall(function() return h[name] end) then open[#open + 1] = name end
            end
            reachable = table.concat(open, ",")
            h.TIME_OUT_SEC = 8
            h.CHECKRESOURCE_TIMEOUT = 90
            """);

        Assert.Equal("10,60", Global("timeouts"));
        Assert.Equal("", Global("reachable"));
        Assert.Equal((8, 90, 8, 90), (front.http.TIME_OUT_SEC, front.http.CHECKRESOURCE_TIMEOUT, front.infoHttp.TIME_OUT_SEC, front.infoHttp.CHECKRESOURCE_TIMEOUT));
    }

    [Fact]
    public void ALanguageChangeAfterTheBootsSettingsMovesOnlyTheMainChannelsLan()
    {
        Connected();
        Server.Handle("echo", req => ServerReply.Ok(req.Record));
        // Sets zh-hans on both channels first, so that a later difference between them can come
        // from the broadcast alone.
        new BootServices().LoadHttpParam("zh-hans", Server.Url.ToString(), 5, 60);
        // A language change stores the new language before it announces it.
        Prefs.SetString("language", "en");
        try
        {
            Lua("""
                MsgCenter.Broadcast(SysMsgDef.Notify_LanguageChanged)
                HttpBehaviour.instance:HttpRequest("echo", LuaHttpParam.CreateHttpParam("m"), nil, false, false)
                HttpBehaviour.instance:InfoHttpRequest("echo", LuaHttpParam.CreateHttpParam("b"), nil, false, false)
                lan = HttpBehaviour.instance.language
                """);
            // The checks look at request headers, so it is enough that both requests have arrived;
            // their replies are not awaited.
            UntilReceived(2);
        }
        finally
        {
            // Preferences outlive the test, so the key goes even when an assertion or the script
            // fails.
            Prefs.DeleteKey("language");
        }

        // The one-letter record tells which channel sent a request: m for the main one, b for the
        // info one. ToDictionary throws on a repeated key, so each may arrive just once.
        var lans = Server.Requests.ToDictionary(r => (char)r.Record![0], r => r.Header("lan"));
        Assert.Equal(("en", "zh-hans"), (lans['m'], lans['b']));
        Assert.Equal("zh-hans", Global("lan"));
    }

    [Fact]
    public void ScriptCheckDataAnnouncesEachValueThenCallsBack()
    {
        Server.SetValue("Hero", [1], 5);
        Server.SetValue("Bag", [2], 6, opType: 1);
        Connected();
        Lua("""
            order = {}
            MsgCenter.Subscribe(SysMsgDef.Notify_UpdateCacheValue, function(p) order[#order + 1] = p.key .. ":" .. p.version end)
            HttpBehaviour.instance:CheckData("CheckData", { "Hero", "Bag" }, function() order[#order + 1] = "done" end)
            """);
        // Three entries are two announcements plus the final callback. Each poll runs a small
        // chunk because the length of a Lua table is easiest to read from Lua.
        FramesUntil(() => { Lua("n = #order"); return Convert.ToInt64(Global("n")) == 3; }, "the callback");
        Lua("text = table.concat(order, ',')");
        Assert.Equal("Hero:5,Bag:6,done", Global("text"));
    }

    [Fact]
    public void OnlineThenQuitReportsOnlineThenOfflineAndTheQuitWaitsForIt()
    {
        Connected();
        Launcher.Services = new BootServices();
        // A launcher that never starts its boot: only its handlers are wanted here.
        var launcher = new SceneObject("Launcher").AddComponent<Launcher>();
        launcher.enabled = false;
        launcher.SubscribeHandlers();
        MsgCenter.Broadcast(SysMsgDef.Notify_RecordOnline);
        UntilReceived(1);
        // Lets the online report finish first, so the quit's own report is the one FinishQuit has
        // to wait for.
        FramesUntil(() => !HttpBehaviour.instance.infoHttp.isInRequest, "the online report");
        Application.RunQuit();
        Application.FinishQuit(maxSeconds: 30);
        var reports = Server.Requests.Where(r => r.Command == "recordOnline").Select(r => r.Parse<Launcher.RecordOnlineReq>().type);
        // Type 1 is the online report and 2 the offline one; the comparison also fixes their order
        // and that neither was sent twice.
        Assert.Equal([1, 2], reports);
        AssertNoSecretsLogged();
    }
}
