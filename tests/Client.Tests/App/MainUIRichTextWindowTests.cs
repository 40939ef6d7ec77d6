using Engine;

namespace Client.Tests.App;

/// <summary>
/// The sample's main screen in the real window: the coin and gem top bar, the moving marquee and
/// the rich-text chat line, whose inline sprite switches frames and whose link a real click raises
/// in the Lua handler.
/// </summary>
public sealed class MainUIRichTextWindowTests() : WindowPlayerTest("r1chTxtP", "r1chSlt")
{
    private static readonly Color32 Coin = new(0x8A, 0x5A, 0x00, 0xFF), Gem = new(0x00, 0x60, 0x8A, 0xFF);
    private static readonly Color32 Fire1 = new(255, 32, 32, 255), Fire2 = new(32, 160, 255, 255);

    [Fact]
    public void TheTopBarMarqueeAndChatLineDrawAndTheLinkAnswersAClick()
    {
        if (!CanDrive()) return;
        StartSamplePlayer();
        LogIn();
        Player!.WaitForLine(l => l.Contains("launcher.lua: MainUI entered", StringComparison.Ordinal), "the main module");
        var window = WindowOf(Player);

        // The top bar: both counters with their counts written in white.
        var shot = WaitFor(window, "the top bar", i => i.Count(0.1, 0.4, 0.02, 0.07, Coin) > 200 && i.Count(0.6, 0.9, 0.02, 0.07, Gem) > 200);
        Assert.True(shot.Count(0.1, 0.4, 0.02, 0.07, new Color32(255, 255, 255, 255), 40) > 20, "the coin count is drawn");
        Assert.True(shot.Count(0.6, 0.9, 0.02, 0.07, new Color32(255, 255, 255, 255), 40) > 20, "the gem count is drawn");

        // The marquee line moves: two captures of its band differ.
        WaitFor(window, "the marquee text", i => i.Count(0, 1, 0.10, 0.14, new Color32(255, 255, 255, 255), 40) > 30);
        var before = XwdImage.Capture(window);
        Thread.Sleep(400);
        var after = XwdImage.Capture(window);
        Assert.True(Differs(before, after, 0.10, 0.14), "the marquee did not move between two captures");

        // The inline sprite: captures 0.5 s apart show its two frames in turn.
        var frames = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var img = XwdImage.Capture(window);
            int red = img.Count(0.15, 0.95, 0.5, 0.6, Fire1, 30), blue = img.Count(0.15, 0.95, 0.5, 0.6, Fire2, 30);
            frames.Add(red > 100 ? "fire_1" : blue > 100 ? "fire_2" : "none");
            Thread.Sleep(500);
        }
        Assert.Contains("fire_1", frames);
        Assert.Contains("fire_2", frames);
        Assert.DoesNotContain("none", frames);

        // A real click on the link's text raises its target in the script.
        var (x, y) = ((int)(shot.Width * 0.2), (int)(shot.Height * 0.55));
        Until(() => PlayerProcess.Xdo("mousemove", "--window", window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1"),
            "MainUIView: link item_7", "the click on the chat line's link");
        Assert.DoesNotContain(Player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    private static bool Differs(XwdImage a, XwdImage b, double y0, double y1)
    {
        int n = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) n++;
        return n > 50;
    }

    private XwdImage WaitFor(string window, string what, Func<XwdImage, bool> test)
    {
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        while (true)
        {
            var image = XwdImage.Capture(window);
            if (test(image)) return image;
            Assert.False(Player!.HasExited, $"the player ended before {what}:\n{string.Join("\n", Player.Lines)}");
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}:\n{string.Join("\n", Player.Lines)}");
            Thread.Sleep(200);
        }
    }
}
