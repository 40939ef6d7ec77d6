/*
 * Pins down the event-bus client: the frames it sends, which handlers and reply callbacks run,
 * when it pings, reconnects or hands over to the script, and what is left once it is destroyed.
 * Tests step game time with Frame or Pump while real sockets carry the traffic, so what the bridge
 * has received is awaited before it is asserted. Received frames are often compared by index,
 * which makes the order of registers, pings and sends part of each test. Reply addresses are fresh
 * GUIDs, so they are read back from a received frame to build the expected one.
 */
using System.Text.RegularExpressions;
using Client.Library;
using Client.Library.Net;
using Engine;

namespace Client.Tests.Tcp;

[Collection(TcpCollection.Name)]
public partial class VertxBehaviourTests : EventBusTest
{
    /// <summary>
    /// The error a pending request's callback gets when its link is given up before a reply
    /// arrives.
    /// </summary>
    private const string ReplyFailure = "connection error or time out";

    /// <summary>
    /// Matches a lower-case GUID with hyphens and no braces. The body is generated at build time,
    /// which is why the class is partial.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();

    [Fact]
    public void TheClientLivesOnTheManagersObjectAndConnectReportsWhatItDid()
    {
        var chat = ChatManager.instance;
        // Called before init, Connect reports networkError.
        Assert.Equal((int)ConnectResult.networkError, chat.Connect("127.0.0.1", 1, 8192, 5000, 0, 3, 2000, null));
        var mine = chat.gameObject.AddComponent<VertxBehaviour>();
        chat.init();
        // init adopts a VertxBehaviour already on the object instead of adding a second one. Other
        // tests rely on this to set LinkOptions beforehand.
        Assert.Same(mine, Bus(chat));
        Assert.Equal("__ChatManager", Bus(chat).gameObject.name);

        chat.Register("early", _ => { });
        // This attempt fails within the call itself and logs a single "msg: " error.
        Assert.Equal((int)ConnectResult.networkError, chat.Connect("localhost", 1, 8192, 5000, 0, 3, 2000, null));
        Assert.Single(Errors, e => e.StartsWith("msg: ", StringComparison.Ordinal));
        Assert.False(chat.isConnected());

        var bridge = Bridge();
        Assert.Equal((int)ConnectResult.ok, chat.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 3, 2000, null));
        Pump(chat.isConnected, "connect");
        Assert.Equal((int)ConnectResult.connected, chat.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 3, 2000, null));
        // The failed "localhost" attempt counts as a made link and the bridge connection is the
        // second. The Connect on a client already connected adds none.
        Assert.Equal(2, Bus(chat).LinksMade);

        // The register made without a link was neither sent nor kept.
        chat.Send("mark", null, "1");
        Assert.True(bridge.WaitForFrames(1));
        Assert.Equal([Json("send", "mark", msg: "1", headers: "{}")], bridge.Received);
    }

    [Fact]
    public void RegisterAndSendReachTheBridgeByteForByte()
    {
        var bridge = Bridge();
        var chat = Connected(bridge);
        chat.Register("a.b", _ => { });
        chat.Send("s", null, "q\"<é\v");

        Assert.True(bridge.WaitForFrames(2));
        string[] expected =
        [
            """{"type":"register","address":"a.b","replyAddress":null,"body":null,"headers":null}""",
            """{"type":"send","address":"s","replyAddress":null,"body":{"msg":"q\"\u003C\u00E9\u000B"},"headers":{}}""",
        ];
        Assert.Equal(expected.Select(System.Text.Encoding.ASCII.GetBytes), bridge.ReceivedPayloads);
    }

    [Fact]
    public void UnregisterDropsEveryHandlerOfTheAddress()
    {
        var bridge = Bridge();
        var chat = Connected(bridge);
        var got = new List<string>();
        chat.Register("chat", m => got.Add("first:" + m));
        chat.Register("chat", m => got.Add("second:" + m));
        chat.Register("mark", m => got.Add("mark:" + m));
        chat.Unregister("chat");
        // One "register" per address however many handlers, one "unregister" when they all go.
        Assert.True(bridge.WaitForFrames(3));
        Assert.Equal([Json("register", "chat"), Json("register", "mark"), Json("unregister", "chat")], bridge.Received);
        Assert.Equal(0, bridge.Consumers("chat"));

        // Sent to the address past the bridge's own registry: the client itself has no handler left for it.
        bridge.SendFrame(Json("message", "chat", msg: "dropped"));
        bridge.Push("mark", "after");
        // The dropped message was sent ahead of this one on the same connection, so once the mark
        // arrives the client has already dealt with it.
        Pump(() => got.Count > 0, "the mark");
        Assert.Equal(["mark:after"], got);
    }

    [Fact]
    public void HandlersPublishesAndRequestsTravelAsExactJson()
    {
        var bridge = Bridge();
        bridge.ReplyTo("echo", t => "re:" + t);
        var chat = Connected(bridge);
        var got = new List<string>();
        OnMsgReceivedAction first = m => got.Add("first:" + m);

        chat.Register("chat", first);
        // Registering the same delegate again adds nothing: "first:hello" is expected only once
        // below.
        chat.Register("chat", first);
        chat.Register("chat", m => got.Add("second:" + m));
        chat.Publish("chat", null, "hello");
        Bus(chat).Request("echo", new Dictionary<string, string> { ["k"] = "v" }, "q", (e, r) => got.Add("reply:" + (e ?? "-") + ":" + r));
        // Without a callback the request goes out with a null reply address, like a plain send,
        // and leaves nothing pending.
        chat.Request("chat", null, "no reply wanted", null);
        // Five entries: the publish reaches two handlers, the echo gives one reply, and the last
        // request reaches the two handlers again.
        Pump(() => got.Count == 5, "the deliveries");

        Assert.Equal(["first:hello", "second:hello", "reply:-:re:q", "first:no reply wanted", "second:no reply wanted"], got);
        Assert.Equal(0, Bus(chat).PendingReplies);

        var sent = bridge.Received;
        Assert.Equal(Json("register", "chat"), sent[0]);
        Assert.Equal(1, bridge.Consumers("chat"));
        Assert.Equal(Json("publish", "chat", msg: "hello", headers: "{}"), sent[1]);
        var guid = ReplyAddressOf(sent[2]);
        Assert.Matches(GuidText(), guid);
        Assert.Equal(Json("send", "echo", guid, "q", "{\"k\":\"v\"}"), sent[2]);
        Assert.Equal(Json("send", "chat", msg: "no reply wanted", headers: "{}"), sent[3]);
    }

    /// <summary>
    /// The interval of 2000 ms is game time, while Frame takes unscaled seconds. At scale 0.5 the
    /// next ping is due after 4 seconds, at scale 4 after 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void TheNextPingWaitsThePingIntervalOfGameTimeAndTheReplyReachesNoHandler(float timeScale)
    {
        var bridge = Bridge();
        var chat = Connected(bridge, ping: 2000);
        var got = new List<string?>();
        chat.Register("chat", got.Add);
        Engine.Time.timeScale = timeScale;

        chat.StartHeart();
        // The register and the first ping: StartHeart sends that ping at once, without waiting out
        // an interval.
        Assert.True(bridge.WaitForFrames(2));
        var ping = bridge.Received[1];
        Assert.Equal(Json("send", "p", ReplyAddressOf(ping), "{}", "{}"), ping);
        Pump(() => Bus(chat).PendingReplies == 0, "the heartbeat reply");

        double interval = 2.0 / timeScale;
        // Stops a quarter second short of the interval. At scale 4 that is 0.25 of 0.5 seconds, or
        // 1 of the 2 game seconds.
        Frame(interval - 0.25);
        // Acts as a fence: a ping sent too early would have reached the bridge before this frame,
        // so seeing the mark makes the count of one ping reliable.
        chat.Send("mark", null, "1");
        Assert.True(bridge.WaitForFrame(f => f.Contains("\"mark\"")));
        Assert.Single(bridge.Received, IsPing);

        Frame(0.25);
        // Each ping has its own reply address, so the second differs from the first in its text.
        Assert.True(bridge.WaitForFrame(f => IsPing(f) && f != ping));

        // A heartbeat reply is known by its header, whatever its address.
        bridge.Push("chat", "beat", new Dictionary<string, string> { ["url"] = "p" });
        bridge.Push("chat", "real", new Dictionary<string, string> { ["url"] = "q" });
        Pump(() => got.Count > 0, "a chat message");
        Assert.Equal(["real"], got);
    }

    /// <summary>
    /// The longer timeout is there for its size: its tick count is above the 32-bit maximum of
    /// 2,147,483,647, whereas 40 seconds are only 400,000,000 ticks.
    /// </summary>
    [Theory]
    [InlineData(300_000)]
    [InlineData(40_000)]
    public void ASilentBridgeMeansANewLinkWithPingRegistersAndFailedRequests(int timeout)
    {
        var bridge = Bridge();
        var chat = Connected(bridge, timeout: timeout, ping: 2000);
        chat.Register("chat", _ => { });
        chat.Register("news", _ => { });
        chat.StartHeart();
        Pump(() => Bus(chat).PendingReplies == 0, "the first heartbeat reply");

        bridge.Silent = true;
        var replies = new List<(string? Error, string? Reply)>();
        chat.Request("slow", null, "q", (e, r) => replies.Add((e, r)));
        // One ping interval passes, so a second ping goes out into the silence; the timeout is
        // measured from this one.
        Frame(2.0);
        // In order: two registers, the first ping, the slow request and the second ping. Indexes 3
        // and 4 below depend on that.
        Assert.True(bridge.WaitForFrames(5));
        var slowReply = ReplyAddressOf(bridge.Received[3]);
        Assert.True(IsPing(bridge.Received[4]));

        // Measured in 64 bits from the latest ping: five minutes are 3,000,000,000 ticks.
        Frame(timeout / 1000.0 - 0.001);
        Assert.Equal(1, Bus(chat).LinksMade);
        Assert.Empty(replies);
        Frame(0.002);
        // The number in the message is the ping interval, not the timeout that ran out.
        Assert.Contains("heartbeat timeout. more than 2000", Errors);
        Assert.Equal(2, Bus(chat).LinksMade);
        Assert.Equal([(ReplyFailure, null)], replies);

        // "news" is the last frame expected on the new link, so once it is there the ping and the
        // "chat" register can be checked too.
        Assert.True(bridge.WaitForFrameOn(1, f => f == Json("register", "news")));
        var again = bridge.ReceivedOn(1);
        Assert.True(IsPing(again[0]));
        Assert.Equal([Json("register", "chat"), Json("register", "news")], again.Skip(1));

        // The old request's reply, arriving late on the new link, reaches nobody.
        bridge.Silent = false;
        bridge.SendFrame(Json("message", slowReply, msg: "late"));
        var marks = new List<string?>();
        chat.Register("mark", marks.Add);
        Assert.True(bridge.WaitForFrameOn(1, f => f == Json("register", "mark")));
        // The late reply was sent first, so when this mark is delivered the client has already
        // passed over that reply.
        bridge.Push("mark", "after");
        Pump(() => marks.Count == 1, "the mark");
        Assert.Single(replies);
        Assert.Equal(2, Bus(chat).LinksMade);
    }

    /// <summary>
    /// With a budget of 3, the first connect and three reconnects make four links, and the callback
    /// gets 3. The script's retry is the fifth link and does not count. After it drops, three more
    /// refusals make eight links: the count is 3 again if a frame had reset it, or 3 + 3 = 6 if
    /// none came.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 6)]
    public void RefusedConnectsReconnectUpToTheBudgetThenAskTheScriptAndAFrameResetsTheCount(bool frameBetween, int secondCount)
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        var asked = new List<int>();
        ActionDelegate? again = null;
        var chat = Chat();
        Assert.Equal(2, chat.Connect(bridge.Host, bridge.Port, 8192, 60_000, 0, 3, 2000, (count, retry) =>
        {
            asked.Add(count);
            again = retry;
        }));
        var got = new List<string?>();
        chat.Register("chat", got.Add);

        Pump(() => asked.Count == 1, "the first call of the retry callback");
        Assert.Equal([3], asked);
        Assert.Equal(4, Bus(chat).LinksMade);
        Assert.Equal(4, Errors.Count(e => e.Contains(Refused)));

        bridge.AcceptConnections();
        again!();
        Pump(chat.isConnected, "the script's reconnect");
        // The register was made while no connection was up, but after Connect, so it was kept and
        // sent on the first accepted connection.
        Assert.True(bridge.WaitForFrameOn(0, f => f == Json("register", "chat")));
        if (frameBetween)
        {
            bridge.Push("chat", "between");
            Pump(() => got.Count == 1, "the frame");
        }

        // Refusal has to be on before the link is broken, or the first reconnect would succeed.
        bridge.RefuseConnections();
        // As a signed 32-bit length this header is negative, which no frame can have, so the
        // client gives up the link although the bridge has not closed it.
        bridge.SendHeader(0x8000_0000u);
        Pump(() => asked.Count == 2, "the second call");
        Assert.Equal([3, secondCount], asked);
        Assert.Equal(8, Bus(chat).LinksMade);
    }

    [Fact]
    public void UnreadableAndErrorFramesAreLoggedAndSkipped()
    {
        var bridge = Bridge();
        var chat = Connected(bridge);
        var got = new List<string?>();
        chat.Register("chat", got.Add);
        Assert.True(bridge.WaitForFrames(1));

        bridge.SendFrame("not json");
        bridge.SendFrame("""{"type":"err","address":"chat","body":{"msg":"boom"}}""");
        bridge.SendFrame("""{"type":"err","failureType":"ACCESS_DENIED","message":"access_denied"}""");
        bridge.SendFrame([]);
        // A message without a body still reaches the handler, with null as its text. That is the
        // first of the two entries expected below.
        bridge.SendFrame("""{"type":"message","address":"chat"}""");
        bridge.Push("chat", "after");
        Pump(() => got.Count == 2, "the messages");

        Assert.Equal([null, "after"], got);
        Assert.Contains(Errors, e => e.StartsWith("event bus: unreadable message skipped", StringComparison.Ordinal));
        // The log line is the address, a comma and then the detail. The second error frame has no
        // address, so its line starts with the comma.
        Assert.Contains("chat,BridgeBody.msg = boom", Errors);
        Assert.Contains(",ACCESS_DENIED", Errors);
        Assert.Equal(1, Bus(chat).LinksMade);
    }

    /// <summary>
    /// Destroying just the manager component must take the bus client down as well, not only
    /// destroying the whole object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheManagerUnregistersClosesAndLeavesNothingToRevive(bool wholeObject)
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        ActionDelegate? again = null;
        var chat = Chat();
        // A budget of one reconnect brings the retry callback quickly. The test keeps the
        // delegate, since calling it later could bring a destroyed client back.
        chat.Connect(bridge.Host, bridge.Port, 8192, 60_000, 0, 1, 2000, (_, retry) => again = retry);
        Pump(() => again is not null, "the retry callback");
        bridge.AcceptConnections();
        again!();
        Pump(chat.isConnected, "the reconnect");
        chat.Register("a", _ => { });
        chat.Register("b", _ => { });
        chat.StartHeart();
        Assert.True(bridge.WaitForFrames(3));
        // Taken before the destroy, so that the client can still be examined after its manager is
        // gone.
        var bus = Bus(chat);

        EngineObject.Destroy(wholeObject ? chat.gameObject : chat);
        Frame(0);
        Assert.False(bus.IsAlive);
        Assert.True(bridge.WaitForAllClosed());
        var made = bus.LinksMade;
        // Neither the kept delegate nor ten seconds of frames, well past the 2-second ping
        // interval, may open another link.
        again();
        Frame(10);
        Assert.Equal(made, bus.LinksMade);
    }

    [Fact]
    public void EveryAddressIsUnregisteredBeforeTheLinkCloses()
    {
        var bridge = Bridge();
        // The gate is dropped because this test never opens it; the scope's Dispose does, which
        // lets the held connect finish and the link thread end.
        var (options, _) = HeldConnect();
        var chat = ChatManager.instance;
        chat.gameObject.AddComponent<VertxBehaviour>().LinkOptions = options;
        chat.init();
        chat.Connect(bridge.Host, bridge.Port, 8192, 60_000, 0, 3, 2000, null);
        chat.Register("a", _ => { });
        chat.Register("b", _ => { });
        // Fetched while the client is alive, because its state and queue are read after the
        // destroy.
        var link = Bus(chat).Link!;

        // Held before the connect completes, nothing reaches the writer: the queue shows the order of events,
        // and a closed link would have dropped the unregisters.
        Engine.EngineObject.DestroyImmediate(chat.gameObject);
        Assert.Equal(RawTCP.ConnectState.ToClose, link.State);
        var queued = link.QueuedSends().Select(p => System.Text.Encoding.UTF8.GetString(p));
        // The unregisters stand behind the registers, in the order in which the addresses were
        // registered.
        Assert.Equal([Json("register", "a"), Json("register", "b"), Json("unregister", "a"), Json("unregister", "b")], queued);
    }
}
