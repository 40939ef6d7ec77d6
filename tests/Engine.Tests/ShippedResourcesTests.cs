using System.Text.Json;
using Engine;

namespace Engine.Tests;

/// <summary>The built-in resources that ship with the application load and hold what start-up reads.</summary>
public class ShippedResourcesTests : WorldTest
{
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
            Assert.Contains("{0}", item.GetProperty("updateContent").GetString());
        }
        var lans = items.Select(i => i.GetProperty("lan").GetString()!.Split(',')).ToList();
        Assert.Contains(lans, l => l.Contains("zh-hans") && l.Contains("ChineseSimplified"));
        Assert.Contains(lans, l => l.SequenceEqual(["default"]));
    }

    [Fact]
    public void StartScreenFillsItsParentWithBackgroundTitleAndLoadingLines()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("Prefabs/start");
        Assert.NotNull(template);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.rectTransform!.sizeDelta = new System.Numerics.Vector2(640, 1136);
        var start = template.Instantiate(canvas.transform, worldPositionStays: false);

        Assert.Equal(new Rect(-320, -568, 640, 1136), start.rectTransform!.rect);
        foreach (var name in new[] { "background", "title", "loading", "loadingLatin" })
            Assert.NotNull(start.transform.Find(name));
        var texts = Texts(template.Root).ToList();
        Assert.Contains("正在加载…", texts);
        Assert.Contains(texts, t => t.Any(char.IsAsciiLetter));
    }

    private static IEnumerable<string> Texts(TemplateNode node)
    {
        foreach (var c in node.Components)
            if (c.Fields.TryGetProperty("text", out var t)) yield return t.GetString()!;
        foreach (var child in node.Children)
            foreach (var t in Texts(child)) yield return t;
    }
}
