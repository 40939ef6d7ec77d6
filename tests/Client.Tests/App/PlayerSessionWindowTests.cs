using System.Text;
using Client.Tests.Res;
using ContentBuilder;
using GameServer;

namespace Client.Tests.App;

/// <summary>
/// The desktop player in its window against the stand-in game server: it opens a session, gets the
/// data key and says so in its log without a secret, and the back key asks for the quit box
/// instead of closing the window. Keys reach the window through the X test extension (xdotool).
/// </summary>
public sealed class PlayerSessionWindowTests() : WindowPlayerTest("w1nd0wPp", "s4ltWin")
{
    [Fact]
    public void PlayerOpensASessionGetsTheKeyAndTheBackKeyAsksInsteadOfClosing()
    {
        if (!CanDrive()) return;
        Content.Add("Sources/Product/Config/config.json", $$"""{ "server": "{{Server.Url}}" }""");
        Content.Add("Sources/Product/Lua/launcher.lua", "function DoInit() print('launcher ready') end");
        Content.Add("Sources/Product/Pb/hello.proto", "syntax = \"proto3\";\nmessage Hello { string name = 1; }\n");
        var (exit, _, error) = Content.Run(new BuildSettings { ConfigValues = new() { ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt } });
        Assert.True(exit == 0, error);

        var data = Path.Combine(Folders.Path, "data");
        Player = new PlayerProcess("--streaming", Content.OutDir, "--data", data, "--temp", Path.Combine(Folders.Path, "tmp"));
        Player.WaitForLine(l => l.Contains("Launcher: session open", StringComparison.Ordinal), "the session");
        Player.WaitForLine(l => l.Contains("Launcher: data key received", StringComparison.Ordinal), "the data key");
        Player.WaitForLine(l => l.Contains("launcher ready", StringComparison.Ordinal), "the launcher script");

        var window = WindowOf(Player!);
        PlayerProcess.Xdo("mousemove", "--window", window, "40", "40");
        // Each release asks for the quit box; a second answer shows the first did not close the window.
        PressBackUntilAnswered(1);
        PressBackUntilAnswered(2);
        Assert.False(Player.HasExited);

        Assert.Equal(1, Player.Count("Launcher: session open"));
        var handshake = Assert.Single(Server.Handshakes);
        var keyFetch = Assert.Single(Server.Requests, r => r.Command == "getRSAKey");
        Assert.Equal(handshake.SessionId, keyFetch.SessionId);
        var deviceId = handshake.DeviceId;
        Assert.Contains(deviceId, File.ReadAllText(Path.Combine(data, "prefs.json")));
        string[] secrets =
        [
            PassPhrase, Salt, handshake.SessionId, deviceId,
            .. new[] { handshake.SessionKey, handshake.Nonce, ContentFixture.DataKey }.SelectMany(k =>
                new[] { Convert.ToHexString(k), Convert.ToHexStringLower(k), Convert.ToBase64String(k), Encoding.Latin1.GetString(k) }),
        ];
        foreach (var line in Player.Lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Presses and releases Escape until the player has answered <paramref name="answers"/> back
    /// keys: a press and release that fall between two of its input polls is not seen as one.
    /// </summary>
    private void PressBackUntilAnswered(int answers)
    {
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        var player = Player!;
        while (player.Count("back key") < answers)
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up pressing the back key");
            PlayerProcess.Xdo("keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            Assert.False(player.Ended, "the player ended after the back key:\n" + string.Join("\n", player.Lines));
            if (player.Count("back key") < answers) player.WaitForOutput(TimeSpan.FromSeconds(1));
        }
    }
}
