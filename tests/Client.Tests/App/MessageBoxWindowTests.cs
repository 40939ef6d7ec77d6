using Client.Tests.Res;
using Engine;
using GameServer;

namespace Client.Tests.App;

/// <summary>
/// The framework's own boxes in the real player's window, from the sample content: with the stand-in server stopped
/// the network warning box comes after the sixth failed handshake and a pointer click on its confirm starts six more,
/// which reach the server once it runs again; Escape on the main screen asks the quit box, whose "cancel" closes it.
/// </summary>
public sealed class MessageBoxWindowTests() : WindowPlayerTest("b0xW1ndw", "b0xS4lt")
{
    [Fact]
    public async Task TheNetworkWarningAndTheQuitBoxAreRealBoxesAnsweredByClicks()
    {
        if (!CanDrive()) return;
        Assert.True(PlayerProcess.HasTool("xwd"), "xwd captures the window (scripts/ensure-packages.sh installs it)");
        var options = Server.Options;
        int port = Server.Port;
        await Server.DisposeAsync();
        StartSamplePlayer(new Uri($"http://{options.Host}:{port}/game"));
        var player = Player!;
        var window = WindowOf(player);

        // The sixth failed handshake brings the warning: one green confirm button.
        // Its buttons show their own colour once the box has opened (they are disabled while it opens).
        var warning = WaitFor(window, image => BoxShown(image) && ButtonArea(image, 0, BoxGreen) > 1000, "the network warning box");
        Assert.True(ButtonArea(warning, 0, BoxGreen) > 1000, "the warning's confirm is green");
        Assert.Equal(0, player.Count("Launcher: session open"));

        Thread.Sleep(500);
        options.Port = port;
        Server = StandInServer.Start(options);
        Server.Guide.FinishedForNewAccounts = SampleTutorialModules;
        var (x, y) = ButtonPoint(warning, 0);
        Until(() => PlayerProcess.Xdo("mousemove", "--window", window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1"),
            "Launcher: session open", "the boot after the confirm");
        LogIn();
        player.WaitForLine("launcher.lua: MainUI entered", "the main module");
        WaitFor(window, image => !BoxShown(image), "the warning to close");

        // Escape on the main screen: the quit box, "cancel" (red, no action) then "sure".
        XwdImage? quit = null;
        for (int i = 0; i < 10 && quit == null; i++)
        {
            PlayerProcess.Xdo("keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            quit = TryWaitFor(window, image => BoxShown(image) && ButtonArea(image, -1, BoxRed) > 1000, TimeSpan.FromSeconds(2));
        }
        Assert.True(quit != null, "gave up waiting for the quit box:\n" + string.Join("\n", player.Lines));
        Assert.True(ButtonArea(quit, 1, BoxGreen) > 1000, "the quit box's sure is green");
        (x, y) = ButtonPoint(quit!, -1);
        // Clicked once its open animation has surely ended; again while a click went unseen.
        for (int i = 0; i < 10 && TryWaitFor(window, image => !BoxShown(image), TimeSpan.FromSeconds(1)) == null; i++)
        {
            Thread.Sleep(400);
            PlayerProcess.Xdo("mousemove", "--window", window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        }
        WaitFor(window, image => !BoxShown(image), "the quit box to close");
        Thread.Sleep(500);
        Assert.False(player.HasExited);
        Assert.True(Server.Handshakes.Count >= 1);
    }
}
