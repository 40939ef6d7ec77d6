/*
 * Loads the resources by name and checks their content, so a bad edit to a shipped asset fails
 * here and not at start-up. The hint text is parsed as JSON and checked item by item. The start
 * screen is instantiated under a canvas and run for one frame, then judged by its draw order,
 * layout and glyphs.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests;

/// <summary>The built-in resources that ship with the application load and hold what start-up reads.</summary>
public class ShippedResourcesTests : WorldTest
{
    /// <summary>
    /// The sequence is compared as a whole, so a missing, extra or reordered member fails. A new
    /// member has to be added here and to each item of the asset.
    /// </summary>
    private static readonly string[] HintMembers =
    [
        "lan", "textWhenUnzip", "textWhenFinished", "textDownload", "textDownloadFinished", "textDownloadUnzip",
        "textDownloadUnzipFinished", "CheckResource", "Hint", "QuitGame", "sure", "cancel", "netError", "netErrorDesp",
        "retry", "updatefromStoreHint", "updatefromDownloadHint", "updateContent",
    ];

    [Fact]
    public void UnzipHintHasTheVersionAndCompleteItemsForChineseAndTheDefault()
    {
        var asset = BuiltinResources.Load<TextAsset>("UnzipHint");
        Assert.NotNull(asset);
        using var doc = JsonDocument.Parse(asset.text);
        Assert.Matches(@"^\d+(\.\d+){1,3}$", doc.RootElement.GetProperty("version").GetString());

        var items = doc.RootElement.GetProperty("desp").EnumerateArray().ToList();
        foreach (var item in items)
        {
            Assert.Equal(HintMembers, item.EnumerateObject().Select(p => p.Name));
            Assert.All(item.EnumerateObject(), p => Assert.False(string.IsNullOrWhiteSpace(p.Value.GetString())));
            // The text is a format string, and without the placeholder the inserted value would
            // silently vanish.
            Assert.Contains("{0}", item.GetProperty("updateContent").GetString());
        }
        // One item can serve several languages, separated by commas. Entries are compared exactly,
        // so a space after a comma would break the match.
        var lans = items.Select(i => i.GetProperty("lan").GetString()!.Split(',')).ToList();
        Assert.Contains(lans, l => l.Contains("zh-hans") && l.Contains("ChineseSimplified"));
        // The fallback item must carry "default" as its only entry.
        Assert.Contains(lans, l => l.SequenceEqual(["default"]));
    }

    [Fact]
    public void StartScreenDrawsABackgroundOverTheWholeCanvasThenTitleAndLoadingLines()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("Prefabs/start");
        Assert.NotNull(template);
        // Set before the canvas is built, so the background's rect can be compared with a known
        // screen size.
        Screen.SetResolution(640, 1136);
        UI.Ui.MainCamera();
        var canvas = UI.Ui.Root("Canvas");
        var start = template.Instantiate(canvas.transform, worldPositionStays: false);
        Frame();
        Assert.Empty(Logs.Errors);

        var list = new CanvasDrawList();
        list.Build();
        // The list runs from back to front, so the background must come first or it would cover
        // the texts.
        Assert.Equal(["background", "band", "title", "loading", "loadingLatin"], UI.Ui.DrawOrder(list));
        var background = start.transform.Find("background")!.GetComponent<Image>()!;
        Assert.Equal(new Rect(0, 0, 640, 1136), RectTransformUtility.ScreenRect(background.rectTransform, Camera.main));
        Assert.Equal(1f, background.color.a);
        // A full-screen image that took raycasts could catch input meant for what lies behind it.
        Assert.False(background.raycastTarget);

        var texts = start.GetComponentsInChildren<Text>();
        Assert.Contains(texts, t => t.text == "正在加载…");
        Assert.Contains(texts, t => t.text.Any(char.IsAsciiLetter));
        // Every character of the screen has a glyph in the font that draws it: no boxes.
        foreach (var t in texts)
            foreach (var rune in t.text.EnumerateRunes())
                Assert.True(t.activeFont.HasCharacter(rune.Value), $"no glyph for '{rune}' in {t.name}");
    }
}
