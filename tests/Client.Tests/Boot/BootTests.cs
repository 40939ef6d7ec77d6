/*
 * Drives the launcher through boot, failed connects, focus loss, quit and relaunch, and checks
 * what it asks of its services. RecordingServices is installed through the static
 * Launcher.Services; it notes calls in Calls and invokes completion callbacks at once, so a few
 * frames finish a boot. StepEntered fills a parallel list of step numbers. Services and handler
 * must be set before the first scene loads, and Dispose takes them out again because they are
 * static.
 */
using Client.Library;
using Client.Library.Boot;
using Engine;

namespace Client.Tests.Boot;

/// <summary>Boot services that record the calls and can fail the session a number of times.</summary>
internal sealed class RecordingServices : BootServices
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Number of connects still to fail. ConnectServer counts it down and calls done either way, so
    /// failure shows only in IsServerConnected.
    /// </summary>
    public int FailConnects;
    private bool _connected;

    public override void StartHostBridge() => Calls.Add("host");
    public override void LogEvent(string eventName) => Calls.Add("event:" + eventName);
    public override void InitUpdateManager(Action unpacked) { Calls.Add("update-manager"); unpacked(); }
    public override void InstallWwwPost() => Calls.Add("www");
    /// <summary>
    /// Null instead of an enumerator leaves nothing to run over several frames.
    /// </summary>
    public override System.Collections.IEnumerator? InitResourceIndex() { Calls.Add("res-index"); return null; }
    public override void HandIdentity(LanHintItem? hint) => Calls.Add("identity:" + hint?.lan);
    public override void LoadHttpParam(string language, string serverUrl, int timeoutSec, int checkSec) =>
        Calls.Add($"http:{language}|{serverUrl}|{timeoutSec}|{checkSec}");
    public override void InitMessageBoxes() => Calls.Add("boxes");
    public override void InitLoading(Action done) { Calls.Add("loading"); done(); }
    /// <summary>
    /// Not noted in Calls, so the expected call lists hold no entry for it.
    /// </summary>
    public override void SetServerConnected(bool value) => _connected = value;
    public override bool IsServerConnected => _connected;
    public override void ConnectServer(Action done)
    {
        Calls.Add("connect");
        if (FailConnects > 0) FailConnects--; else _connected = true;
        done();
    }
    public override void CreateBanners() => Calls.Add("banners");
    public override void CheckRsaKey(Action done) { Calls.Add("key"); done(); }
    public override void CheckUpdateResources(Action<bool> done) { Calls.Add("check-update"); done(false); }
    public override void TakeResourceVersion() => Calls.Add("version");
    public override void DestroyUpdateManager() => Calls.Add("destroy-update");
    public override void CreateLoadLayers() => Calls.Add("load-layers");
    public override System.Collections.IEnumerator? InitLoadLua() { Calls.Add("load-lua"); return null; }
    public override void StartTimeService() => Calls.Add("time");
    public override bool RunLauncherScript(Launcher launcher) { Calls.Add("launcher.lua"); return false; }
    public override void RecordOnline(int type) => Calls.Add("online:" + type);
    /// <summary>
    /// Wraps the base list instead of replacing it: each real Clear still runs, right after its
    /// name is noted, and the order stays that of the base class.
    /// </summary>
    public override IEnumerable<(string Name, Action Clear)> RelaunchClearList() =>
        base.RelaunchClearList().Select(e => (e.Name, (Action)(() => { Calls.Add("clear:" + e.Name); e.Clear(); })));
}

public class BootTests : WorldTest
{
    private readonly RecordingServices _services = new();
    private readonly List<int> _steps = [];

    public BootTests()
    {
        Launcher.Services = _services;
        Launcher.StepEntered += _steps.Add;
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """
            {"version":"1.0.0.0","desp":[
              {"lan":"zh-hans,ChineseSimplified","netError":"网络错误","netErrorDesp":"d","sure":"确定"},
              {"lan":"default","netError":"Network error","netErrorDesp":"d","sure":"OK"}]}
            """));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start","children":[{"name":"title"}]}"""));
        ClientScenes.Register();
    }

    public override void Dispose()
    {
        // Two delegates with the same target and method are equal, so this removes the handler
        // added in the constructor. Left in place, the static event would go on filling this
        // test's list.
        Launcher.StepEntered -= _steps.Add;
        Launcher.Services = new BootServices();
        base.Dispose();
    }

    /// <summary>
    /// Five frames cover the whole sequence because the services answer at once. Callers can take
    /// the boot as finished, except when FailConnects holds it up.
    /// </summary>
    private Launcher Boot()
    {
        Scenes.Load(ClientScenes.First);
        for (int i = 0; i < 5; i++) Frame();
        return Launcher.Instance!;
    }

    [Fact]
    public void BootRunsEveryStepInOrderAndReachesTheLauncherScript()
    {
        SystemInfo.systemLanguage = Enum.Parse<SystemLanguage>("English");
        var launcher = Boot();
        Assert.Equal(Enumerable.Range(1, 19), _steps);
        // Hint and language differ here: an English system selects the "default" hint, yet
        // LoadHttpParam receives "zh-hans", an empty server URL and the numbers 5 and 60.
        Assert.Equal(
        [
            "host", "event:Unzip", "update-manager", "event:UnzipFinished", "www", "res-index",
            "identity:default", "http:zh-hans||5|60", "boxes", "loading", "connect", "banners", "key",
            "event:CheckUpdate", "check-update", "version", "destroy-update", "event:UpdateFinished",
            "load-layers", "load-lua", "time", "launcher.lua",
        ], _services.Calls);
        Assert.False(launcher.hasLuaScript);
        Assert.NotNull(SceneObject.Find("Canvas/start"));
        // The recorded steps end at 19 but the counter reads 0, so it is reset once the sequence
        // is over.
        Assert.Equal(0, launcher.BootStep);
    }

    [Theory]
    [InlineData("ChineseSimplified", "", "zh-hans,ChineseSimplified")]
    [InlineData("English", "", "default")]
    [InlineData("English", "zh-hans", "zh-hans,ChineseSimplified")]
    public void HintRecordFollowsPreferenceThenSystemLanguage(string system, string pref, string expected)
    {
        SystemInfo.systemLanguage = Enum.Parse<SystemLanguage>(system);
        // A stored preference outranks the system language, so rows without one must delete the
        // key or an earlier value could decide the result.
        if (pref != "") Prefs.SetString("language", pref); else Prefs.DeleteKey("language");
        var hints = Launcher.LoadLocalConfig();
        Assert.Equal(expected, Launcher.checkLanHint(hints)?.lan);
        Prefs.DeleteKey("language");
    }

    [Fact]
    public void LaterItemHoldingTheLanguageWins()
    {
        // Both items match "en", the first as its whole text and the second as one entry of a
        // comma list. Expecting "b" shows that the search does not stop at the first match.
        var hints = UnzipHint.Parse("""{"version":"1","desp":[{"lan":"en","sure":"a"},{"lan":"x,en","sure":"b"}]}""");
        Prefs.SetString("language", "en");
        Assert.Equal("b", Launcher.checkLanHint(hints)?.sure);
        Prefs.DeleteKey("language");
    }

    [Fact]
    public void SixFailedConnectsAskForTheWarningOnceAndItsConfirmStartsSixMore()
    {
        var warnings = new List<ActionDelegate>();
        // Keeps the confirm callback without running it, so the test decides when the launcher may
        // go on.
        SysDelegate.showWarning = (title, content, sure, onSure) => warnings.Add(onSure!);
        // Twelve failures fill two rounds of six. The counter is then 0, so the connect after the
        // second confirm, the thirteenth, succeeds and boot reaches the banners.
        _services.FailConnects = 12;
        SystemInfo.systemLanguage = Enum.Parse<SystemLanguage>("English");
        Boot();
        // The surplus frames prove the wait: with no confirm, the count stays at six and no second
        // warning comes.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Single(warnings);
        Assert.Equal(6, _services.Calls.Count(c => c == "connect"));
        warnings[0]();
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(2, warnings.Count);
        Assert.Equal(12, _services.Calls.Count(c => c == "connect"));
        warnings[1]();
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(13, _services.Calls.Count(c => c == "connect"));
        Assert.Contains("banners", _services.Calls);
        SysDelegate.showWarning = null;
    }

    [Fact]
    public void FocusAwayLongerThanTheLimitBroadcastsReload()
    {
        Boot();
        int reloads = 0;
        MsgCenter.Subscribe(SysMsgDef.Notify_Reload, _ => reloads++);
        Application.SetFocus(false);
        // 540 seconds away must not reload and 601 must, which places the limit between them. The
        // clock is advanced by hand, so no real time passes.
        Clock.Advance(9 * 60);
        Application.SetFocus(true);
        Assert.Equal(0, reloads);
        Application.SetFocus(false);
        Clock.Advance(10 * 60 + 1);
        Application.SetFocus(true);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void RecordOnlineThenQuitSendsOnlineThenOffline()
    {
        Boot();
        MsgCenter.Broadcast(SysMsgDef.Notify_RecordOnline);
        Application.RunQuit();
        Assert.Equal(["online:1", "online:2"], _services.Calls.Where(c => c.StartsWith("online")));
    }

    [Fact]
    public void LogoutBetweenOnlineAndQuitSendsNoOffline()
    {
        Boot();
        MsgCenter.Broadcast(SysMsgDef.Notify_RecordOnline);
        // Expiry ends the login, and with it the reason for an offline record, so quitting adds
        // nothing after "online:1".
        MsgCenter.Broadcast(SysMsgDef.Notify_SessionExpired);
        Application.RunQuit();
        Assert.Equal(["online:1"], _services.Calls.Where(c => c.StartsWith("online")));
        Assert.False(AppData.instance.IsLogined);
    }

    [Fact]
    public void RelaunchClearsInOrderAndBootsAgain()
    {
        var launcher = Boot();
        // Set to true so that the false read after the relaunch proves the state was really
        // cleared.
        AppData.instance.IsLogined = true;
        // Both lists are emptied after the first boot, leaving only what the relaunch itself does.
        _services.Calls.Clear();
        _steps.Clear();
        MsgCenter.Broadcast(SysMsgDef.Notify_ReLaunch);
        for (int i = 0; i < 5; i++) Frame();
        // The prefix "clear:" is six characters long, so the slice leaves the bare name.
        var clears = _services.Calls.Where(c => c.StartsWith("clear:")).Select(c => c[6..]).ToArray();
        Assert.Equal(
        [
            "ResTableContainer", "MsgCenter", "RootManager", "ConfigUtil", "Loading", "MessageManager",
            "ResourceUpdateManager", "HttpBehaviour", "AppData", "TimeManager", "MoneyBanner", "HintUILayer",
            "RSADecoder", "InitBehaviour", "LoadUIMgr", "LuaHelper", "ModuleManager", "AudioManager",
            "GuideManager", "ObjectCache", "ResManager",
        ], clears);
        Assert.False(AppData.instance.IsLogined);
        Assert.Equal(Enumerable.Range(1, 19), _steps);
        Assert.Contains("launcher.lua", _services.Calls);
        // Subscriptions made before the relaunch are gone; the launcher's are back.
        MsgCenter.Broadcast(SysMsgDef.Notify_RecordOnline);
        Assert.Contains("online:1", _services.Calls);
        // The relaunch boots the same launcher again instead of creating another.
        Assert.Same(launcher, Launcher.Instance);
    }

    [Fact]
    public void MissingOrDamagedUnzipHintLogsAndBootGoesOn()
    {
        // Overwrites the valid hint from the constructor with text that cannot be parsed. Boot has
        // to log the error and still reach step 19.
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", "{not json"));
        Boot();
        Assert.Contains(Logs.Errors, e => e.Contains("UnzipHint"));
        Assert.Equal(19, _steps.Max());
    }
}
