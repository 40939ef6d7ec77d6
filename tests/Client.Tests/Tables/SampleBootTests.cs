using Client.Library;
using Client.Library.Res;
using Client.Library.UI;
using Engine;
using GameServer;

namespace Client.Tests.Tables;

/// <summary>The whole boot over the shipped sample content against the stand-in game server.</summary>
public sealed class SampleBootTests : SampleContentTest
{
    [Fact]
    public void TheLauncherScriptLoadsTheEncipheredTablesAndTheirTextsComeTranslated()
    {
        BuildSample();

        Scenes.Load(ClientScenes.First);
        FramesUntil(() => ResTableContainer.instance.GetTable(ConstantTbl.tblName) != null, "the tables to load");

        var constant = ResTableContainer.instance.GetTable(ConstantTbl.tblName)!;
        Assert.Equal("zh-hans", LocalizationHelper.instance.Language);
        Assert.Equal("欢迎", constant.Get("welcome", ConstantTbl.val));
        Assert.Equal(1, constant.GetInt("isGuideTrue", ConstantTbl.val));
        // The launcher script read the cell itself, and LocalizeHelper.lua translated it.
        FramesUntil(() => Logs.Entries.Any(e => e.Message.Contains("launcher.lua: tables loaded")), "the launcher script's callback");
        Assert.Contains(Logs.Entries, e => e.Message.Contains("launcher.lua: tables loaded, 欢迎"));
        // The boot hands the language in force to the HTTP front: every request names it.
        Assert.NotEmpty(Server.Requests);
        Assert.All(Server.Requests, r => Assert.Equal("zh-hans", r.Header("lan")));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        AssertNoSecretsLogged(keys: [DataKey]);
    }

    [Fact]
    public void TheSampleControlsScreenAnswersThePointerAndTheKeyboard()
    {
        BuildSample();
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        try
        {
            Scenes.Load(ClientScenes.First);
            LogIn(input);
            void Play(Func<ScriptedInput, ScriptedInput> steps)
            {
                steps(input);
                while (input.Pending > 0) Frame();
            }
            // Screen points of the 640 x 1136 layout, from the bottom left.
            // The buttons' class-wide stamps start at 0: the first 0.1 s after start-up takes no click; the main
            // window takes input once its 0.3 s open animation has ended.
            Frame(0.2);
            Frame(0.2);
            // The main module's "Controls" button opens the controls screen.
            var controls = new System.Numerics.Vector2(320, 170);
            Play(i => i.Move(controls).Press(controls).Release(controls));
            FramesUntil(() => Logged("controls: open"), "the controls screen");
            Frame(0.2);
            var button = new System.Numerics.Vector2(320, 931);
            Play(i => i.Move(button).Press(button).Release(button));
            FramesUntil(() => Logged("controls: button clicked"), "the button's hook");

            var field = new System.Numerics.Vector2(320, 579);
            Play(i => i.Move(field).Press(field).Release(field).Idle().Type("abc123").Keys(KeyCode.Return).Keys());
            Assert.True(Logged("controls: input abc123"), string.Join("\n", Logs.Entries.Select(e => e.Message)));

            // The handle (at 0.2 of a track from 115 to 525) is grabbed 3 pixels right of its centre and kept there.
            var slider = new System.Numerics.Vector2(200, 693);
            Play(i => i.Move(slider).Press(slider).Move(slider + new System.Numerics.Vector2(200, 0)).Release(slider + new System.Numerics.Vector2(200, 0)));
            Assert.True(Logged("controls: slider 0.69"), string.Join("\n", Logs.Entries.Where(e => e.Message.Contains("slider")).Select(e => e.Message)));

            var scroll = new System.Numerics.Vector2(320, 272);
            Play(i => i.Move(scroll).Scroll(new System.Numerics.Vector2(0, -3)).Idle().Idle());
            Assert.True(Logs.Entries.Any(e => e.Message.StartsWith("controls: scroll ", StringComparison.Ordinal)), "the scroll rect's hook");
            Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        }
        finally { FrameLoop.Input = null; }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("keeper_7")]
    public void TheLoginScreenOpensFocusedOnTheRememberedAccountOrANewName(string? remembered)
    {
        if (remembered != null) PrefHelper.instance.saveString("account", remembered);
        BuildSample();
        Scenes.Load(ClientScenes.First);
        FramesUntil(() => Logged("LoginView: ready "), "the login screen");
        var field = Single<InputField>("account");
        Assert.True(field.isFocused);
        if (remembered == null) Assert.Matches("^player[0-9]{4,6}$", field.text);
        else Assert.Equal(remembered, field.text);
        Assert.True(Logged("LoginView: ready " + field.text));
        Assert.Empty(Logins());
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void ATypedNameLogsInWithEnterAndTheTopBarShowsTheRepliedMoney()
    {
        BuildSample();
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        try
        {
            Scenes.Load(ClientScenes.First);
            LogIn(input, "Zed-01");
            Assert.Equal(["Zed-01"], Logins());
            Assert.True(Logged("LoginView: logged in Zed-01"));
            Assert.Equal("Zed-01", PrefHelper.instance.checkString("account"));
            // The guide asks for the progress only once logged in.
            var commands = Server.Requests.Select(r => r.Command).ToList();
            Assert.True(commands.IndexOf("login") < commands.IndexOf(StandInServer.CheckGuideCommand), string.Join(",", commands));
            Assert.Null(SceneObject.Find("LoginRoot"));
            FramesUntil(() => SceneObject.FindObjectsOfType<TextMeshText>().Any(t => t.name == "NumTxt" && t.transform.parent?.name == "Coin"), "the top bar");
            var coin = SceneObject.FindObjectsOfType<TextMeshText>().Single(t => t.name == "NumTxt" && t.transform.parent?.name == "Coin");
            var gem = SceneObject.FindObjectsOfType<TextMeshText>().Single(t => t.name == "NumTxt" && t.transform.parent?.name == "Gem");
            // A new account's money, as the server replied.
            Assert.Equal(($"{Accounts.StartCoins}", $"{Accounts.StartGems}"), (coin.text, gem.text));
            Assert.EndsWith($" {Accounts.StartCoins}", Single<Text>("gold").text);
            Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        }
        finally { FrameLoop.Input = null; }
    }

    [Fact]
    public void ABadNameWarnsWithoutARequestAndARefusedLoginStaysOnTheScreen()
    {
        Server.Handle(StandInServer.LoginCommand, _ => ServerReply.Ok(new LoginResp { result = 1 }));
        BuildSample();
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        try
        {
            Scenes.Load(ClientScenes.First);
            FramesUntil(() => Logged("LoginView: ready "), "the login screen");
            Frame(0.05);
            var box = MessageManager.instance;
            void Enter(string name)
            {
                input.Keys(KeyCode.LeftControl, KeyCode.A).Keys().Type(name).Idle().Keys(KeyCode.Return).Keys();
                while (input.Pending > 0) Frame();
            }
            Enter("no spaces");
            FramesUntil(() => box.Shown != null, "the warning");
            Assert.Equal(LocalizationHelper.instance.getStr("local_login_bad_name"), box.Shown!.lbl_content!.text);
            Assert.True(Logged("LoginView: bad name no spaces"));
            Assert.Empty(Logins());

            // The box's button gives the field its focus back; a name the server refuses brings the other warning.
            Frame(0.5);
            var confirm = new System.Numerics.Vector2(320, 568 - 165);
            input.Move(confirm).Press(confirm).Release(confirm).Idle();
            while (input.Pending > 0) Frame();
            Assert.True(Single<InputField>("account").isFocused);
            Frame(0.5);
            Enter("taken");
            FramesUntil(() => Logged("LoginView: refused taken, result 1"), "the refusal");
            Assert.Equal(["taken"], Logins());
            Assert.Equal(LocalizationHelper.instance.getStr("local_login_refused"), box.Shown!.lbl_content!.text);
            Assert.NotNull(SceneObject.Find("LoginRoot"));
            Assert.DoesNotContain(Server.Requests, r => r.Command == StandInServer.CheckGuideCommand);
            Assert.Equal("", PrefHelper.instance.checkString("account"));
            Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        }
        finally { FrameLoop.Input = null; }
    }

    /// <summary>The accounts of the logins the server received, in order.</summary>
    private string[] Logins() =>
        [.. Server.Requests.Where(r => r.Command == StandInServer.LoginCommand).Select(r => r.Parse<LoginReq>().account)];

    private static T Single<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>().Single(c => c.name == name);

    /// <summary>
    /// Past the login screen as a player would: the account shown (or <paramref name="account"/> typed over it
    /// into the focused field) and Enter; then the notice pops and goes on game time before the main module.
    /// </summary>
    private void LogIn(ScriptedInput input, string? account = null)
    {
        FramesUntil(() => Logged("LoginView: ready "), "the login screen");
        Frame(0.05);
        if (account != null) input.Keys(KeyCode.LeftControl, KeyCode.A).Keys().Type(account).Idle();
        input.Keys(KeyCode.Return).Keys();
        while (input.Pending > 0) Frame();
        FramesUntil(() => { Frame(0.05); return Logged("launcher.lua: MainUI entered"); }, "the main module");
    }

    [Fact]
    public void TheLanguageButtonTurnsEveryTextOnTheScreensToTheOtherLanguageAndTheChoiceIsKept()
    {
        BuildSample();
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint", """
            {"version":"1.0.0.0","desp":[{"lan":"zh-hans","QuitGame":"确定要退出游戏吗？"},{"lan":"default","QuitGame":"Quit the game?"}]}
            """));
        var texts = TableText.Parse(File.ReadAllText(Path.Combine(SampleRoot(), "Sources/Product/Tables/local_Text.tsv")));
        string[] Column(string name) => [.. texts.items.Single(c => c.key == name).value];
        var keys = Column("key");
        var byLanguage = new[] { "zh-hans", "en" }.ToDictionary(l => l, l => keys.Zip(Column(l)).ToDictionary(p => p.First, p => p.Second));
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        try
        {
            Scenes.Load(ClientScenes.First);
            LogIn(input);
            // Clicks are taken once the buttons' first 0.1 s has passed.
            Frame(0.2);
            Frame(0.2);
            AssertScreensIn("zh-hans", byLanguage, MainKeys);

            // A pointer click on "Language" (0.7, 0.22 of the 640 x 1136 screen).
            var language = new System.Numerics.Vector2(448, 250);
            input.Move(language).Press(language).Release(language);
            FramesUntil(() => { Frame(0.05); return Logged("MainUIView: language en"); }, "the switch to en");
            AssertScreensIn("en", byLanguage, MainKeys);
            Assert.Equal("Quit the game?", SDKHelper.instance.hintItem?.QuitGame);
            // Stored on disk at once, where the next start reads it.
            using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Prefs.FilePath)))
                Assert.Equal("en", prefs.RootElement.GetProperty("values").GetProperty("language").GetProperty("s").GetString());

            // Screens opened now come in en; the way back changes them with the rest while they are open.
            Lua("""
                OpenControls()
                MessageManager.instance:FristConfirmBox("language test", "t", "d", "a", nil, "b", nil)
                """);
            FramesUntil(() => { Frame(0.05); return Logged("controls: open") && !ObjectCache.instance.InCaching; }, "the controls screen");
            Frame();
            AssertScreensIn("en", byLanguage, [.. MainKeys, "local_controls_title", "local_box_dont_ask"]);
            // The box's mask covers the button: its handler is called as a click calls it.
            var button = UiRoots().SelectMany(r => r.GetComponentsInChildren<ButtonOstrel>()).Single(b => b.gameObject.name == "Language");
            button.onClick!(button.gameObject);
            FramesUntil(() => { Frame(0.05); return Logged("MainUIView: language zh-hans"); }, "the switch back");
            AssertScreensIn("zh-hans", byLanguage, [.. MainKeys, "local_controls_title", "local_box_dont_ask"]);
            Assert.Equal("确定要退出游戏吗？", SDKHelper.instance.hintItem?.QuitGame);
            Assert.Equal(1, Logs.Entries.Count(e => e.Message == "MainUIView: language zh-hans"));

            // In en again, the shop opens in en.
            button.onClick!(button.gameObject);
            FramesUntil(() => { Frame(0.05); return Logs.Entries.Count(e => e.Message == "MainUIView: language en") == 2; }, "en again");
            var shop = UiRoots().SelectMany(r => r.GetComponentsInChildren<ButtonOstrel>()).Single(b => b.gameObject.name == "Shop");
            shop.onClick!(shop.gameObject);
            FramesUntil(() => { Frame(0.05); return Logged("ShopView: 10000 goods") && !ObjectCache.instance.InCaching; }, "the shop");
            Frame();
            AssertScreensIn("en", byLanguage, "local_shop_title", "local_controls_title", "local_box_dont_ask");
            Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
        }
        finally { FrameLoop.Input = null; }
    }

    private static IEnumerable<SceneObject> UiRoots() => World.RootObjects.Where(r => r.IsAlive);

    private static readonly string[] MainKeys =
        ["local_main_title", "local_main_shop", "local_main_controls", "local_main_chat_button", "local_main_language", "local_main_chat"];

    // Every shown text under the canvas roots: a localized one holds its key's text in the language (and these
    // keys are among them), the main window's gold line and the marquee theirs, and none holds a text of the other language.
    private void AssertScreensIn(string lan, Dictionary<string, Dictionary<string, string>> byLanguage, params string[] keys)
    {
        var mine = byLanguage[lan];
        var other = byLanguage.Single(l => l.Key != lan).Value.Values.Where(v => v.Length >= 2 && !mine.ContainsValue(v)).ToList();
        var shown = new List<(string Text, string? Key, string Where)>();
        foreach (var root in UiRoots())
        {
            foreach (var t in root.GetComponentsInChildren<Text>()) shown.Add((t.text, t.GetComponent<Localize>()?.key, t.gameObject.name));
            foreach (var t in root.GetComponentsInChildren<TextMeshText>()) shown.Add((t.text, t.GetComponent<Localize>()?.key, t.gameObject.name));
        }
        var report = string.Join("\n", shown.Select(s => $"{s.Where} [{s.Key}] {s.Text}")) + "\n" + string.Join("\n", Logs.Errors);
        foreach (var (text, key, where) in shown)
        {
            if (!string.IsNullOrEmpty(key)) Assert.True(mine[key] == text, $"{where} [{key}] in {lan}:\n{report}");
            var stray = other.FirstOrDefault(v => text.Contains(v, StringComparison.Ordinal));
            Assert.True(stray == null, $"{where} shows \"{stray}\" in {lan}:\n{report}");
        }
        Assert.True(!keys.Except(shown.Select(s => s.Key ?? "")).Any(), report);
        if (keys.Contains("local_main_title"))
            Assert.Contains(shown, s => s.Where == "gold" && s.Text.StartsWith(mine["local_main_gold"] + " ", StringComparison.Ordinal));
        Assert.Contains(shown, s => s.Where == "nameTxt" && s.Text == mine["local_marquee"]);
    }

    private void Lua(string code) => Assert.True(LuaHelper.instance.VM.DoString(code, "test", null, out _), LuaHelper.instance.VM.LastError?.ToString());
}
