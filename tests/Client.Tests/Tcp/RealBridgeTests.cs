using Client.Library;
using Client.Library.Net;

namespace Client.Tests.Tcp;

/// <summary>The client against a bridge that behaves as a real TCP event-bus bridge does.</summary>
[Collection(TcpCollection.Name)]
public class RealBridgeTests : EventBusTest
{
    [Fact]
    public void TwoHandlersOfOneAddressMakeOneConsumerAndEachGetsAMessageOnce()
    {
        var bridge = Bridge();
        var chat = Connected(bridge);
        var got = new List<string>();
        chat.Register("room", m => got.Add("a:" + m));
        chat.Register("room", m => got.Add("b:" + m));
        // Both handlers share one register frame, so one frame is all there is to wait for. The
        // wait also puts the consumer in place before the push.
        Assert.True(bridge.WaitForFrames(1));
        Assert.Equal(1, bridge.Consumers("room"));

        bridge.Push("room", "hi");
        chat.Publish("room", null, "again");
        // Two messages for two handlers make four entries. Waiting for "at least" four, then
        // stepping one more frame, lets a duplicate delivery show up in the exact comparison.
        Pump(() => got.Count >= 4, "the messages");
        Frame(0);
        Assert.Equal(["a:hi", "b:hi", "a:again", "b:again"], got);

        // When the client goes, so does its consumer: none stays behind on the bridge.
        chat.close();
        Frame(0);
        Assert.True(bridge.WaitForAllClosed());
        Assert.Equal(0, bridge.Consumers("room"));
    }

    /// <summary>
    /// The callback's error is the failure type and message joined by ": ". The failure code given
    /// to FailTo, 7, does not appear in it.
    /// </summary>
    [Theory]
    [InlineData("nobody", "NO_HANDLERS: No handlers for address nobody")]
    [InlineData("broken", "RECIPIENT_FAILURE: it broke")]
    public void ARequestTheBusCannotServeFailsThroughItsCallback(string address, string failure)
    {
        var bridge = Bridge();
        bridge.FailTo("broken", 7, "it broke");
        var chat = Connected(bridge);
        var replies = new List<(string? Error, string? Reply)>();
        chat.Request(address, null, "q", (e, r) => replies.Add((e, r)));

        Pump(() => replies.Count == 1, "the failure");
        Assert.Equal([(failure, null)], replies);
        Assert.Equal(0, Bus(chat).PendingReplies);
        // The part before the first colon is the failure type, so the first case needs a logged
        // error ending in ",NO_HANDLERS".
        Assert.Contains(Errors, e => e.EndsWith("," + failure.Split(':')[0], StringComparison.Ordinal));
        // Still one link: a failed request must not cost the connection.
        Assert.Equal(1, Bus(chat).LinksMade);
    }

    [Fact]
    public void ABridgeThatClosesTheLinkMeansAReconnectAndALaterRequestWorks()
    {
        var bridge = Bridge();
        bridge.ReplyTo("echo", t => "re:" + t);
        var chat = Connected(bridge);
        chat.Register("room", _ => { });
        Assert.True(bridge.WaitForFrames(1));
        var replies = new List<(string? Error, string? Reply)>();
        // Silence keeps the request unanswered, so it is still pending when the connection drops.
        // Frame two, after the register, proves that the bridge had received it.
        bridge.Silent = true;
        chat.Request("echo", null, "lost", (e, r) => replies.Add((e, r)));
        Assert.True(bridge.WaitForFrames(2));
        bridge.Silent = false;

        // No heartbeat runs: the end of the stream alone tells the client.
        bridge.CloseConnections();
        Pump(() => Bus(chat).LinksMade == 2 && chat.isConnected(), "the reconnect");
        Assert.Contains("socket: the peer closed the connection", Errors);
        Assert.Equal([("connection error or time out", null)], replies);
        // Connections count from 0, so 1 is the reconnected one. The client repeats the register
        // there without being asked.
        Assert.True(bridge.WaitForFrameOn(1, f => f == Json("register", "room")));

        chat.Request("echo", null, "later", (e, r) => replies.Add((e, r)));
        Pump(() => replies.Count == 2, "the later reply");
        Assert.Equal((null, "re:later"), replies[1]);
    }

    [Fact]
    public void AFrameOverTheCapFailsAloneAndThePublishQueuedBehindItIsDelivered()
    {
        var bridge = Bridge();
        // The component is added before connecting so that the client adopts it, and the limit has
        // to be set before the link is made.
        ChatManager.instance.gameObject.AddComponent<VertxBehaviour>().LinkOptions = new TcpLinkOptions { MaxFrameBytes = 300 };
        var chat = Connected(bridge);
        var got = new List<string?>();
        var replies = new List<(string? Error, string? Reply)>();
        chat.Register("room", got.Add);
        Assert.True(bridge.WaitForFrames(1));

        // The 400 characters alone exceed the 300-byte cap, before any JSON around them is
        // counted.
        chat.Request("room", null, new string('x', 400), (e, r) => replies.Add((e, r)));
        chat.Publish("room", null, "small");
        // Waits for both results, so the test does not depend on which of the two comes first.
        Pump(() => got.Count == 1 && replies.Count == 1, "the publish and the failure");
        Assert.Equal(["small"], got);
        Assert.Equal([("frame over the size limit", null)], replies);
        Assert.Contains(Errors, e => e.Contains("over the frame limit of 300 bytes", StringComparison.Ordinal));
        Assert.Equal(1, Bus(chat).LinksMade);
        Assert.Equal(0, Bus(chat).PendingReplies);
    }

    [Fact]
    public void TheStandInWritesFramesAsARealBridgeDoes()
    {
        var bridge = Bridge();
        bridge.ReplyTo("echo", t => t);
        // Also disposed by hand below, to see what a close does on the bridge; TcpClient accepts
        // the second Dispose.
        using var link = new RawLink(bridge);
        link.Send("""{"type":"send","address":"echo","replyAddress":"r1","body":{"msg":"q"},"headers":{}}""");
        Assert.Equal("""{"type":"message","address":"r1","headers":{},"body":{"msg":"q"},"send":true}""", link.Read());
        link.Send("""{"type":"send","address":"none","replyAddress":"r2","body":{"msg":"q"},"headers":{}}""");
        Assert.Equal("""{"type":"err","address":"r2","sourceAddress":"none","failureCode":-1,"failureType":"NO_HANDLERS","message":"No handlers for address none"}""",
            link.Read());
        link.Send("""{"type":"unregister","address":"never"}""");
        Assert.Equal("""{"type":"err","message":"unknown_address"}""", link.Read());
        link.Send("""{"type":"register","address":"twice"}""");
        link.Send("""{"type":"register","address":"twice"}""");
        // Five frames: two sends, one unregister and two registers. The registers get no answer to
        // read, so the count is the only sign that they arrived.
        Assert.True(bridge.WaitForFrames(5));
        Assert.Equal(2, bridge.Consumers("twice"));
        // One push is read twice because this socket registered twice, unlike the client, which
        // registers an address once.
        bridge.Push("twice", "m");
        Assert.Equal("""{"type":"message","address":"twice","headers":{},"body":{"msg":"m"},"send":false}""", link.Read());
        Assert.Equal("""{"type":"message","address":"twice","headers":{},"body":{"msg":"m"},"send":false}""", link.Read());

        // A close unregisters the latest consumer of each address only: the first stays behind.
        link.Dispose();
        Assert.True(bridge.WaitForAllClosed());
        Assert.Equal(1, bridge.Consumers("twice"));
    }

    /// <summary>A bare framed socket to the bridge.</summary>
    private sealed class RawLink : IDisposable
    {
        private readonly System.Net.Sockets.TcpClient _client = new();
        private readonly System.Net.Sockets.NetworkStream _stream;

        public RawLink(EventBusBridge.StandInBridge bridge)
        {
            _client.Connect(bridge.Host, bridge.Port);
            _stream = _client.GetStream();
            // A frame that never comes fails the test after 20 seconds instead of hanging it.
            _stream.ReadTimeout = 20_000;
        }

        public void Send(string json)
        {
            var payload = System.Text.Encoding.UTF8.GetBytes(json);
            // A frame is a four-byte big-endian length followed by the UTF-8 payload. The length
            // leaves out its own four bytes: a 5-byte payload is sent as 0, 0, 0, 5 and then the
            // payload, 9 bytes in all.
            var frame = new byte[payload.Length + 4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
            payload.CopyTo(frame, 4);
            _stream.Write(frame);
        }

        public string Read()
        {
            var head = new byte[4];
            // TCP may hand over a frame in pieces, so both reads insist on the full count; a
            // stream that ends early throws.
            _stream.ReadExactly(head);
            var payload = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head)];
            _stream.ReadExactly(payload);
            return System.Text.Encoding.UTF8.GetString(payload);
        }

        public void Dispose() => _client.Dispose();
    }
}
