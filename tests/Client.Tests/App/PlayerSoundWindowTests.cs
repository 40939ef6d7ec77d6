/*
 * Judges the player's sound from outside, by the loudness of a recording and by its exit code.
 * xUnit makes a new instance for each test and runs InitializeAsync before it, so each test has
 * its own server and folders. The music test builds the sample, starts the recorder and then the
 * player; lines printed by the launcher script mark the positions in the recording between which
 * loudness is measured. The other test points the player at sound settings that lead nowhere and
 * expects a normal exit.
 */
using System.Text.Json;
using Client.Tests.Res;
using ContentBuilder;
using GameServer;

namespace Client.Tests.App;

/// <summary>
/// The desktop player plays the sample's music on a real sound device: a private PulseAudio server
/// with a null sink, whose monitor is recorded and measured with sox. Sound while the music plays,
/// silence after <c>HaltAll</c>; and with no sound server at all the player still runs.
/// </summary>
public sealed class PlayerSoundWindowTests : IAsyncLifetime
{
    /// <summary>
    /// The server and the content build both take this pair, so change it only here.
    /// </summary>
    private const string PassPhrase = "s0undPas";
    private const string Salt = "s4ltSnd";

    private readonly ContentFixture _content = new();
    private readonly TempFolder _folders = new();
    private StandInServer _server = null!;

    public Task InitializeAsync()
    {
        _server = StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = ContentFixture.DataKey });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _content.Dispose();
        _folders.Dispose();
    }

    /// <summary>False (saying why) where the test cannot run; in CI a missing tool fails it instead.</summary>
    private static bool CanRun()
    {
        // An empty DISPLAY counts as none, and the tools are then not looked for.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display && PulseServer.ToolsThere()) return true;
        var why = $"needs a DISPLAY and {string.Join(", ", PulseServer.Tools)} (./test.sh provides them)";
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", why);
        Console.WriteLine("skipped: " + why);
        return false;
    }

    /// <summary>The sample content against this test's server; the launcher halts the sound 4 s after the music starts.</summary>
    private void BuildSample()
    {
        // Needs the running server, whose address goes into the config.
        var root = Path.Combine(RepoPaths.Root, "samples", "Content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "Sources"), "*", SearchOption.AllDirectories))
            _content.Add(Path.GetRelativePath(root, file), File.ReadAllBytes(file));
        // Values are read as raw JSON elements, so all keys but "server" are written back with the
        // values they had.
        var config = JsonSerializer.Deserialize<Dictionary<string, object>>(File.ReadAllText(Path.Combine(root, "Sources/Product/Config/config.json")))!;
        config["server"] = _server.Url.ToString();
        _content.Add("Sources/Product/Config/config.json", JsonSerializer.Serialize(config));
        var launcher = File.ReadAllText(Path.Combine(root, "Sources/Product/Lua/launcher.lua"));
        const string musicLine = "print(\"launcher.lua: music \" .. bgm)";
        // Without this line Replace would change nothing, and the test would wait out the whole
        // guard time for "test: halted".
        Assert.Contains(musicLine, launcher);
        _content.Add("Sources/Product/Lua/launcher.lua", launcher.Replace(musicLine, musicLine + """

                        TimeManager.instance:Timer(4, function()
                            audio:HaltAll()
                            print("test: halted")
                        end)
            """));
        var settings = BuildSettings.Load(Path.Combine(root, "content.json"));
        settings.ConfigValues = new() { ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        _content.Build(settings);
    }

    private string[] PlayerArgs(params string[] more) =>
        ["--streaming", _content.OutDir, "--data", Path.Combine(_folders.Path, "data"), "--temp", Path.Combine(_folders.Path, "tmp"), .. more];

    [Fact]
    public void TheSampleMusicIsHeardWhileItPlaysAndSilenceFollowsHaltAll()
    {
        if (!CanRun()) return;
        BuildSample();
        using var pulse = new PulseServer();
        // Recording starts before the player, so the music's start has a position in it.
        pulse.StartRecording();
        // Declared after the sound server, so it is disposed first and the player ends while that
        // server still runs.
        using var player = new PlayerProcess(PlayerArgs(), pulse.Environment);

        player.WaitForLine("launcher.lua: music bgm_login", "the music");
        var musicAt = pulse.RecordedSeconds;
        player.WaitForLine("test: halted", "the halt");
        var haltAt = pulse.RecordedSeconds;
        // More than 2.5 s leaves over 1 s to measure: with the halt 4 s after the music, the
        // window runs from 1.0 to 3.5 s, ending 0.5 s before the halt.
        Assert.True(haltAt - musicAt > 2.5, $"music from {musicAt:0.00} s to {haltAt:0.00} s of the recording");
        while (pulse.RecordedSeconds < haltAt + 2.5) Thread.Sleep(50);

        // The first second holds the fade-in; the recorder writes a little behind the player's lines.
        var playing = pulse.Rms(musicAt + 1.0, haltAt - musicAt - 1.5);
        // Covers 1.0 to 2.0 s after the halt; the loop above waited for 2.5 s, so that stretch is
        // already recorded.
        var after = pulse.Rms(haltAt + 1.0, 1.0);
        Console.WriteLine($"recorded RMS amplitude: {playing:0.0000} while the music plays, {after:0.0000} after the halt");
        Assert.True(playing > 0.03, $"RMS while the music plays: {playing}\n{string.Join("\n", player.Lines)}");
        Assert.True(after < 0.001, $"RMS after the halt: {after}");
        Assert.DoesNotContain(player.Lines, l => l.Contains("no sound device", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayerStartsWithNoSoundDevice()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY for the window");
            return;
        }
        var nowhere = Path.Combine(_folders.Path, "no-sound");
        Directory.CreateDirectory(nowhere);
        // These go on top of the test's own variables; the folder is new and holds no "none"
        // socket to connect to.
        var environment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = nowhere,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(nowhere, "none"),
            // No ALSA card either: an empty configuration.
            ["ALSA_CONFIG_PATH"] = Path.Combine(nowhere, "asound.conf"),
        };
        File.WriteAllText(environment["ALSA_CONFIG_PATH"], "");
        using var player = new PlayerProcess(PlayerArgs("--frames", "30"), environment);
        // Only the exit code decides; the sound lines below are printed for the reader, not
        // checked.
        Assert.True(player.WaitForExit() == 0, string.Join("\n", player.Lines));
        Console.WriteLine("without a sound server: " + string.Join(" | ", player.Lines.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase))));
    }
}
