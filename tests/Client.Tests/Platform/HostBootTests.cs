/*
 * Runs the client's boot over the desktop host, with the resource index, Lua loading, server
 * connection, key check and update check replaced by steps that finish at once. The constructor
 * installs these services and the built-in resources before a test loads the first scene, because
 * the boot reads them from shared places. Frames then drive the boot, and the host's recorded
 * calls show what it did and in which order.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The boot with its own subsystem calls, as far as they go, over the desktop stand-in.</summary>
public sealed class HostBootTests : HostTest
{
    /// <summary>The real boot calls, but no game server and no bundles.</summary>
    private sealed class OfflineServices : Client.Library.Boot.BootServices
    {
        /// <summary>
        /// ConnectServer sets this before it calls done, so a callback that asks IsServerConnected
        /// already sees true.
        /// </summary>
        private bool _connected;
        public override System.Collections.IEnumerator? InitResourceIndex() => null;
        public override System.Collections.IEnumerator? InitLoadLua() => null;
        public override void SetServerConnected(bool value) => _connected = value;
        public override bool IsServerConnected => _connected;
        public override void ConnectServer(Action done) { _connected = true; done(); }
        public override void CheckRsaKey(Action done) => done();
        /// <summary>
        /// Passing false lets the boot go on without an update.
        /// </summary>
        public override void CheckUpdateResources(Action<bool> done) => done(false);
    }

    public override void Dispose()
    {
        // Launcher.Services is static, so the offline version would otherwise stay for later
        // tests.
        Launcher.Services = new Client.Library.Boot.BootServices();
        base.Dispose();
    }

    public HostBootTests()
    {
        Launcher.Services = new OfflineServices();
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """
            {"version":"1.0.0.0","desp":[{"lan":"default","Hint":"Notice","QuitGame":"Quit?","sure":"OK","cancel":"Back"}]}
            """));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        ClientScenes.Register();
    }

    [Fact]
    public void BootStartsTheBridgeReportsItsStepsHandsTheIdentityAndArmsTheQuitBox()
    {
        Host.Set("_zoneTag", "zone-4");
        Host.Set("_imei", "imei-1");
        Scenes.Load(ClientScenes.First);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, Launcher.Instance!.BootStep);

        // The whole list is compared, so an extra, missing or moved host call fails here,
        // including one added on purpose.
        Assert.Equal(
        [
            "_init:__SDKHelper,loginSuccess,loginFail,logout", "_logEvent:Unzip,", "_logEvent:UnzipFinished,",
            "_zoneTag:", "_channel:", "_imei:", "_androidid:", "_logEvent:CheckUpdate,", "_logEvent:UpdateFinished,",
        ], Host.Calls.Select(c => c.Method + ":" + string.Join(",", c.Args)));
        var front = HttpBehaviour.instance;
        // The channel was not set above and so shows the host's default, "desktop".
        Assert.Equal(("zone-4", "desktop", "imei-1", "android", SystemInfo.deviceUniqueIdentifier), (front.zoneTag, front.channel, front.imei, front.platform, front.udid));

        // The hint record the boot announced gives the quit box its texts.
        var boxes = new List<string>();
        // The cancel text is the first button and the sure text the second, hence Back before OK.
        SysDelegate.showAlertView = (title, content, first, _, second, _) => boxes.Add($"{title}|{content}|{first}|{second}");
        FrameLoop.Input = new ScriptedInput().Keys(KeyCode.Escape).Keys();
        Frame();
        Frame();
        // Exactly one box is expected although two frames ran.
        Assert.Equal(["Notice|Quit?|Back|OK"], boxes);
    }
}
