using Client.Library;
using Client.Tests.Http;
using Client.Tests.Res;
using ContentBuilder;
using Engine;

namespace Client.Tests.Tables;

/// <summary>The whole boot over the shipped sample content against the stand-in game server.</summary>
public sealed class SampleBootTests : ChannelTest
{
    private readonly ContentFixture content = new();
    private readonly TempFolder persistent = new();

    private static string SampleRoot() => Path.Combine(RepoPaths.Root, "samples", "Content");

    public SampleBootTests()
    {
        AppPaths.persistentDataPath = persistent.Path;
        AppPaths.streamingAssetsPath = content.OutDir;
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """{"version":"1.0.0.0","desp":[{"lan":"default","sure":"OK"}]}"""));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        ClientScenes.Register();
    }

    [Fact]
    public void TheLauncherScriptLoadsTheEncipheredTablesAndTheirTextsComeTranslated()
    {
        var settings = BuildSettings.Load(Path.Combine(SampleRoot(), "content.json"));
        settings.ConfigValues = new() { ["server"] = Server.Url.ToString(), ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        Assert.True(new ContentBuild(SampleRoot(), settings, DataKey).Build(content.OutDir, null).Bundles > 0);

        Scenes.Load(ClientScenes.First);
        FramesUntil(() => ResTableContainer.instance.GetTable(ConstantTbl.tblName) != null, "the tables to load");

        var constant = ResTableContainer.instance.GetTable(ConstantTbl.tblName)!;
        Assert.Equal("zh-hans", LocalizationHelper.instance.Language);
        Assert.Equal("欢迎", constant.Get("welcome", ConstantTbl.val));
        Assert.Equal(1, constant.GetInt("isGuideTrue", ConstantTbl.val));
        // The launcher script read the cell itself, and LocalizeHelper.lua translated it.
        FramesUntil(() => Logs.Entries.Any(e => e.Message.Contains("launcher.lua: tables loaded")), "the launcher script's callback");
        Assert.Contains(Logs.Entries, e => e.Message.Contains("launcher.lua: tables loaded, 欢迎"));
        // The boot hands the language in force to the HTTP front: every request names it.
        Assert.NotEmpty(Server.Requests);
        Assert.All(Server.Requests, r => Assert.Equal("zh-hans", r.Header("lan")));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        AssertNoSecretsLogged(keys: [DataKey]);
    }

    public override void Dispose()
    {
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
        AppPaths.Reset();
        content.Dispose();
        persistent.Dispose();
    }
}
