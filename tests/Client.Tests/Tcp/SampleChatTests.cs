using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Client.Tests.Res;
using Client.Tests.Ui;
using ContentBuilder;
using Engine;
using EventBusBridge;

namespace Client.Tests.Tcp;

/// <summary>
/// The sample's chat screen over the stand-in bridge: the sample content built for real (its config pointed at
/// the test's bridge), its main module and chat module run through real Lua on the frame loop, typed with the
/// scripted pointer and keyboard. The launcher is skipped: the main module is entered directly.
/// </summary>
[Collection(TcpCollection.Name)]
public sealed class SampleChatTests : ModuleTest
{
    // Points of the 640 x 1136 screen, from the lower left.
    private static readonly Vector2 ChatButton = new(192, 250);
    private static readonly Vector2 Field = new(256, 125);
    private static readonly Vector2 SendButton = new(544, 125);
    private static readonly Vector2 CloseButton = new(550, 920);

    private readonly TcpScope tcp = new();
    private readonly ScriptedInput input = new();

    // The quit questions the back key asks on the main window.
    private readonly List<string> quitBoxes = [];

    public SampleChatTests() => FrameLoop.Input = input;

    private void BootSample(int chatPort)
    {
        var root = Path.Combine(RepoPaths.Root, "samples", "Content");
        var settings = BuildSettings.Load(Path.Combine(root, "content.json"));
        settings.ConfigValues = new() { ["chatHost"] = "127.0.0.1", ["chatPort"] = chatPort.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        Assert.True(new ContentBuild(root, settings, ContentFixture.DataKey).Build(Content.OutDir, null).Bundles > 0);
        Run(ResManager.instance.Init());
        Run(ResManager.instance.InitLoadLua());
        bool configured = false;
        ConfigUtil.instance.Clear();
        ConfigUtil.instance.init(() => configured = true);
        FramesUntil(() => configured);
        LocalizationHelper.instance.init();
        InitTables();
        bool sounds = false;
        AudioManager.instance.InitAudios(() => sounds = true);
        FramesUntil(() => sounds);

        var canvas = new SceneObject("UIRoot", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRaycaster>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        Manager.Parent = canvas.transform;
        SDKHelper.instance.init();
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, new LanHintItem { Hint = "Notice", QuitGame = "Quit?", sure = "Yes", cancel = "No" });
        SysDelegate.showAlertView = (title, content, _, _, _, _) => quitBoxes.Add(content);
        Lua("require('PlayerData').nickname = 'Ann'");
        Do("ModuleManager.instance:ResetMainModule('MainUI')");
        Assert.Equal("MainUI", Manager.CurrentModule?.ModuleName);
    }

    /// <summary>Taps the Chat button of the main window and waits until the chat is online; gives the log's length before.</summary>
    private int OpenChat()
    {
        int before = Logs.Entries.Count();
        Tap(ChatButton);
        Settle();
        Assert.Equal("Chat", Manager.CurrentModule?.ModuleName);
        Until(() => Logged("ChatView: online", after: before), "the chat online");
        return before;
    }

    private void Tap(Vector2 p)
    {
        // A button takes no click in the first 0.1 s after another.
        Frame(0.2);
        foreach (var step in new Action<ScriptedInput>[] { i => i.Move(p), i => i.Press(p), i => i.Release(p) })
        {
            step(input);
            Frame(0.05);
        }
    }

    private void Play(Func<ScriptedInput, ScriptedInput> steps)
    {
        steps(input);
        while (input.Pending > 0) Frame(0.05);
    }

    /// <summary>Steps short frames, sleeping a little for the bridge's answers, until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, double seconds = 0.05)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            Frame(seconds);
            Thread.Sleep(2);
        }
        Assert.True(condition(), "gave up waiting: " + what + "\n" + string.Join("\n", Logs.Entries.Select(e => e.Message)));
    }

    private bool Logged(string line, int after = 0) =>
        Logs.Entries.Skip(after).Any(e => e.Message.Contains(line, StringComparison.Ordinal));

    private static InlineText Board => Find<InlineText>("messages");

    private static T Find<T>(string name) where T : Component =>
        Manager.Parent!.gameObject.GetComponentsInChildren<T>(true).Single(c => c.gameObject.name == name);

    private static string StatusText => Find<Text>("status").text;

    /// <summary>The lines of the chat store as "name: text".</summary>
    private static string[] Store() =>
        ChatManager.instance.ChatItems().Cast<Client.Library.Binding.LuaTable>().Select(item => item["name"] + ": " + item["text"]).ToArray();

    /// <summary>Types a line into the field (a tap to focus it) and ends it with Enter or the Send button.</summary>
    private void TypeLine(string text, bool enter)
    {
        Tap(Field);
        Play(i => i.Idle().Type(text).Idle());
        if (enter) Play(i => i.Keys(KeyCode.Return).Keys());
        else Tap(SendButton);
    }

    [Fact]
    public void ATypedLineComesBackFromTheBridgeShownAsTypedAndStaysInTheStore()
    {
        var bridge = tcp.Bridge();
        BootSample(bridge.Port);
        OpenChat();
        Assert.Equal("在线", StatusText);
        Assert.Equal("", Board.text);

        // Markup typed by a player shows as typed: no sprite, no link, no colour.
        const string typed = "hi <quad name=fire size=36 width=1 /> <a href=x>y</a> <color=red>z</color>";
        TypeLine(typed, enter: true);
        Until(() => Store().Length == 1, "the line back from the bridge");
        Assert.Contains(bridge.Received, f => f.StartsWith("{\"type\":\"publish\",\"address\":\"chat.room\"", StringComparison.Ordinal));
        Assert.Equal(["Ann: " + typed], Store());
        Assert.Equal("<color=#FFD37A>Ann</color>: hi <<b></b>quad name=fire size=36 width=1 /> <<b></b>a href=x>y<<b></b>/a> <<b></b>color=red>z<<b></b>/color>", Board.text);
        Board.Rebuild();
        Assert.Empty(Board.listTagInfor);
        Assert.Empty(Board.m_HrefInfos);
        Assert.Equal("", Find<InputField>("Input").text);

        // The sender's own line shows only once the bridge brings it back.
        bridge.Silent = true;
        TypeLine("lost", enter: false);
        Assert.True(bridge.WaitForFrame(f => f.Contains("\"Ann\\nlost\"", StringComparison.Ordinal)));
        for (int i = 0; i < 10; i++) { Frame(0.05); Thread.Sleep(2); }
        Assert.Single(Store());
        Assert.DoesNotContain("lost", Board.text);
        bridge.Silent = false;
        TypeLine("再见 <b>bye</b>", enter: false);
        Until(() => Store().Length == 2, "the second line");
        Assert.EndsWith("\n<color=#FFD37A>Ann</color>: 再见 <<b></b>b>bye<<b></b>/b>", Board.text);

        // The back key returns to the main window; opened again, the chat shows the store's lines.
        Play(i => i.Keys(KeyCode.Escape).Keys());
        Settle();
        Assert.Equal("MainUI", Manager.CurrentModule?.ModuleName);
        Assert.Empty(quitBoxes);
        int reopened = OpenChat();
        Assert.True(Logged("ChatView: open, 2 lines", after: reopened));
        Assert.Equal(2, Board.text.Split('\n').Length);
        Tap(CloseButton);
        Settle();
        Assert.Equal("MainUI", Manager.CurrentModule?.ModuleName);
        // On the main window the back key asks whether to quit.
        Play(i => i.Keys(KeyCode.Escape).Keys());
        Assert.Equal(["Quit?"], quitBoxes);
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void TheBridgeStoppedTheChatSaysOfflineAndWhenItIsBackOnItsPortLinesFlowAgain()
    {
        var bridge = tcp.Bridge();
        int port = bridge.Port;
        BootSample(port);
        OpenChat();
        TypeLine("one", enter: true);
        Until(() => Store().Length == 1, "the first line");

        bridge.Dispose();
        int stopped = Logs.Entries.Count();
        Until(() => Logged("ChatView: offline", after: stopped), "the chat offline");
        Assert.Equal("聊天已离线，正在重连…", StatusText);
        Until(() => Logged("ChatRoom: offline, 3 reconnects failed", after: stopped), "the script's retry");
        // Typed while offline, a line is kept in the field and not sent.
        TypeLine("kept", enter: true);
        Assert.Equal("kept", Find<InputField>("Input").text);
        Assert.True(Logged("ChatView: offline, not sent", after: stopped));

        LocalizationHelper.instance.Language = "en";
        FramesUntilCached();
        Until(() => StatusText == "Chat offline, reconnecting…", "the offline line in English");
        Assert.Equal(["Chat", "Close", "Send", "Type a message"], new[] { "title", "Close/label", "Send/label", "Input/placeholder" }
            .Select(path => Manager.Parent!.Find("Chat")!.GetComponentInChildren<ViewBase>()!.transform.Find(path)!.gameObject.GetComponent<Text>()!.text));

        var again = tcp.Bridge(port);
        int back = Logs.Entries.Count();
        Until(() => Logged("ChatView: online", after: back), "the chat back online", seconds: 0.2);
        Assert.Equal("Online", StatusText);
        Assert.True(again.WaitForFrame(f => f.Contains("\"register\",\"address\":\"chat.room\"", StringComparison.Ordinal)));
        Tap(SendButton);
        Until(() => Store().Length == 2, "the line after the reconnect");
        Assert.Equal(["Ann: one", "Ann: kept"], Store());
    }

    public override void Dispose()
    {
        FrameLoop.Input = null;
        SysDelegate.showAlertView = null;
        try
        {
            if (SDKHelper.Existing is { } sdk) EngineObject.DestroyImmediate(sdk.gameObject);
            if (ChatManager.Existing is { } chat) EngineObject.DestroyImmediate(chat.gameObject);
            base.Dispose();
        }
        finally
        {
            tcp.Dispose();
        }
    }
}
