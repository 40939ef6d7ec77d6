using Client.Library;
using Client.Library.Platform;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The boot with its own subsystem calls, as far as they go, over the desktop stand-in.</summary>
public sealed class HostBootTests : FolderTest
{
    private readonly DesktopHost _host = new();

    public HostBootTests()
    {
        HostPlatform.Current = _host;
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """
            {"version":"1.0.0.0","desp":[{"lan":"default","Hint":"Notice","QuitGame":"Quit?","sure":"OK","cancel":"Back"}]}
            """));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        ClientScenes.Register();
    }

    public override void Dispose()
    {
        FrameLoop.Input = null;
        SysDelegate.showAlertView = null;
        base.Dispose();
    }

    [Fact]
    public void BootStartsTheBridgeReportsItsStepsHandsTheIdentityAndArmsTheQuitBox()
    {
        _host.Set("_zoneTag", "zone-4");
        _host.Set("_imei", "imei-1");
        Scenes.Load(ClientScenes.First);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, Launcher.Instance!.BootStep);

        Assert.Equal(
        [
            "_init:__SDKHelper,loginSuccess,loginFail,logout", "_logEvent:Unzip,", "_logEvent:UnzipFinished,",
            "_zoneTag:", "_channel:", "_imei:", "_androidid:", "_logEvent:CheckUpdate,", "_logEvent:UpdateFinished,",
        ], _host.Calls.Select(c => c.Method + ":" + string.Join(",", c.Args)));
        var front = HttpBehaviour.instance;
        Assert.Equal(("zone-4", "desktop", "imei-1", "android", SystemInfo.deviceUniqueIdentifier), (front.zoneTag, front.channel, front.imei, front.platform, front.udid));

        // The hint record the boot announced gives the quit box its texts.
        var boxes = new List<string>();
        SysDelegate.showAlertView = (title, content, sure, _, cancel, _) => boxes.Add($"{title}|{content}|{sure}|{cancel}");
        FrameLoop.Input = new ScriptedInput().Keys(KeyCode.Escape).Keys();
        Frame();
        Frame();
        Assert.Equal(["Notice|Quit?|OK|Back"], boxes);
    }
}
