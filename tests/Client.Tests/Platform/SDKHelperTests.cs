/*
 * Drives the SDKHelper bridge, from C# and from Lua, over a host that records calls and queues its
 * callbacks until a frame is stepped. Tests start with Bridge(), which initialises the current
 * instance, then set host answers, act, step a frame where a callback or key is involved, and read
 * the recorded calls or messages. The message centre carries the version, the hint texts and the
 * session end, so it has to be ready before a bridge subscribes. The back-key tests share
 * BackKey(), which scripts the key and collects the boxes asked for.
 */
using Client.Library;
using Client.Library.Platform;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The host bridge over the desktop stand-in, driven from Lua where the scripts drive it.</summary>
public sealed class SDKHelperTests : HostTest
{
    /// <summary>
    /// The base constructor has already put the fresh host in place when this body runs; the
    /// message centre follows, before a test makes its bridge.
    /// </summary>
    public SDKHelperTests() => MsgCenter.instance.Init();

    /// <summary>
    /// Safe to repeat within a test: init on a live instance does not start the host again, while a
    /// destroyed instance is replaced by a new one that does.
    /// </summary>
    private static SDKHelper Bridge()
    {
        var sdk = SDKHelper.instance;
        sdk.init();
        return sdk;
    }

    /// <summary>
    /// Turns a plain argument list into an object array, so that mixed types can be compared with
    /// the recorded arguments in one assertion.
    /// </summary>
    private static object?[] Args(params object?[] args) => args;

    [Fact]
    public void InitCallsTheHostOncePerBridgeWithItsNameAndCallbackNamesAndFollowsMessages15And16()
    {
        // Bridge() has already called init, so the next line is the second call on the same
        // instance and must add no "_init" record.
        var sdk = Bridge();
        sdk.init();
        var init = Assert.Single(Host.CallsOf("_init"));
        Assert.Equal(Args("__SDKHelper", "loginSuccess", "loginFail", "logout"), init.Args);

        var hint = new LanHintItem { lan = "en" };
        MsgCenter.Broadcast(SysMsgDef.Notify_Version, "1.2.3");
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, hint);
        Assert.Equal("1.2.3", sdk.version);
        Assert.Same(hint, sdk.hintItem);

        // A destroyed bridge hears nothing more; its successor starts the host again.
        SceneObject.DestroyImmediate(sdk.gameObject);
        // The held reference still shows "1.2.3" although its object is gone, which proves that
        // the subscription ended with the bridge.
        MsgCenter.Broadcast(SysMsgDef.Notify_Version, "9");
        Assert.Equal("1.2.3", sdk.version);
        Bridge();
        Assert.Equal(2, Host.CallsOf("_init").Count);
    }

    [Theory]
    [InlineData(true, "loginSuccess", "token-1")]
    [InlineData(false, "loginFail", "e1")]
    public void HostLoginAnswerReachesTheLatestLoginCallbackOnTheNextFrame(bool succeeds, string callback, string msg)
    {
        // Both logins use one bridge, so the second replaces the first callback. After the first
        // frame the first list holds one message; after the second frame only the latest list has
        // grown.
        var sdk = Bridge();
        Host.LoginSucceeds = succeeds;
        Host.LoginMessage = msg;
        var first = new List<string>();
        var latest = new List<string>();
        sdk.login(first.Add);
        Frame();
        sdk.login(latest.Add);
        Assert.Single(first);
        // The host's answer waits for a frame, so the second login has been made but not yet
        // answered here.
        Assert.Empty(latest);
        Frame();
        Assert.Equal([msg], latest);
        Assert.Single(first);
        Assert.Equal(2, Host.CallsOf("Login").Count);

        // The host may call either callback on its own; both go to the latest login callback.
        Host.SendCallback(callback, "again");
        // Sends the callback that the row did not name, so that both names are tried in both rows,
        // whichever way the login went.
        Host.SendCallback(callback == "loginFail" ? "loginSuccess" : "loginFail", "other");
        Frame();
        Assert.Equal([msg, "again", "other"], latest);
    }

    [Fact]
    public void LuaLoginFunctionGetsTheHostsText()
    {
        Bridge();
        Host.LoginMessage = "tok";
        Lua.Run("SDKHelper.instance:login(function(msg) got = msg end)");
        Frame();
        // The Lua callback stores its text in the global got, which outlives the Run call and can
        // be read by a later Eval.
        Assert.Equal("tok", Lua.Eval("got"));
        // A callback with no login made before it does nothing.
        SceneObject.DestroyImmediate(SDKHelper.instance.gameObject);
        Bridge();
        Host.SendCallback("loginFail", "e1");
        Frame();
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The row with an argument shows the split: logout('from script') ends the session even with
    /// the SDK off and makes no host call, while logout() with the SDK off does neither.
    /// </summary>
    [Theory]
    [InlineData(false, "logout()", "logout", 0, 0)]
    [InlineData(true, "logout()", "logout", 1, 1)]
    [InlineData(false, "openUserCenter()", "openUserCenter", 0, 0)]
    [InlineData(true, "openUserCenter()", "openUserCenter", 1, 0)]
    [InlineData(false, "logout('from script')", "logout", 0, 1)]
    public void LogoutAndUserCenterReachTheHostOnlyWithTheSdkOn(bool enable, string call, string method, int calls, int expired)
    {
        Bridge();
        Host.Set("enableSDK", enable);
        int sessionsExpired = 0;
        MsgCenter.Subscribe(SysMsgDef.Notify_SessionExpired, info =>
        {
            // The session-expired message carries no data, so subscribers have to accept null.
            Assert.Null(info);
            sessionsExpired++;
        });
        Lua.Run("SDKHelper.instance:" + call);
        Frame();
        Assert.Equal(calls, Host.CallsOf(method).Count);
        // The stand-in answers its logout with the "logout" callback, which ends the session.
        Assert.Equal(expired, sessionsExpired);
    }

    [Fact]
    public void HostLogoutCallbackBroadcastsSessionExpiredWithoutCallingTheHostBack()
    {
        Bridge();
        int expired = 0;
        MsgCenter.Subscribe(SysMsgDef.Notify_SessionExpired, _ => expired++);
        Host.Set("enableSDK", true);
        Host.SendCallback("logout", "");
        // Still 0, because SendCallback only queues the callback; the broadcast comes with the
        // next frame.
        Assert.Equal(0, expired);
        Frame();
        Assert.Equal(1, expired);
        // The host has already logged out when it sends this callback. Calling its logout again
        // from here would bring another callback, since the host answers logout with one.
        Assert.Empty(Host.CallsOf("logout"));
    }

    /// <summary>
    /// Two rows show where the script's arguments and the host's differ: gameUpdate takes a second
    /// argument that is not passed on, and LogEventBySDK with one argument still hands the host
    /// two.
    /// </summary>
    [Theory]
    [InlineData("createRole('z1', 'u1', 'p1')", "_createRole", new object[] { "z1", "u1", "p1" })]
    [InlineData("enterGame('z1', 'u1', 'p1', 12, 3)", "_enterGame", new object[] { "z1", "u1", "p1", 12, 3 })]
    [InlineData("newGuide(7)", "_newGuide", new object[] { 7 })]
    [InlineData("LogEventBySDK(SDKHelper.EVENT_OPEN_SDK)", "_logEvent", new object[] { "OpenSDK", "" })]
    [InlineData("LogEventBySDK('Custom', 'a=1')", "_logEvent", new object[] { "Custom", "a=1" })]
    [InlineData("gameUpdate('http://store/app', true)", "_gameUpdate", new object[] { "http://store/app" })]
    [InlineData("OnRegister('acc')", "OnRegister", new object[] { "acc" })]
    [InlineData("OnLogin('acc')", "OnLogin", new object[] { "acc" })]
    public void ScriptOperationsCallTheHostMethodWithItsArgumentsInOrder(string call, string method, object[] args)
    {
        Bridge();
        // Drops the "_init" record made by Bridge(), so that the operation under test is the
        // single call left.
        Host.ClearCalls();
        Lua.Run("SDKHelper.instance:" + call);
        var made = Assert.Single(Host.Calls);
        Assert.Equal(method, made.Method);
        // These calls go to the host object itself and so carry no class name, unlike the utility
        // calls made on a named Java class.
        Assert.Null(made.ClassName);
        Assert.Equal(args, made.Args);
    }

    [Fact]
    public void EnterGameMarksThePlayerLoggedInEvenWhenTheHostCallFails()
    {
        var sdk = Bridge();
        Host.Remove("_enterGame");
        Assert.False(AppData.instance.IsLogined);
        // The exception reaches the caller, yet the flag is set afterwards, so the bridge has to
        // mark the player logged in before it calls the host.
        Assert.Throws<HostMethodMissingException>(() => sdk.enterGame("z", "u", "p", 1, 0));
        Assert.True(AppData.instance.IsLogined);
    }

    [Fact]
    public void GettersAnswerWhatTheHostAndTheEngineSay()
    {
        Bridge();
        Host.Set("_zoneTag", "7");
        Host.Set("_channel", "ch");
        Host.Set("_subChannel", "sub");
        Host.Set("_imei", "im");
        Host.Set("_androidid", "aid");
        Host.Set("loginUrl", "http://login");
        Host.Set("enableSDK", true);
        Host.Set("_SDKQuit", true);
        SystemInfo.operatingSystem = "TestOS 1";
        SystemInfo.deviceModel = "TestPhone";
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        try
        {
            var r = Lua.Run("""
                local s = SDKHelper.instance
                return s.zoneTag, s.channel, s.subChannel, s.imei, s.androidid, s.loginUrl, s.platform, s.idfa,
                       s.os, s.device, s.isWiFi, s.enableSDK, s.SDKQuit, s.allowBackUpdate, s.udid
                """);
            // The first fourteen values are compared as a block, in the order of the Lua return
            // list. isWiFi is false because reachability was set to the carrier network; the
            // device identifier, at index 14, is checked on its own against the engine.
            Assert.Equal(Args("7", "ch", "sub", "im", "aid", "http://login", "android", "", "TestOS 1", "TestPhone", false, true, true, true), r[..14]);
            Assert.Equal(SystemInfo.deviceUniqueIdentifier, r[14]);
            // Every read asks the host again.
            Host.Set("_zoneTag", "8");
            Assert.Equal("8", Lua.Eval("SDKHelper.instance.zoneTag"));
            // The script side may only read these properties; an assignment raises a Lua error
            // instead of being ignored.
            Assert.Contains("not writable", Lua.ErrorOf("SDKHelper.instance.zoneTag = 'x'"));
        }
        finally
        {
            // SystemInfo and Network are static, so the values set above would leak into later
            // tests if an assertion failed before a reset outside finally.
            SystemInfo.Reset();
            Network.Reset();
        }
    }

    [Fact]
    public void GoogleADsAsksUntilTheHostAnswersThenKeepsThatAnswer()
    {
        // Four reads make three host calls: the first two each ask, the third asks and keeps
        // "ad-1", and the fourth, from Lua, is served from the kept value although the host would
        // now say "ad-2".
        var sdk = Bridge();
        Host.Set("googleInit", "");
        Assert.Equal("", sdk.GoogleADs);
        Assert.Equal("", sdk.GoogleADs);
        Assert.Equal(2, Host.CallsOf("googleInit").Count);

        Host.Set("googleInit", "ad-1");
        Assert.Equal("ad-1", sdk.GoogleADs);
        Host.Set("googleInit", "ad-2");
        Assert.Equal("ad-1", Lua.Eval("SDKHelper.instance.GoogleADs"));
        Assert.Equal(3, Host.CallsOf("googleInit").Count);
    }

    /// <summary>A two-button box as asked for: its buttons in order, each label with its action.</summary>
    private sealed record Box(string Title, string Content, string First, ActionDelegate? OnFirst, string Second, ActionDelegate? OnSecond);

    /// <summary>
    /// Four different texts, so that a swapped title, content or button label shows up in the
    /// comparison.
    /// </summary>
    private static readonly LanHintItem QuitTexts = new() { Hint = "Notice", QuitGame = "Quit the game?", sure = "Yes", cancel = "No" };

    /// <summary>Presses and releases the back key over two frames; returns the boxes asked for.</summary>
    private List<Box> BackKey(bool hint, bool enable = false, bool quit = false)
    {
        // May be called twice in one test: the bridge is reused, while the box list, the alert
        // delegate and the input are new on each call.
        Bridge();
        Host.Set("enableSDK", enable);
        Host.Set("_SDKQuit", quit);
        if (hint) MsgCenter.Broadcast(SysMsgDef.Notify_Hint, QuitTexts);
        var boxes = new List<Box>();
        SysDelegate.showAlertView = (t, c, first, onFirst, second, onSecond) => boxes.Add(new(t, c, first, onFirst, second, onSecond));
        var input = new ScriptedInput().Keys(KeyCode.Escape);
        FrameLoop.Input = input;
        Frame();
        // Checked while the key is still held: the bridge acts on the release, so a box here would
        // mean that it reacted to the press.
        Assert.Empty(boxes);
        input.Keys();
        Frame();
        return boxes;
    }

    [Fact]
    public void BackKeyWithTheSdkOffAsksTheQuitBoxAndOnlyItsConfirmQuits()
    {
        var boxes = BackKey(hint: true);
        var box = Assert.Single(boxes);
        // "cancel" first with no action, then "sure", which quits.
        Assert.Equal(("Notice", "Quit the game?", "No", "Yes"), (box.Title, box.Content, box.First, box.Second));
        // A null action means that the first button only closes the box; the quit hangs on the
        // second button alone.
        Assert.Null(box.OnFirst);
        Assert.False(Application.QuitRequested);
        // One more frame with the key up must not ask again, so one press and release gives one
        // box.
        Frame();
        Assert.Single(boxes);
        box.OnSecond!();
        Assert.True(Application.QuitRequested);
        Assert.Empty(Host.CallsOf("onBackPressed"));
        // With the SDK off the host is not even asked whether it handles quitting.
        Assert.Empty(Host.CallsOf("_SDKQuit"));
    }

    /// <summary>
    /// With the SDK on, "_SDKQuit" is asked once and decides: true sends the key to the host even
    /// without hint texts, false falls back to the box. Without hint texts and with the SDK off,
    /// nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, 0)]
    [InlineData(true, true, false, 1, 0)]
    [InlineData(true, true, true, 0, 1)]
    [InlineData(false, true, true, 0, 1)]
    public void BackKeyGoesToTheHostOnlyWhenItTakesTheQuit(bool hint, bool enable, bool quit, int boxes, int hostBacks)
    {
        Assert.Equal(boxes, BackKey(hint, enable, quit).Count);
        Assert.Equal(hostBacks, Host.CallsOf("onBackPressed").Count);
        Assert.Equal(enable ? 1 : 0, Host.CallsOf("_SDKQuit").Count);
    }

    [Fact]
    public void BackKeyWithoutMessageBoxesLogsAndStaysOpen()
    {
        Bridge();
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, QuitTexts);
        // Each Keys call scripts one frame: Escape held in the first, nothing held in the second,
        // which makes the release.
        FrameLoop.Input = new ScriptedInput().Keys(KeyCode.Escape).Keys();
        Frame();
        Frame();
        Assert.Contains(Logs.Warnings, w => w.Contains("back key"));
        // No alert delegate is set here, and without a way to confirm the game must not quit by
        // itself.
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void BackKeyOverAScreenAboveTheMainOneIsLeftToThatScreen()
    {
        // A back-stack record: a module stands above the main one and returns on the key itself.
        var stack = (List<Client.Library.UI.ModuleRecord>)Client.Library.UI.ModuleManager.instance.BackStack;
        stack.Add(new("MainUI"));
        Assert.Empty(BackKey(hint: true));
        // With the record gone the same key press asks the box again, which shows that the record
        // alone held it back.
        stack.Clear();
        Assert.Single(BackKey(hint: true));
    }
}
