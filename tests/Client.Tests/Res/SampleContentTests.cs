/*
 * Builds the sample content with the real build command into the folder that ResTest set as the
 * built-in one, then loads it through ResManager, ConfigUtil and ObjectCache. One long test walks
 * through scripts, protocols, configuration, the login screen, an animated character and sounds in
 * a single world. Each stage caches its names first, waits for the callback, and then checks the
 * resulting objects. A change to the samples, the builder or the loaders can therefore make it
 * fail.
 */
using System.Text;
using Client.Library;
using Client.Library.Crypto;
using ContentBuilder;
using Engine;

namespace Client.Tests.Res;

/// <summary>The shipped sample content, built by the real builder, served by the real managers.</summary>
public sealed class SampleContentTests : ResTest
{
    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder lead
    /// to the repository root. The test therefore needs the source tree at the place where it was
    /// compiled.
    /// </summary>
    private static string SampleRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/Content"));

    [Fact]
    public void TheSampleBuildsAndServesItsConfigurationScriptsProtocolsAndScreens()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The key given to the builder must be the one used for DecodeFile below, or the scripts
        // could not be read back.
        var code = BuildCommand.Run(["--source", SampleRoot(), "--settings", Path.Combine(SampleRoot(), "content.json"),
            "--data-key", Convert.ToBase64String(ContentFixture.DataKey), "--out", Content.OutDir, "--quiet"], output, error);
        // Passes the builder's own error text on as the failure message.
        Assert.True(code == 0, error.ToString());

        var res = ResManager.instance;
        Run(res.Init());
        Run(res.InitLoadLua());
        Assert.Contains("function DoInit", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(res.loadLua("launcher.lua"), ContentFixture.DataKey)));
        Assert.Contains("function doInit", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(res.loadLua("TimeManager.lua"), ContentFixture.DataKey)));
        Assert.Equal(["login.pb", "shop.pb"], res.pbNames());

        var done = false;
        ConfigUtil.instance.init(() => done = true);
        FramesUntil(() => done);
        Assert.StartsWith("http://127.0.0.1:", ConfigUtil.instance.loadStrValue("server"));

        var cache = ObjectCache.instance;
        var cached = false;
        cache.CacheAssets(false, "Login", null, () => cached = true, ["LoginView", "SpriteGray"]);
        FramesUntil(() => cached);
        var view = cache.CreateObject("LoginView", true)!;
        Assert.Equal("开始游戏 Start", view.transform.Find("title")!.GetComponent<Text>()!.text);
        // Neither sprite was requested by name; both arrive through the references in the
        // LoginView template.
        Assert.Equal("btn_start", view.transform.Find("startButton")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("icon_gold", view.transform.Find("coins")!.GetComponent<Image>()!.sprite!.name);
        // The banner is a JPEG: warm orange, redder to the right.
        var banner = view.transform.Find("banner")!.GetComponent<Image>()!.sprite!.texture!;
        Assert.Equal((96, 48), (banner.width, banner.height));
        // Samples at half height, a few pixels in from the left and right edges. The colours are
        // checked as ranges because JPEG compression does not keep exact values.
        var (left, right) = (banner.GetPixel32(2, 24), banner.GetPixel32(93, 24));
        Assert.True(left.r is > 190 and < 215 && right.r > 240 && left.g is > 110 and < 150 && left.b < 70, $"{left} {right}");
        Assert.Equal("UI/Gray", cache.SharedMaterial("SpriteGray")!.shader);

        // The animated character: skeleton data packed with its atlas, its template playing "born".
        cached = false;
        // The flag is lowered before each request; left true from the stage before, it would end
        // the wait at once and the lookups would come too early.
        cache.CacheAssets(false, "Hero", null, () => cached = true, ["hero", "SkeinFill"]);
        FramesUntil(() => cached);
        var hero = cache.CreateObject("hero", true)!.GetComponent<SkeletonGraphic>()!;
        var data = hero.skeletonDataAsset!;
        Assert.Equal(["born", "stand", "loop"], data.Animations.Select(a => a.Name));
        Assert.Equal((128, 128), (data.Atlas!.width, data.Atlas.height));
        Assert.Equal("born", hero.AnimationState!.GetCurrent(0)!.Animation.Name);
        // The shader named by the material must also be known to the engine, not just stored as
        // text.
        Assert.NotNull(Shader.Find(cache.SharedMaterial("SkeinFill")!.shader));
        cached = false;
        cache.CacheAssets(false, "Hero", null, () => cached = true, ["pop_in"]);
        FramesUntil(() => cached);
        Assert.Equal(0.3f, cache.SharedAnimationClip("pop_in")!.length, 4);

        // The sounds: the click decodes whole, the 8 s music streams.
        cached = false;
        cache.CacheAssets(true, "music", null, () => cached = true, ["sound_hint", "bgm_login"]);
        FramesUntil(() => cached);
        var click = cache.SharedAudioClip("sound_hint")!;
        var music = cache.SharedAudioClip("bgm_login")!;
        Assert.Equal((AudioClipLoadType.DecompressOnLoad, 22050, 1), (click.loadType, click.frequency, click.channels));
        // The length is rounded to two decimals so that a small deviation in the decoded duration
        // still equals 8.
        Assert.Equal((AudioClipLoadType.Streaming, 22050, 8f), (music.loadType, music.frequency, MathF.Round(music.length, 2)));
        // Checked last, so an error logged at any stage of the run fails the test.
        Assert.Empty(Logs.Errors);
    }
}
