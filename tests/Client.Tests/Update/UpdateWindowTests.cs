using Client.Library;
using Client.Library.Boot;
using Client.Tests.Http;
using Engine;
using Engine.Testing;

namespace Client.Tests.Update;

/// <summary>
/// The whole boot in a real window against the stand-in server offering the sample's second
/// version over slow archives: the progress panel shows the download's sizes moving and its bar,
/// then the new title is on screen. The player's own built-in resources are used.
/// </summary>
public sealed class UpdateWindowTests : ChannelTest
{
    private readonly TestFolders _folders;

    // After the base world, which points the folders at its shared defaults.
    public UpdateWindowTests() => _folders = new TestFolders();

    [WindowFact]
    public void TheWindowShowsTheProgressPanelMovingThenTheNewTitle()
    {
        var root = Path.Combine(AppPaths.persistentDataPath, "..", "content");
        var content = SampleUpdateContent.Build(Server, root, PassPhrase, Salt, DataKey, noiseBundles: 2, archives: 2,
            pieceSize: 4 * 1024, pieceDelay: TimeSpan.FromMilliseconds(30));
        AppPaths.streamingAssetsPath = content.V1;
        Launcher.Services = new BootServices();
        ClientScenes.Register();

        var sizes = new List<string>();
        PixelImage? during = null, after = null;
        string? versionShown = null;
        int frames = 0, titleFrames = 0;
        WindowHost.Run(new WindowOptions { Title = "update window test", TargetFps = 0 }, () =>
        {
            if (++frames == 1) Scenes.Load(ClientScenes.First);
            Clock.Advance(1.0 / 60);
            Thread.Sleep(2);
            if (SceneObject.Find("Canvas/ProgressViewHelper")?.GetComponent<ResourceProgressViewHelper>() is { _sizeText: { } size } panel
                && size.gameObject.activeInHierarchy && (sizes.Count == 0 || sizes[^1] != size.text))
            {
                sizes.Add(size.text);
                versionShown = panel._verTxt?.text;
                if (during == null && panel._updateProgresSlider!.value is > 0.3f and < 0.9f) during = FrameLoop.Renderer!.CaptureFrame();
            }
            if (SceneObject.Find("TitleBanner") != null && ++titleFrames == 5)
            {
                after = FrameLoop.Renderer!.CaptureFrame();
                Application.Quit();
            }
            if (frames > 20_000) Application.Quit();
        });

        Assert.True(sizes.Count >= 3, "sizes seen: " + string.Join(" | ", sizes));
        var total = ResourceProgressViewHelper.SizeText(0, content.Offer.Archives.Sum(a => a.Size) / 1024f / 1024f).Split('/')[1];
        Assert.All(sizes, s => Assert.EndsWith("/" + total, s));
        var done = sizes.Select(s => float.Parse(s.Split('M')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(done.Order().ToList(), done);
        Assert.Equal("1.0.0", versionShown);
        Assert.NotNull(during);
        Assert.NotNull(after);
        // The bar's fill is the panel's green; the new title's band is the update's darker green.
        Assert.True(Count(during!, c => c.r < 90 && c.g > 190 && c.b is > 100 and < 170) > 200, "no progress bar on screen");
        Assert.True(Count(after!, c => c.r is > 30 and < 70 && c.g is > 105 and < 145 && c.b is > 30 and < 70) > 5000, "no new title band on screen");
        Assert.Equal(SampleUpdateContent.NewVersion, Prefs.GetString("resVersion"));
    }

    private static int Count(PixelImage image, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                if (match(image[x, y])) n++;
        return n;
    }

    public override void Dispose()
    {
        Launcher.Services = new BootServices();
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
        _folders.Dispose();
    }
}
