using Engine;

namespace Client.Tests.App;

/// <summary>
/// The sample game in the real player's window against the stand-in server: it enters "MainUI", a
/// pointer click on its shop button opens "Shop", Escape returns; each screen is checked on a capture
/// of the window, and the module hooks print in the navigation's order.
/// </summary>
public sealed class SampleGameWindowTests() : WindowPlayerTest("s4mpleGm", "gmS4lt7")
{
    private static readonly Color32 MainUIBackground = new(0x1F, 0x6F, 0x4A, 0xFF);
    private static readonly Color32 ShopBackground = new(0x5B, 0x2C, 0x83, 0xFF);

    [Fact]
    public void TheSampleEntersMainUIOpensTheShopOnAClickAndEscapeReturns()
    {
        if (!CanDrive()) return;
        Assert.True(PlayerProcess.HasTool("xwd"), "xwd captures the window (scripts/ensure-packages.sh installs it)");
        StartSamplePlayer();
        var player = Player!;
        LogIn();
        player.WaitForLine(l => l.Contains("launcher.lua: MainUI entered", StringComparison.Ordinal), "the main module");
        var window = WindowOf(player);
        // The launcher's notice pops over the middle of the screen for a moment first.
        player.WaitForLine(l => l.Contains("notice: open", StringComparison.Ordinal), "the notice");
        // The shop button sits at 0.3 of the height from the bottom, in its own orange.
        var main = WaitForScreen(window, MainUIBackground, "the MainUI screen with its shop button",
            image => image.Count(0.4, 0.6, 0.68, 0.72, new Color32(0xF2, 0xA9, 0x3B, 0xFF)) > 200);
        Until(() => Click(window, main, 0.5, 0.3), "Shop: DoEnable", "the click on the shop button");
        WaitForScreen(window, ShopBackground, "the Shop screen");

        Until(() => Key("Escape"), "MainUI: DoEnable", "the back key in the shop");
        WaitForScreen(window, MainUIBackground, "the MainUI screen again");

        var hooks = player.Lines.Where(l => l.StartsWith("MainUI: ", StringComparison.Ordinal) || l.StartsWith("Shop: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["MainUI: OnEnter", "MainUI: Disable", "Shop: OnEnter", "MainUI: OnDoHide", "Shop: DoEnable",
            "MainUI: OnDoUnhide", "Shop: OnExit", "MainUI: DoEnable"], hooks);
        Assert.Equal(1, player.Count("MainUIView: OnShopClick"));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    /// <summary>Captures the window until most of its left margin shows the screen's background (and the extra test holds).</summary>
    private XwdImage WaitForScreen(string window, Color32 background, string what, Func<XwdImage, bool>? also = null)
    {
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        while (true)
        {
            var image = XwdImage.Capture(window);
            int total = (int)(0.1 * image.Width) * (int)(0.4 * image.Height);
            if (image.Count(0, 0.1, 0.3, 0.7, background) > total * 9 / 10 && (also == null || also(image))) return image;
            Assert.False(Player!.HasExited, $"the player ended before {what}:\n{string.Join("\n", Player.Lines)}");
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}; centre pixel {image[image.Width / 2, image.Height / 2]}:\n{string.Join("\n", Player.Lines)}");
            Thread.Sleep(200);
        }
    }
}
