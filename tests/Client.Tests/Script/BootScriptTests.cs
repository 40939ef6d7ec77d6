using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>The boot runs the time service's script and then the launcher's, from a scripts folder.</summary>
public class BootScriptTests : ScriptTest
{
    private const string TimeScript = """
        function doInit()
            _G.order = (_G.order or "") .. "time;"
            _G.timeSelf = self
        end
        """;

    private const string LauncherScript = """
        runs = (runs or 0) + 1
        _G.boots = (_G.boots or 0) + 1
        function DoInit()
            _G.order = (_G.order or "") .. "launcher;"
            self.beginRound = 7
        end
        """;

    public BootScriptTests()
    {
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """{"version":"1.0.0.0","desp":[{"lan":"default","sure":"OK"}]}"""));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        File.WriteAllText(Path.Combine(AppPaths.streamingAssetsPath, "config.json"), "{}");
        ClientScenes.Register();
    }

    private Launcher Boot()
    {
        Scenes.Load(ClientScenes.First);
        for (int i = 0; i < 5; i++) Frame();
        var launcher = Launcher.Instance!;
        Assert.Equal(0, launcher.BootStep); // the boot task ran to its end
        return launcher;
    }

    [Fact]
    public void TheBootRunsTheTimeScriptThenTheLauncherScriptWithTheLauncherAsSelf()
    {
        Script("TimeManager.lua", TimeScript);
        Script("launcher.lua", LauncherScript);

        var launcher = Boot();

        Assert.True(launcher.hasLuaScript);
        Assert.Equal(7, launcher.beginRound);
        Assert.Same(launcher, launcher.scriptEnv!["self"]);
        Assert.Equal("time;launcher;", Lua.Global["order"]);
        Assert.True(TimeManager.instance.HasLuaScript);
        Assert.Same(TimeManager.instance, Lua.Global["timeSelf"]);
        Assert.Null(Lua.Global["runs"]);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ARelaunchGivesTheLauncherAFreshEnvironmentAndKeepsTheGlobals()
    {
        Script("TimeManager.lua", TimeScript);
        Script("launcher.lua", LauncherScript);
        var launcher = Boot();
        var first = launcher.scriptEnv!;
        var timeEnv = TimeManager.instance.scriptEnv!;

        MsgCenter.Broadcast(SysMsgDef.Notify_ReLaunch);
        for (int i = 0; i < 5; i++) Frame();

        Assert.False(first.IsAlive);
        Assert.False(timeEnv.IsAlive);
        Assert.Equal(1, launcher.scriptEnv!["runs"]);
        Assert.Equal(2, Lua.Global["boots"]);
        Assert.Equal("time;launcher;time;launcher;", Lua.Global["order"]);
    }

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("", false, null)]
    [InlineData("function DoInit()\n  error('script fault')\nend", true, "launcher:2: script fault")]
    public void ABootWithoutAWorkingLauncherScriptStillEnds(string? script, bool loaded, string? error)
    {
        if (script != null) Script("launcher.lua", script);

        var launcher = Boot();

        Assert.Equal(loaded, launcher.hasLuaScript);
        Assert.NotNull(SceneObject.Find("Canvas/start"));
        if (error == null) Assert.Empty(Logs.Errors);
        else Assert.Contains(Logs.Errors, e => e.Contains(error));
    }

    [Fact]
    public void TheLauncherReleasesItsEnvironmentWhenDestroyed()
    {
        Script("launcher.lua", LauncherScript);
        var launcher = Boot();
        LuaTable env = launcher.scriptEnv!;

        EngineObject.DestroyImmediate(launcher.gameObject);

        Assert.False(env.IsAlive);
    }
}
