/*
 * Drives ChatManager through Lua snippets and checks what the scripts see. Run executes a snippet
 * in the test's own VM, and Eval and Count read back the globals that the snippet or its callbacks
 * filled in. Globals therefore carry over from one Run to the next within a test, while locals do
 * not. Whatever depends on the network is awaited with Pump, which runs frames until a Lua value
 * shows it, or with the bridge's own waits for frames and connections.
 */
using Client.Library;
using Client.Tests.Binding;
using EventBusBridge;

namespace Client.Tests.Tcp;

/// <summary>The chat manager as the scripts drive it: Lua code calls it, the bridge answers, frames run the client.</summary>
[Collection(TcpCollection.Name)]
public class ChatScriptTests : EventBusTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no global survives into another one.
    /// </summary>
    private readonly LuaTestKit _lua = new();

    private object? Eval(string expression) => _lua.Eval(expression);

    /// <summary>
    /// Takes any expression that has a length, a Lua table or the array that ChatItems returns,
    /// since Lua applies # after the call behind it.
    /// </summary>
    private int Count(string table) => Convert.ToInt32(Eval("#" + table));

    /// <summary>Runs a snippet with chat as the manager and, given a bridge, its address in the globals host and port.</summary>
    private void Run(string code, StandInBridge? bridge = null)
    {
        // The globals stay set, so a later Run in the same test can leave the bridge out.
        if (bridge is not null)
        {
            _lua.VM.Global["host"] = bridge.Host;
            _lua.VM.Global["port"] = bridge.Port;
        }
        _lua.Run("chat = ChatManager.instance\n" + code);
    }

    /// <summary>Runs a snippet after the script has mounted the client and started connecting it to the bridge.</summary>
    private void RunConnecting(StandInBridge bridge, string code) =>
        Run("chat:init()\nchat:Connect(host, port, 8192, 60000, 0, 3, 2000, nil)\n" + code, bridge);

    [Fact]
    public void ConnectGivesTwoThenZeroWhenConnectedAndOneOnANetworkError()
    {
        var bridge = Bridge();
        Run("""
            chat:init()
            bad = chat:Connect("localhost", 1, 8192, 5000, 0, 3, 2000, nil)
            first = chat:Connect(host, port, 8192, 60000, 0, 3, 2000, nil)
            """, bridge);
        // The host name is refused with 1, as the link takes address literals; the good address
        // gives 2, meaning that connecting has begun.
        Assert.Equal([1, 2], new[] { Eval("bad"), Eval("first") });
        Pump(() => Eval("chat:isConnected()") is true, "connect");
        Assert.Equal(0, Eval("chat:Connect(host, port, 8192, 60000, 0, 3, 2000, nil)"));
        // The client may see its connect done before the bridge has taken the connection in.
        Assert.True(bridge.WaitForAccepted(1));
        Assert.Equal(1, bridge.Accepted);
        // The refused host counts as a link too, which makes two. The call that returned 0 on the
        // live connection added none.
        Assert.Equal(2, Bus(ChatManager.instance).LinksMade);
    }

    [Fact]
    public void ARegisteredHandlerReceivesWhatTheBridgePushes()
    {
        var bridge = Bridge();
        RunConnecting(bridge, """
            got = {}
            local function onChat(msg) got[#got + 1] = msg end
            chat:Register("chat.world", onChat)
            chat:Register("chat.world", onChat)
            """);
        // The bridge must have taken in the registration before it pushes, or the message might
        // find no subscriber.
        Assert.True(bridge.WaitForFrames(1));
        bridge.Push("chat.world", "你好 \"<é>\"");
        Pump(() => Count("got") == 1, "the message");
        Assert.Equal("你好 \"<é>\"", Eval("got[1]"));
        // Registering the same function twice sends one register frame and, as counted above,
        // delivers the message once.
        Assert.Equal([Json("register", "chat.world")], bridge.Received);
    }

    [Fact]
    public void ARequestGetsItsReplyOnceAndASecondReplyReachesNobody()
    {
        var bridge = Bridge();
        bridge.ReplyTo("echo", t => "re:" + t);
        RunConnecting(bridge, """
            replies, marks = {}, {}
            chat:Register("mark", function(msg) marks[#marks + 1] = msg end)
            chat:Request("echo", { k = "v" }, "q", function(err, msg)
              replies[#replies + 1] = { err = err, msg = msg }
            end)
            """);
        Pump(() => Count("replies") == 1, "the reply");
        Assert.Null(Eval("replies[1].err"));
        Assert.Equal("re:q", Eval("replies[1].msg"));
        // Index 0 is the registration of "mark". The reply address is made up by the client, so it
        // is read from the frame itself.
        var request = bridge.Received[1];
        Assert.Equal(Json("send", "echo", ReplyAddressOf(request), "q", "{\"k\":\"v\"}"), request);

        // The mark travels behind the second reply on the same connection. Once it has arrived,
        // the reply has been dealt with, and a count still at 1 proves that it was dropped rather
        // than late.
        bridge.SendFrame(Json("message", ReplyAddressOf(request), msg: "again"));
        bridge.Push("mark", "after");
        Pump(() => Count("marks") == 1, "the mark");
        Assert.Equal(1, Count("replies"));
    }

    [Fact]
    public void AScriptsRetryCallbackGetsTheCountAndAnActionThatReconnects()
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        Run("""
            chat:init()
            asked = {}
            chat:Connect(host, port, 8192, 60000, 0, 3, 2000, function(count, retry)
              asked[#asked + 1] = count
              again = retry
            end)
            """, bridge);
        Pump(() => Count("asked") == 1, "the retry callback");
        // The callback receives the retry budget of 3 once it is used up.
        Assert.Equal(3, Eval("asked[1]"));

        bridge.AcceptConnections();
        Run("again()");
        Pump(() => Eval("chat:isConnected()") is true, "the script's reconnect");
        // One first attempt and three retries were refused; the script's action made the fifth
        // link.
        Assert.Equal(5, Bus(ChatManager.instance).LinksMade);
    }

    [Fact]
    public void TheStoreKeepsOneHundredAndOneItemsAndGivesCopiesOldestFirst()
    {
        // The default limit of 100 keeps 101 items, so the first copy holds them all. Adding
        // number 102 pushes out number 1 and leaves 2 to 102.
        Run("""
            items = {}
            for i = 1, 101 do
              items[i] = { n = i }
              chat:addChatItem(i % 3, items[i], i)
            end
            before = chat:ChatItems()
            chat:addChatItem(7, { n = 102 }, 102)
            after = chat:ChatItems()
            """);
        Assert.Equal(101, Count("before"));
        // The copies are indexed from 0 and the Lua table from 1. Comparing with == shows that the
        // store gives back the very same tables, not conversions of them.
        Assert.Equal(true, Eval("before[0] == items[1] and before[100] == items[101]"));
        Assert.Equal(101, Count("after"));
        Assert.Equal([2, 102], new[] { Eval("after[0].n"), Eval("after[100].n") });
        Assert.Equal(true, Eval("after[0] == items[2]"));

        Run("chat:ClearChatData()");
        Assert.Equal(0, Count("chat:ChatItems()"));
        // Clearing empties the store but not a copy handed out before.
        Assert.Equal(101, Count("after"));
        Assert.Equal(true, Eval("chat:HasNewChat() and chat.hasNewChat"));
    }

    [Fact]
    public void EveryOperationOfTheFacadeIsReachableAndNothingElse()
    {
        string[] members =
        [
            "init", "close", "Connect", "isConnected", "Send", "Publish", "Register", "Unregister", "Request",
            "StartHeart", "encodeTobase64", "decodeFrombase64", "addChatItem", "ChatItems", "ClearChatData", "HasNewChat",
        ];
        foreach (var name in members) Assert.Equal("function", Eval($"type(ChatManager.instance.{name})"));

        Run("""
            chat.MaxChatCount = 2
            chat.hasNewChat = true
            for i = 1, 4 do chat:addChatItem(1, i, i) end
            """);
        // A limit of 2 keeps three of the four items.
        Assert.Equal([2, true, 3], new[] { Eval("chat.MaxChatCount"), Eval("chat.hasNewChat"), Count("chat:ChatItems()") });
        // The bytes 0, 1 and 255 split into the six-bit groups 0, 0, 7 and 63, which are A, A, H
        // and /. They show that a Lua string passes as raw bytes, zeros included.
        Assert.Equal("AAH/", Eval("chat:encodeTobase64('\\0\\1\\255')"));
        Assert.Equal(true, Eval("chat:decodeFrombase64('AAH/') == '\\0\\1\\255'"));

        // The engine's behaviour members come with it; its own unmarked ones stay out.
        Assert.Equal(true, Eval("chat.enabled"));
        Assert.Contains("not callable from scripts", _lua.ErrorOf("return chat.eventBus"));
        Assert.Contains("not callable from scripts", _lua.ErrorOf("return chat.EventBus"));
        Assert.Equal("nil", Eval("type(VertxBehaviour)"));
    }

    [Fact]
    public void CloseFromAScriptUnregistersAndEndsTheLink()
    {
        var bridge = Bridge();
        RunConnecting(bridge, """
            chat:Register("a", function() end)
            """);
        Pump(() => Eval("chat:isConnected()") is true, "connect");
        Assert.True(bridge.WaitForFrames(1));
        Run("chat:close()");
        // The script sees the link as down right after close, before any frame has run.
        Assert.Equal(false, Eval("chat:isConnected()"));
        Frame(0);
        Assert.True(bridge.WaitForAllClosed());
    }

    public override void Dispose()
    {
        // The base goes first because destroying the manager may still touch handlers that are Lua
        // functions, which need a living VM. The finally releases the VM even when the base's
        // checks on threads and sockets fail.
        try
        {
            base.Dispose();
        }
        finally
        {
            _lua.Dispose();
        }
    }
}
