using Client.Library.Guide;
using Engine;

namespace Client.Tests.App;

/// <summary>
/// The sample's tutorial in the real player's window as a new account: the overlay darkens the screen around
/// the shop button with the hand on it, a click elsewhere does nothing, a click in the hole opens the shop
/// through the view's handler and the server keeps the progress, so the next start skips what was passed.
/// </summary>
public sealed class GuideWindowTests() : WindowPlayerTest("gu1deGm", "gdS4lt7")
{
    protected override bool PlaysTutorial => true;

    private static readonly Color32 MainUIBackground = new(0x1F, 0x6F, 0x4A, 0xFF);
    private static readonly Color32 ShopOrange = new(0xF2, 0xA9, 0x3B, 0xFF);
    private static readonly Color32 HandYellow = new(0xFF, 0xC8, 0x3C, 0xFF);

    // The overlay's dark panels (black at 0xB4) over the main window's green.
    private static readonly Color32 DarkenedBackground = new(0x09, 0x21, 0x16, 0xFF);

    [Fact]
    public void A_new_account_is_led_to_the_shop_and_a_second_start_skips_the_passed_step()
    {
        if (!CanDrive()) return;
        var data = StartSamplePlayer();
        var player = Player!;
        var account = LogIn();
        player.WaitForLine("launcher.lua: guide progress checked, all finished false", "the tutorial's progress");
        player.WaitForLine("launcher.lua: MainUI entered", "the main module");
        var window = WindowOf(player);

        // The shop button (0.7 down from the top) shows bright through the hole, the hand sits on it, the rest is dark.
        var shot = WaitFor(window, image =>
            image.Count(0.4, 0.6, 0.68, 0.72, ShopOrange) > 200
            && image.Count(0.53, 0.57, 0.71, 0.745, HandYellow) > 50
            && image.Count(0, 0.1, 0.3, 0.5, DarkenedBackground) > image.Width * image.Height / 200, "the overlay over the shop button");
        Assert.Equal(0, shot.Count(0, 0.1, 0.3, 0.5, MainUIBackground));

        // The controls button lies outside the hole: the mask takes the click.
        Click(window, shot, 0.5, 0.15);
        Thread.Sleep(1500);
        Assert.Equal(0, player.Count("MainUIView: OnControlsClick"));
        Assert.Equal(0, player.Count("MainUIView: OnShopClick"));

        Until(() => Click(window, shot, 0.5, 0.3), "Shop: DoEnable", "the click in the hole");
        Assert.Equal(1, player.Count("MainUIView: OnShopClick"));
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        while (!Server.Guide.Reports.Any(r => r.Report.stepId == 101 && r.Report.module is { moduleId: 1, status: 2 }))
        {
            Assert.True(DateTime.UtcNow < deadline, "no \"guideFinished\" for step 101");
            Thread.Sleep(100);
        }

        // In the shop the tutorial's second module shows a drag from the gift to the basket; the drag on the
        // overlay's proxy reaches the gift's own handler and ends the step.
        player.WaitForLine("ShopView: the tutorial shows the drag", "the drag step");
        Thread.Sleep(500);
        Until(() => Drag(window, shot, (0.12, 0.12), (0.88, 0.12)), "ShopView: gift dragged", "the drag on the overlay");
        while (!Server.Guide.Reports.Any(r => r.Report.stepId == 201 && r.Report.module is { moduleId: 2, status: 2 }))
        {
            Assert.True(DateTime.UtcNow < deadline, "no \"guideFinished\" for step 201");
            Thread.Sleep(100);
        }
        Assert.All(Server.Guide.Reports, r => Assert.Equal(account, r.Account));
        player.Dispose();
        int shopReports = Server.Guide.Reports.Count(r => r.Report.stepId == 101);

        // The same data folder remembers the account, which logs in again: the shop step is not shown again
        // and the screen is free.
        Player = player = new PlayerProcess("--streaming", Content.OutDir, "--data", data, "--temp", Path.Combine(Folders.Path, "tmp"));
        Assert.Equal(account, LogIn());
        player.WaitForLine("launcher.lua: guide progress checked, all finished true", "the progress again");
        player.WaitForLine("launcher.lua: MainUI entered", "the main module again");
        window = WindowOf(player);
        var free = WaitFor(window, image => image.Count(0, 0.1, 0.3, 0.5, MainUIBackground) > image.Width * image.Height / 100, "the main window without the overlay");
        Thread.Sleep(1000);
        free = XwdImage.Capture(window);
        Assert.Equal(0, free.Count(0, 0.1, 0.3, 0.5, DarkenedBackground));
        Assert.True(free.Count(0.53, 0.57, 0.71, 0.745, HandYellow) < 20, "no hand on the shop button");
        Until(() => Click(window, free, 0.5, 0.15), "controls: open", "the controls button on a free screen");
        Assert.Equal(shopReports, Server.Guide.Reports.Count(r => r.Report.stepId == 101));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
    }
}
