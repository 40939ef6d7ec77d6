using System.Globalization;
using System.Text.RegularExpressions;
using EventBusBridge;
using GameServer;
using Engine;

namespace Client.Tests.App;

/// <summary>
/// The sample game played through in the real player's window with the pointer and the keyboard, against the
/// stand-in game server (keeping its accounts in a save file) and the stand-in bridge: a new account logs in,
/// follows the tutorial into the shop, scrolls it, buys a good (the toast shows, the coins drop), sends a chat
/// line that comes back, switches the language, goes back to the quit box and cancels it. A second run, with
/// the server restarted from its save file, logs in as the same account: the coins stay spent and the tutorial
/// stays finished. Every stage is checked on a capture of the window.
/// </summary>
public sealed partial class SamplePlayThroughWindowTests() : WindowPlayerTest("pl4yThr", "plS4lt7")
{
    protected override bool PlaysTutorial => true;

    private static readonly Color32 ShopOrange = new(0xF2, 0xA9, 0x3B, 0xFF);
    private static readonly Color32 DarkenedBackground = new(0x09, 0x21, 0x16, 0xFF);
    private static readonly Color32 MainUIBackground = new(0x1F, 0x6F, 0x4A, 0xFF);
    private static readonly Color32 ShopBackground = new(0x5B, 0x2C, 0x83, 0xFF);
    private static readonly Color32 Cream = new(0xF4, 0xE8, 0xD0, 0xFF);
    private static readonly Color32 ChatBackground = new(0x1B, 0x2E, 0x45, 0xFF);
    private static readonly Color32 ToastText = new(0xFF, 0xE9, 0xA8, 0xFF);
    private static readonly Color32 White = new(0xFF, 0xFF, 0xFF, 0xFF);

    private string _window = "";
    private XwdImage? _size;

    protected override bool KeepsAccounts => true;

    [Fact]
    public async Task ANewAccountPlaysThroughEverythingAndASecondRunContinuesWhereItStopped()
    {
        if (!CanDrive()) return;
        using var bridge = StandInBridge.Start();
        var data = StartSamplePlayer(config: new Dictionary<string, string> { ["chatPort"] = bridge.Port.ToString(CultureInfo.InvariantCulture) });
        var player = Player!;

        // The login screen: the white name field (440 x 70 at 0.43 from the bottom) holds the proposed name in dark
        // text. A new account is typed over it.
        player.WaitForLine("LoginView: ready ", "the login screen");
        _window = WindowOf(player);
        WaitFor(_window, image => image.Count(0.2, 0.8, 0.545, 0.595, White) > image.Width * image.Height * 0.6 * 0.05 * 0.5
            && image.Count(0.2, 0.8, 0.545, 0.595, new Color32(0x20, 0x20, 0x20, 0xFF), tolerance: 60) > 30, "the name field with the proposed name");
        var account = "Tess" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        LogIn(account);
        Assert.Contains(player.Lines, l => l.Contains($"LoginView: logged in {account}, coins 1000", StringComparison.Ordinal));
        player.WaitForLine("launcher.lua: guide progress checked, all finished false", "the tutorial for a new account");
        player.WaitForLine("launcher.lua: MainUI entered", "the main module");

        // The tutorial: the screen is dark but for the shop button; a click in the hole opens the shop, where
        // the gift is dragged into the basket.
        var overlay = WaitFor(_window, image => image.Count(0.4, 0.6, 0.68, 0.72, ShopOrange) > 200
            && image.Count(0, 0.1, 0.3, 0.5, DarkenedBackground) > image.Width * image.Height / 200, "the tutorial's overlay over the shop button");
        Until(() => Click(0.5, 0.3), "Shop: DoEnable", "the click in the tutorial's hole");
        player.WaitForLine("ShopView: the tutorial shows the drag", "the tutorial's drag step");
        Thread.Sleep(500);
        Until(() => Drag((0.12, 0.12), (0.88, 0.12)), "ShopView: gift dragged", "the drag from the gift to the basket");
        WaitUntil(() => Server.Guide.Reports.Any(r => r.Account == account && r.Report.stepId == 201 && r.Report.module is { moduleId: 2, status: 2 }),
            "the tutorial's end reported for " + account);
        player.WaitForLine("ShopView: 10000 goods", "the shop's goods");
        var shop = WaitFor(_window, image => image.Count(0, 0.1, 0.3, 0.7, ShopBackground) > 0 && image.Count(0, 0.1, 0.3, 0.5, DarkenedBackground) == 0,
            "the shop without the tutorial's overlay");
        // The first row, made while the window was still opening, is drawn in the cells' own colour, not tinted.
        Assert.True(shop.Count(0.145, 0.19, 0.22, 0.3, Cream, tolerance: 6) > shop.Width * 0.045 * shop.Height * 0.08 * 0.8, "the first row in its own colour");

        // Scroll the list up by a drag: it reports other goods at the top and the capture shows other cells.
        int mark = player.Lines.Length;
        Drag((0.5, 0.3), (0.5, 0.7));
        WaitUntil(() => player.Lines[mark..].Any(l => Top(l) > 0), "the list to scroll");
        var scrolled = CaptureWhenQuiet(_window);
        Assert.True(shop.Differing(scrolled, 0.1, 0.9, 0.25, 0.75) > 2000, "the capture shows other cells");

        // Buy the good in the middle of the list: a large one asks first, in a box, and is confirmed there.
        mark = player.Lines.Length;
        // A tap that meets the gap between two rows is tried again a little lower.
        double tapY = 0.6;
        Until(() => { Click(0.5, tapY); tapY -= 0.02; }, "ShopView: buying", "the tap on a good", l => l.Contains("ShopView: buying ", StringComparison.Ordinal) || l.Contains("ShopView: large buy ", StringComparison.Ordinal));
        if (player.Lines[mark..].Any(l => l.Contains("ShopView: large buy ", StringComparison.Ordinal)))
        {
            var box = WaitFor(_window, BoxShown, "the box that asks before a large buy");
            Assert.True(box.Count(0.6, 0.8, 0.63, 0.66, BoxGreen) > 100, "the box's buy button");
            Until(() => Click(0.695, 0.355), "ShopView: bought ", "the confirm of the large buy");
        }
        var bought = player.WaitForLine(l => l.Contains("ShopView: bought ", StringComparison.Ordinal), "the buy");
        var toast = WaitFor(_window, image => image.Count(0.3, 0.8, 0.3, 0.55, ToastText) > 50, "the reward toast");
        var match = Bought().Match(bought);
        Assert.True(match.Success, bought);
        long coins = long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(coins, 10, 990);
        Assert.Equal(coins, Server.Accounts.Money(account)!.Value.Coins);
        // The coin counts of the top bar and of the shop changed from the capture before the buy.
        Assert.True(scrolled.Differing(toast, 0.05, 0.45, 0.02, 0.07) > 20, "the top bar's coin count changed");
        Assert.True(scrolled.Differing(toast, 0.3, 0.7, 0.85, 0.91) > 20, "the shop's coin count changed");

        // Back on the main screen, the chat: a typed line goes out over the bridge and comes back onto the board.
        Until(() => Key("Escape"), "MainUI: DoEnable", "the back key in the shop");
        WaitFor(_window, image => image.Count(0, 0.1, 0.3, 0.7, MainUIBackground) > 0, "the main screen");
        Until(() => Click(0.3, 0.22), "ChatView: online", "the chat, online");
        var chatEmpty = WaitFor(_window, image => image.Count(0, 0.04, 0.3, 0.7, ChatBackground) > 0, "the chat screen");
        Click(0.4, 0.11);
        Thread.Sleep(300);
        PlayerProcess.Xdo("type", "--delay", "100", "hello there");
        Until(() => Key("Return"), $"ChatRoom: got {account}: hello there", "the chat line back from the bridge");
        var chatLine = WaitFor(_window, image => chatEmpty.Differing(image, 0.05, 0.95, 0.26, 0.81) > 100, "the line on the chat board");
        Assert.True(chatLine.Count(0.05, 0.95, 0.26, 0.81, White) > chatEmpty.Count(0.05, 0.95, 0.26, 0.81, White), "white text on the board");

        // The language switch changes the main screen's texts.
        Until(() => Key("Escape"), "ChatView: back", "the back key in the chat");
        var chinese = WaitFor(_window, image => image.Count(0, 0.1, 0.3, 0.7, MainUIBackground) > 0, "the main screen again");
        Thread.Sleep(500);
        chinese = XwdImage.Capture(_window);
        Until(() => Click(0.7, 0.22), "MainUIView: language en", "the language switch");
        var english = WaitFor(_window, image => chinese.Differing(image, 0.1, 0.9, 0.17, 0.23) > 100, "the title in English");
        Assert.True(chinese.Differing(english, 0.6, 0.8, 0.76, 0.8) > 50, "the language button names the other language");

        // Escape on the main screen: the quit box; its cancel closes it and the game goes on.
        XwdImage? quit = null;
        for (int i = 0; i < 10 && quit == null; i++)
        {
            Key("Escape");
            quit = TryWaitFor(_window, image => BoxShown(image) && ButtonArea(image, -1, BoxRed) > 1000, TimeSpan.FromSeconds(2));
        }
        Assert.True(quit != null, "gave up waiting for the quit box:\n" + string.Join("\n", player.Lines));
        var (x, y) = ButtonPoint(quit!, -1);
        for (int i = 0; i < 10 && TryWaitFor(_window, image => !BoxShown(image), TimeSpan.FromSeconds(1)) == null; i++)
        {
            Thread.Sleep(400);
            PlayerProcess.Xdo("mousemove", "--window", _window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        }
        Thread.Sleep(500);
        Assert.False(player.HasExited, "the cancel keeps the game running");
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
        player.Dispose();

        // The second run: the server starts again from its save file, the player logs in with the account it
        // remembers; the coins are spent and the tutorial is not shown again.
        await RestartServer();
        Player = player = new PlayerProcess("--streaming", Content.OutDir, "--data", data, "--temp", Path.Combine(Folders.Path, "tmp"));
        Assert.Equal(account, LogIn());
        Assert.Contains(player.Lines, l => l.Contains($"LoginView: logged in {account}, coins {coins}", StringComparison.Ordinal));
        player.WaitForLine("launcher.lua: guide progress checked, all finished true", "the finished tutorial");
        player.WaitForLine("launcher.lua: MainUI entered", "the main module of the second run");
        _window = WindowOf(player);
        _size = null;
        var free = WaitFor(_window, image => image.Count(0, 0.1, 0.3, 0.5, MainUIBackground) > image.Width * image.Height / 100, "the main screen without the overlay");
        Assert.Equal(0, free.Count(0, 0.1, 0.3, 0.5, DarkenedBackground));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"ShopView: bought (\d+), coins (\d+)")]
    private static partial Regex Bought();

    [GeneratedRegex(@"ShopView: moving \d+ top (\d+)")]
    private static partial Regex Moving();

    private static int Top(string line) => Moving().Match(line) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;

    private void Click(double fx, double fy) => Click(_window, _size ??= XwdImage.Capture(_window), fx, fy);

    private void Drag((double X, double Y) from, (double X, double Y) to) => Drag(_window, _size ??= XwdImage.Capture(_window), from, to, 0.04);

    private void WaitUntil(Func<bool> test, string what)
    {
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        while (!test())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}:\n{string.Join("\n", Player!.Lines)}");
            Thread.Sleep(100);
        }
    }
}
