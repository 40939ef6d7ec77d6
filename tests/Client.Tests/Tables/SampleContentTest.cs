using Client.Library;
using Client.Tests.Http;
using Client.Tests.Res;
using ContentBuilder;
using Engine;

namespace Client.Tests.Tables;

/// <summary>The shipped sample content built for the stand-in game server, and the boot's first scene ready to load.</summary>
public abstract class SampleContentTest : ChannelTest
{
    private readonly ContentFixture content = new();
    private readonly TempFolder persistent = new();

    protected static string SampleRoot() => Path.Combine(RepoPaths.Root, "samples", "Content");

    protected SampleContentTest()
    {
        AppPaths.persistentDataPath = persistent.Path;
        AppPaths.streamingAssetsPath = content.OutDir;
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """{"version":"1.0.0.0","desp":[{"lan":"default","sure":"OK"}]}"""));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        ClientScenes.Register();
        // This account has passed the sample's tutorial: its mask stays off the screens under test.
        Server.Guide.FinishedForNewAccounts = [1, 2];
    }

    /// <summary>Builds the sample into the built-in content, its configuration pointing at the stand-in.</summary>
    protected void BuildSample()
    {
        var settings = BuildSettings.Load(Path.Combine(SampleRoot(), "content.json"));
        settings.ConfigValues = new() { ["server"] = Server.Url.ToString(), ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        Assert.True(new ContentBuild(SampleRoot(), settings, DataKey).Build(content.OutDir, null).Bundles > 0);
    }

    protected bool Logged(string line) => Logs.Entries.Any(e => e.Message.Contains(line, StringComparison.Ordinal));

    public override void Dispose()
    {
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
        AppPaths.Reset();
        content.Dispose();
        persistent.Dispose();
    }
}
