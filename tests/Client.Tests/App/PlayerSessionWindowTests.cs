using System.Diagnostics;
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
public sealed class PlayerSessionWindowTests : IAsyncLifetime
{
    private const string PassPhrase = "w1nd0wPp";
    private const string Salt = "s4ltWin";
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly ContentFixture _content = new();
    private readonly TempFolder _folders = new();
    private StandInServer _server = null!;
    private PlayerProcess? _player;

    public Task InitializeAsync()
    {
        _server = StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = ContentFixture.DataKey });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _player?.Dispose();
        await _server.DisposeAsync();
        _content.Dispose();
        _folders.Dispose();
    }

    private static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    [Fact]
    public void PlayerOpensASessionGetsTheKeyAndTheBackKeyAsksInsteadOfClosing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !HasTool("xdotool"))
        {
            Console.WriteLine("skipped: needs a DISPLAY and xdotool (./test.sh provides both)");
            return;
        }
        _content.Add("Sources/Product/Config/config.json", $$"""{ "server": "{{_server.Url}}" }""");
        _content.Add("Sources/Product/Lua/launcher.lua", "function DoInit() print('launcher ready') end");
        _content.Add("Sources/Product/Pb/hello.proto", "syntax = \"proto3\";\nmessage Hello { string name = 1; }\n");
        var (exit, _, error) = _content.Run(new BuildSettings { ConfigValues = new() { ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt } });
        Assert.True(exit == 0, error);

        var data = Path.Combine(_folders.Path, "data");
        _player = new PlayerProcess(["--streaming", _content.OutDir, "--data", data, "--temp", Path.Combine(_folders.Path, "tmp")]);
        _player.WaitForLine("Launcher: session open", "the session");
        _player.WaitForLine("Launcher: data key received", "the data key");
        _player.WaitForLine("launcher ready", "the launcher script");

        var window = Xdo("search", "--sync", "--pid", _player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        Xdo("mousemove", "--window", window, "40", "40");
        // Each release asks for the quit box; a second answer shows the first did not close the window.
        PressBackUntilAnswered(1);
        PressBackUntilAnswered(2);
        Assert.False(_player.HasExited);

        Assert.Equal(1, _player.Count("Launcher: session open"));
        var handshake = Assert.Single(_server.Handshakes);
        var keyFetch = Assert.Single(_server.Requests, r => r.Command == "getRSAKey");
        Assert.Equal(handshake.SessionId, keyFetch.SessionId);
        var deviceId = handshake.DeviceId;
        Assert.Contains(deviceId, File.ReadAllText(Path.Combine(data, "prefs.json")));
        string[] secrets =
        [
            PassPhrase, Salt, handshake.SessionId, deviceId,
            .. new[] { handshake.SessionKey, handshake.Nonce, ContentFixture.DataKey }.SelectMany(k =>
                new[] { Convert.ToHexString(k), Convert.ToHexStringLower(k), Convert.ToBase64String(k), Encoding.Latin1.GetString(k) }),
        ];
        foreach (var line in _player.Lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Presses and releases Escape until the player has answered <paramref name="answers"/> back
    /// keys: a press and release that fall between two of its input polls is not seen as one.
    /// </summary>
    private void PressBackUntilAnswered(int answers)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (_player!.Count("back key") < answers)
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up pressing the back key");
            Xdo("keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            Assert.False(_player.HasExited, "the player ended after the back key:\n" + string.Join("\n", _player.Lines));
            _player.WaitForCount("back key", answers, TimeSpan.FromSeconds(1));
        }
    }

    private static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit((int)Guard.TotalMilliseconds)) { p.Kill(); Assert.Fail("xdotool " + string.Join(" ", args) + " did not end"); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(" ", args)}: {error}");
        return output.Result;
    }
}
