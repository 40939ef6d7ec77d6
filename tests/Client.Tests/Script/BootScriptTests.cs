/*
 * Drives the launcher from its first scene to the end of its boot and watches it through server
 * requests, handshakes, logs and Lua globals. Build writes the sources and runs the content
 * builder into the folder that the constructor made the streaming assets path. Boot then loads the
 * first scene and pumps frames until the launcher is idle again, so Build has to come first.
 * Paths, built-in resources, the step event and the Lua helper are static state shared with the
 * code under test; Dispose detaches the event, removes the helper and resets the paths.
 */
using Client.Library;
using Client.Library.Binding;
using Client.Library.Net;
using Client.Tests.Http;
using Client.Tests.Res;
using ContentBuilder;
using Engine;

namespace Client.Tests.Script;

/// <summary>
/// The whole boot against the stand-in game server, over content made by the real builder: the data key is
/// fetched, the script bundle deciphered, the time service's script run, then the launcher's.
/// </summary>
public sealed class BootScriptTests : ChannelTest
{
    /// <summary>
    /// Appends to a global order string, so that the test can tell which script ran first, and
    /// leaves its self in a global for comparison with the time manager. The entry function here is
    /// spelled doInit, unlike the launcher's DoInit.
    /// </summary>
    private const string TimeScript = """
        function doInit()
            _G.order = (_G.order or "") .. "time;"
            _G.timeSelf = self
        end
        """;

    /// <summary>
    /// Contrasts two kinds of variable: the bare "runs" lives in the script's own environment,
    /// while "_G.boots" lives in the globals that outlast it. DoInit writes 7 into the launcher
    /// through self, then loads all protocol files and sends a message through encode and decode,
    /// which works only if hello.proto was built and loaded. The names come from C#, so they are
    /// indexed from 0 to #names - 1.
    /// </summary>
    private const string LauncherScript = """
        local util = require("util")
        runs = (runs or 0) + 1
        _G.boots = (_G.boots or 0) + 1
        function DoInit()
            _G.order = (_G.order or "") .. "launcher;"
            self.beginRound = util.seven()
            local pb = require("pb")
            local helper = LuaHelper.instance
            local names = helper:allPbNames()
            for i = 0, #names - 1 do assert(pb.load(helper:loadPbFile(names[i]))) end
            _G.greeting = pb.decode("Hello", pb.encode("Hello", { name = "booted" })).name
        end
        """;

    private readonly ContentFixture content = new();
    private readonly TempFolder persistent = new();
    /// <summary>
    /// Collects every step number the launcher enters, across relaunches; Boot counts the 19s in
    /// it.
    /// </summary>
    private readonly List<int> steps = [];

    public BootScriptTests()
    {
        AppPaths.persistentDataPath = persistent.Path;
        // The builder's output folder doubles as the installed content, so whatever Build produces
        // is what the launcher loads.
        AppPaths.streamingAssetsPath = content.OutDir;
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """{"version":"1.0.0.0","desp":[{"lan":"default","sure":"OK"}]}"""));
        BuiltinResources.Set("Prefabs/start", ObjectTemplate.Parse("start", """{"name":"start"}"""));
        ClientScenes.Register();
        Launcher.StepEntered += steps.Add;
    }

    /// <summary>
    /// Set to false before Build to leave the message box templates out of the content.
    /// </summary>
    private bool withOverlays = true;

    /// <summary>
    /// Adds the config, helper scripts, protocol and the given launcher scripts, then builds them.
    /// The config carries the address of this test's server, and the pass phrase, salt and data key
    /// come from the test base, so client and server agree on them.
    /// </summary>
    private void Build(params (string Name, string Code)[] scripts)
    {
        if (withOverlays) content.AddOverlayTemplates();
        content.Add("Sources/Product/Config/config.json", $$"""{ "server": "{{Server.Url}}" }""");
        // A dotted require reads a script from a folder of the script bundle.
        content.Add("Sources/Product/Lua/util.lua", "return { seven = require('lib.numbers').seven }");
        content.Add("Sources/Product/Lua/lib/numbers.lua", "return { seven = function() return 7 end }");
        content.Add("Sources/Product/Pb/hello.proto", "syntax = \"proto3\";\nmessage Hello { string name = 1; }\n");
        foreach (var (name, code) in scripts) content.Add("Sources/Product/Lua/" + name, code);
        var (exit, _, error) = content.Run(new BuildSettings { ConfigValues = new() { ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt } }, DataKey);
        Assert.True(exit == 0, error);
    }

    /// <summary>
    /// Waits for one boot to finish. The first call loads the first scene; a later one expects a
    /// relaunch to be under way already and waits for one more 19 than it counted on entry.
    /// Reaching step 19 is not enough: BootStep must also be back at 0.
    /// </summary>
    private Launcher Boot()
    {
        int runs = steps.Count(s => s == 19);
        if (runs == 0) Scenes.Load(ClientScenes.First);
        FramesUntil(() => steps.Count(s => s == 19) > runs && Launcher.Instance!.BootStep == 0, "the boot to end");
        return Launcher.Instance!;
    }

    /// <summary>
    /// Counts the data key requests the server has received so far, failed attempts included.
    /// </summary>
    private int KeyRequests => Server.Requests.Count(r => r.Command == GameMessageFormat.DataKeyCommand);

    [Fact]
    public void TheBootFetchesTheKeyThenRunsTheTimeScriptAndTheLauncherScriptWithTheLauncherAsSelf()
    {
        Build(("TimeManager.lua", TimeScript), ("launcher.lua", LauncherScript));
        // Three empty replies have to be followed by a fourth request that gets the key, hence the
        // 4 below.
        Server.AnswerDataKeyEmpty(3);

        var launcher = Boot();
        var lua = LuaHelper.instance;

        Assert.Equal(4, KeyRequests);
        Assert.True(RSADecoder.instance.HasKey);
        Assert.True(launcher.hasLuaScript);
        Assert.Equal(7, launcher.beginRound);
        Assert.Same(launcher, launcher.scriptEnv!["self"]);
        // The time script's entry comes first, so the time service was started before the
        // launcher's script.
        Assert.Equal("time;launcher;", lua.Global["order"]);
        Assert.Equal("booted", lua.Global["greeting"]);
        Assert.True(TimeManager.instance.HasLuaScript);
        Assert.Same(TimeManager.instance, lua.Global["timeSelf"]);
        // The launcher script's bare variable must not leak out of its environment into the shared
        // globals.
        Assert.Null(lua.Global["runs"]);
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        AssertNoSecretsLogged(keys: [DataKey]);

        var env = launcher.scriptEnv!;
        // Destroying the launcher must take its script environment down with it.
        EngineObject.DestroyImmediate(launcher.gameObject);
        Assert.False(env.IsAlive);
    }

    [Fact]
    public void ARelaunchGivesTheLauncherAFreshEnvironmentAndKeepsTheGlobals()
    {
        Build(("TimeManager.lua", TimeScript), ("launcher.lua", LauncherScript));
        var launcher = Boot();
        // Both environments are kept from the first boot, so that their end can be checked after
        // the relaunch has replaced them.
        var first = launcher.scriptEnv!;
        var timeEnv = TimeManager.instance.scriptEnv!;

        MsgCenter.Broadcast(SysMsgDef.Notify_ReLaunch);
        Boot();

        Assert.False(first.IsAlive);
        Assert.False(timeEnv.IsAlive);
        // The launcher object is the same one, but its new environment starts counting again:
        // "runs" is 1 while the global "boots" has reached 2.
        Assert.Equal(1, launcher.scriptEnv!["runs"]);
        Assert.Equal(2, LuaHelper.instance.Global["boots"]);
        Assert.Equal("time;launcher;time;launcher;", LuaHelper.instance.Global["order"]);
        Assert.Equal(2, KeyRequests); // the key is fetched again at every start
    }

    [Fact]
    public void TheSampleContentBootsOverTheStandInServerAndItsLauncherLoadsTheProtocolsIntoPb()
    {
        // The shipped sample as the build script builds it, pointed at this test's stand-in server.
        var keys = Path.Combine(content.Root, "keys.json");
        // The sample takes its key and config values from this file. The server address is one of
        // those values, which leads the sample's launcher to this test's server.
        File.WriteAllText(keys, System.Text.Json.JsonSerializer.Serialize(new
        {
            dataKey = Convert.ToBase64String(DataKey),
            configValues = new Dictionary<string, string> { ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt, ["server"] = Server.Url.ToString() },
        }));
        var sample = Path.Combine(RepoPaths.Root, "samples", "Content");
        var error = new StringWriter();
        var exit = BuildCommand.Run(["--source", sample, "--settings", Path.Combine(sample, "content.json"), "--keys", keys, "--out", content.OutDir, "--quiet"],
            new StringWriter(), error);
        Assert.True(exit == 0, error.ToString());

        var launcher = Boot();

        Assert.Contains("Loading manifest:" + ResourceSettings.LocalManifestFilePath, Logs.Lines(LogChannel.Plain));
        // Single also proves that one asset alone is cached under that name, and it must belong to
        // the "config" module.
        Assert.Equal("config", ObjectCache.instance.CachedAssets["config"].Single().modules());
        Assert.Equal(1, KeyRequests);
        Assert.True(launcher.hasLuaScript);
        Assert.Equal(["login.pb", "shop.pb"], ResManager.instance.pbNames());
        // The tables' line follows once the table file has been cached.
        Assert.Equal(["TimeManager.lua: doInit", "launcher.lua: loaded login.pb", "launcher.lua: loaded shop.pb", "launcher.lua: DoInit, LoginReq sample@1"],
            Logs.Lines(LogChannel.Plain).Where(l => l.Contains(".lua: ") && !l.Contains("tables loaded")));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        AssertNoSecretsLogged(keys: [DataKey]);
    }

    /// <summary>
    /// Supplies the title, text and button label that the warning tests look for. It replaces the
    /// constructor's hint and has to be set before the first scene loads.
    /// </summary>
    private const string NetHints = """
        {"version":"1.0.0.0","desp":[{"lan":"default","netError":"Network","netErrorDesp":"No link to the server","sure":"Again"}]}
        """;

    /// <summary>The box now shown: its title, text and button labels, and its confirm button.</summary>
    private static (string Title, string Text, string[] Buttons, Button Confirm)? ShownBox()
    {
        // Returns null when there is no message manager, no box or a box that is closing. Leaving
        // out a closing box lets a test wait for the next one without being satisfied by the one
        // it just confirmed.
        var box = Client.Library.UI.MessageManager.Existing?.Shown;
        if (box == null || box.IsClosing) return null;
        var buttons = box.ButtonPanel!.transform.Children.Select(c => c.gameObject).ToList();
        return (box.lbl_title!.text, box.lbl_content!.text,
            buttons.Select(b => b.name + ":" + b.GetComponent<Client.Library.UI.MessageBtn>()!.name!.text).ToArray(),
            buttons.Single(b => b.name == "btn_confirm").GetComponent<Button>()!);
    }

    [Fact]
    public void EverySixthFailedHandshakeShowsTheNetworkWarningBoxWhoseConfirmStartsSixMore()
    {
        Build();
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", NetHints));
        // Makes each handshake fail until the mode is changed, so the boot cannot get past this
        // point by itself.
        Server.Handshake = GameServer.HandshakeMode.WrongNonce;
        Scenes.Load(ClientScenes.First);

        // Five failures ask for nothing: the first box comes with the sixth.
        FramesUntil(() => ShownBox() != null, "the first warning");
        Assert.Equal(6, Server.Handshakes.Count);
        var first = ShownBox()!.Value;
        Assert.Equal(("Network", "No link to the server"), (first.Title, first.Text));
        Assert.Equal(["btn_confirm:Again"], first.Buttons);
        // The boot stays at step 10 for as long as the box waits for an answer.
        Assert.Equal(10, Launcher.Instance!.BootStep);

        first.Confirm.onClick.Invoke();
        // A second press on the closing box starts nothing more.
        first.Confirm.onClick.Invoke();
        FramesUntil(() => ShownBox() != null, "the second warning");
        // Six more on top of the first six: the doubled press did not start a second series, which
        // would have raised the count further.
        Assert.Equal(12, Server.Handshakes.Count);

        // The server is put right before the press, so the very next handshake, the thirteenth,
        // succeeds and the boot runs on to its end.
        Server.Handshake = GameServer.HandshakeMode.Answer;
        ShownBox()!.Value.Confirm.onClick.Invoke();
        FramesUntil(() => steps.Contains(19) && Launcher.Instance.BootStep == 0, "the boot to end");

        Assert.Equal(13, Server.Handshakes.Count);
        Assert.True(RSADecoder.instance.HasKey);
        var keyFetch = Server.Requests.Single(r => r.Command == GameMessageFormat.DataKeyCommand);
        // The key is fetched under the session of the last handshake, not under one of the twelve
        // that failed.
        Assert.Equal(Server.Handshakes[^1].SessionId, keyFetch.Header(GameMessageFormat.SessionHeader));
        // The session ids and keys of failed handshakes must stay out of the log too.
        AssertNoSecretsLogged(Server.Handshakes.Select(h => h.SessionId), Server.Handshakes.Select(h => h.SessionKey).Append(DataKey));
    }

    [Fact]
    public void ASlowRequestBlocksInputAtOnceAndShowsTheBusySignAfterTheDelayUntilItsReply()
    {
        Build();
        Boot();
        var busy = Client.Library.UI.Loading.instance;
        var release = Hold();
        // The server keeps this reply back until the test completes the task, which holds the
        // request open for as long as the checks need.
        Server.Enqueue("slowCommand", GameServer.ServerReply.Ok([1]) with { Hold = release.Task });
        bool answered = false;
        HttpBehaviour.instance.Request("slowCommand", [1], _ => answered = true, showLoading: true, retry: false);
        // Checked before any frame has run: blocking input takes effect within the Request call
        // itself, whereas the sign waits.
        Assert.True(busy.InputBlocked);
        Assert.False(busy.SignShown);
        FramesUntil(() => Server.Requests.Any(r => r.Command == "slowCommand"), "the request at the server");
        // The sign is still down after 0.9 s and up after another 0.11 s, 1.01 s in these two
        // frames together.
        Frame(0.9);
        Assert.False(busy.SignShown);
        Frame(0.11);
        Assert.True(busy.SignShown);

        release.SetResult();
        FramesUntil(() => answered, "the reply");
        // The reply has to undo all of it: sign, input block and the count of pending loads.
        Assert.False(busy.SignShown);
        Assert.False(busy.InputBlocked);
        Assert.Equal(0, busy.LoadCount);
    }

    [Fact]
    public void WithoutMessageBoxesTheSixthFailureLogsTheWarningAndTheBootWaits()
    {
        // No box templates in the content: the box's hooks go, and the boot logs its warning.
        withOverlays = false;
        Build();
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", NetHints));
        Server.Handshake = GameServer.HandshakeMode.WrongNonce;
        Scenes.Load(ClientScenes.First);

        // The logged line holds the same title and text that the box would have shown, joined by a
        // space.
        FramesUntil(() => Logs.Warnings.Any(w => w.Contains("Network No link to the server", StringComparison.Ordinal)), "the logged warning");
        Assert.Contains(Logs.Errors, e => e.Contains("\"MessageView\" is missing"));

        Assert.Equal(6, Server.Handshakes.Count);
        // With no button to press, no further handshake starts and the boot stays at step 10.
        Assert.Equal(10, Launcher.Instance!.BootStep);
    }

    [Theory]
    [InlineData(null, false, null)]
    [InlineData("", false, null)]
    [InlineData("function DoInit()\n  error('script fault')\nend", true, "launcher:2: script fault")]
    public void ABootWithoutAWorkingLauncherScriptStillEnds(string? script, bool loaded, string? error)
    {
        if (script == null) Build();
        else Build(("launcher.lua", script));

        var launcher = Boot();

        Assert.Equal(loaded, launcher.hasLuaScript);
        // The start prefab registered in the constructor is in the canvas, so the boot went on to
        // show it whatever the script did.
        Assert.NotNull(SceneObject.Find("Canvas/start"));
        if (error == null) Assert.Empty(Logs.Errors);
        else Assert.Contains(Logs.Errors, e => e.Contains(error));
    }

    public override void Dispose()
    {
        // The event is static, so a handler left behind would go on collecting steps from later
        // tests. A delegate made anew from the same list and method equals the one added, so this
        // removes it.
        Launcher.StepEntered -= steps.Add;
        // Existing is used so that a helper is not created just to be destroyed.
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
        AppPaths.Reset();
        // The folders go last, after the objects and paths that refer to them have been dealt
        // with.
        content.Dispose();
        persistent.Dispose();
    }
}
