using System.Globalization;
using Engine;
using GameServer;

namespace Client.Tests.App;

/// <summary>
/// Trouble during play in the real player's window: a damaged content file (the chat's bundle) gives a clear
/// error and the rest of the game runs; the stand-in server stopped in the middle brings the network warning,
/// and once it runs again (from its save file, its sessions forgotten) the confirm leads back through a new
/// session to the login, where the same account goes on with its coins.
/// </summary>
public sealed class SampleTroubleWindowTests() : WindowPlayerTest("tr0ubl3", "trS4lt7")
{
    private static readonly Color32 MainUIBackground = new(0x1F, 0x6F, 0x4A, 0xFF);

    protected override bool KeepsAccounts => true;

    [Fact]
    public async Task ADamagedBundleIsReportedAndAStoppedServerIsWaitedForAndTheGameGoesOn()
    {
        if (!CanDrive()) return;
        StartSamplePlayer();
        var player = Player!;
        // The chat's bundle is damaged after the build: its middle is overwritten.
        var chat = Path.Combine(Content.OutDir, "sources", "product", "ui", "chat");
        var bytes = File.ReadAllBytes(chat);
        for (int i = bytes.Length / 4; i < bytes.Length * 3 / 4; i++) bytes[i] = (byte)(i * 31);
        File.WriteAllBytes(chat, bytes);

        var account = LogIn("Trou" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture));
        player.WaitForLine("launcher.lua: MainUI entered", "the main module");
        var window = WindowOf(player);
        var main = WaitFor(window, image => image.Count(0, 0.1, 0.3, 0.7, MainUIBackground) > 0, "the main screen");

        // The chat cannot open: a line names what is damaged, and the main screen stays usable.
        int mark = player.Lines.Length;
        Click(window, main, 0.3, 0.22);
        player.WaitForLine("MainUIView: OnChatClick", "the chat button");
        var error = player.WaitForLineAfter(mark, l => l.Contains("chat", StringComparison.OrdinalIgnoreCase)
            && (l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("cannot", StringComparison.OrdinalIgnoreCase) || l.Contains("damaged", StringComparison.OrdinalIgnoreCase)),
            "a clear error about the chat's bundle");
        Console.WriteLine("the damaged bundle: " + error);
        Assert.DoesNotContain(player.Lines, l => l.Contains("ChatView: open", StringComparison.Ordinal));
        player.WaitForLine("launcher.lua: Chat cannot open", "the chat's own word that it cannot open");
        player.WaitForLineAfter(mark, l => l.Contains("MainUI: DoEnable", StringComparison.Ordinal), "the way back to the main screen");
        Until(() => Click(window, main, 0.5, 0.3), "ShopView: 10000 goods", "the shop after the chat failed");

        // The server stops: a buy waits, the network warning comes; the server runs again and the confirm
        // goes on. The new server knows no session: back to the login through a new one.
        await StopServer();
        Thread.Sleep(500);
        Until(() => Click(window, main, 0.253, 0.734), "ShopView: buying 1", "the tap on the first good");
        var warning = WaitFor(window, image => BoxShown(image) && ButtonArea(image, 0, BoxGreen) > 1000, "the network warning box");
        StartServerAgain();
        var (x, y) = ButtonPoint(warning, 0);
        mark = player.Lines.Length;
        for (int i = 0; i < 20 && !player.Lines[mark..].Any(l => l.Contains("LoginView: ready", StringComparison.Ordinal)); i++)
        {
            if (TryWaitFor(window, BoxShown, TimeSpan.FromSeconds(1)) is { } box)
            {
                (x, y) = ButtonPoint(box, 0);
                PlayerProcess.Xdo("mousemove", "--window", window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            }
            player.WaitForOutput(TimeSpan.FromSeconds(1));
        }
        player.WaitForLine("launcher.lua: the session has ended, back to the login", "the end of the lost session");
        Assert.Equal(account, LogIn());
        player.WaitForLineAfter(mark, l => l.Contains($"LoginView: logged in {account}, coins 1000", StringComparison.Ordinal), "the same account, its coins unspent");
        player.WaitForLineAfter(mark, l => l.Contains("launcher.lua: MainUI entered", StringComparison.Ordinal), "the main module again");
        main = WaitFor(window, image => image.Count(0, 0.1, 0.3, 0.7, MainUIBackground) > 0, "the main screen again");
        int shops = player.Count("ShopView: 10000 goods");
        Until(() => Click(window, main, 0.5, 0.3), "", "the shop again", _ => player.Count("ShopView: 10000 goods") > shops);
        Until(() => Click(window, main, 0.253, 0.734), "ShopView: bought 1, coins 990", "a buy on the server that is back");
        Assert.Equal(990, Server.Accounts.Money(account)!.Value.Coins);
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
    }
}
