using System.Text.RegularExpressions;
using Client.Library;
using EventBusBridge;

namespace Client.Tests.Tcp;

[Collection(TcpCollection.Name)]
public partial class VertxBehaviourTests : TcpScope
{
    private const string Refused = "errCode: 10061";
    private readonly List<VertxBehaviour> _clients = [];
    private readonly LogCaptureScope _log = new();
    private long _now = 638_000_000_000_000_000;
    private double _game;

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();

    private VertxBehaviour Client()
    {
        var client = new VertxBehaviour(() => _now, null);
        _clients.Add(client);
        return client;
    }

    private VertxBehaviour Connected(StandInBridge bridge, int timeout = 5000, int retryCnt = 3, int ping = 2000,
        OnRetryAction? onRetry = null)
    {
        var client = Client();
        Assert.Equal(ConnectResult.ok, client.Connect(bridge.Host, bridge.Port, 8192, timeout, 0, retryCnt, ping, onRetry));
        Pump(client, client.isConnected, "connect");
        Assert.True(bridge.WaitForAccepted(1));
        return client;
    }

    private void Pump(VertxBehaviour client, Func<bool> until, string what) =>
        WaitUntil(() =>
        {
            client.Tick(_game);
            return until();
        }, what);

    private static string Frame(string type, string address, string? replyAddress = null, string? msg = null, string? headers = null) =>
        "{\"type\":\"" + type + "\",\"address\":\"" + address + "\",\"replyAddress\":" +
        (replyAddress is null ? "null" : "\"" + replyAddress + "\"") + ",\"body\":" +
        (msg is null ? "null" : "{\"msg\":\"" + msg + "\"}") + ",\"headers\":" + (headers ?? "null") + "}";

    private static string PingAddressOf(string frame) =>
        System.Text.Json.JsonDocument.Parse(frame).RootElement.GetProperty("replyAddress").GetString()!;

    [Fact]
    public void ConnectReportsASetUpFailureAndDoesNotReplaceAConnectedLink()
    {
        var client = Client();
        client.Register("early", _ => { });
        Assert.Equal(ConnectResult.networkError, client.Connect("localhost", 1, 8192, 5000, 0, 3, 2000, null));
        Assert.Single(_log.Errors, e => e.StartsWith("msg: ", StringComparison.Ordinal));
        Assert.False(client.isConnected());

        var bridge = Bridge();
        Assert.Equal(ConnectResult.ok, client.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 3, 2000, null));
        Pump(client, client.isConnected, "connect");
        Assert.Equal(ConnectResult.connected, client.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 3, 2000, null));
        Assert.Equal(2, client.LinksMade);

        // The register made without a link was neither sent nor kept.
        client.Send("mark", null, "1");
        Assert.True(bridge.WaitForFrames(1));
        Assert.Equal([Frame("send", "mark", msg: "1", headers: "{}")], bridge.Received);
    }

    [Fact]
    public void HandlersPublishesAndRequestsTravelAsExactJson()
    {
        var bridge = Bridge();
        bridge.ReplyTo("echo", t => "re:" + t);
        var client = Connected(bridge);
        var got = new List<string>();
        OnMsgReceivedAction first = m => got.Add("first:" + m);

        client.Register("chat", first);
        client.Register("chat", first);
        client.Register("chat", m => got.Add("second:" + m));
        client.Publish("chat", null, "hello");
        client.Request("echo", new Dictionary<string, string> { ["k"] = "v" }, "q", (e, r) => got.Add("reply:" + (e ?? "-") + ":" + r));
        client.Request("chat", null, "no reply wanted", null);
        Pump(client, () => got.Count == 5, "the deliveries");

        Assert.Equal(["first:hello", "second:hello", "reply:-:re:q", "first:no reply wanted", "second:no reply wanted"], got);
        Assert.Equal(0, client.PendingReplies);

        var sent = bridge.Received;
        Assert.Equal(Frame("register", "chat"), sent[0]);
        Assert.Equal(sent[0], sent[1]);
        Assert.Equal(sent[0], sent[2]);
        Assert.Equal(Frame("publish", "chat", msg: "hello", headers: "{}"), sent[3]);
        var guid = PingAddressOf(sent[4]);
        Assert.Matches(GuidText(), guid);
        Assert.Equal(Frame("send", "echo", guid, "q", "{\"k\":\"v\"}"), sent[4]);
        Assert.Equal(Frame("send", "chat", msg: "no reply wanted", headers: "{}"), sent[5]);
    }

    [Fact]
    public void TheHeartbeatReplyIsNotDeliveredAndTheNextPingWaitsThePingInterval()
    {
        var bridge = Bridge();
        var client = Connected(bridge, ping: 2000);
        var got = new List<string?>();
        client.Register("chat", got.Add);

        client.StartHeart();
        Assert.True(bridge.WaitForFrames(2));
        Assert.Equal(1, client.PendingReplies);
        Pump(client, () => client.PendingReplies == 0, "the heartbeat reply");

        _game = 1.999;
        client.Tick(_game);
        client.Send("mark", null, "1");
        Assert.True(bridge.WaitForFrame(f => f.Contains("\"mark\"")));
        Assert.Single(bridge.Received, f => f.Contains("\"address\":\"p\""));

        _game = 2.0;
        client.Tick(_game);
        Assert.True(bridge.WaitForFrame(f => f.Contains("\"address\":\"p\"") && !f.Contains(PingAddressOf(bridge.Received[1]))));
        var ping = bridge.Received.Last(f => f.Contains("\"address\":\"p\""));
        Assert.Equal(Frame("send", "p", PingAddressOf(ping), "{}", "{}"), ping);

        bridge.Push("chat", "beat", new Dictionary<string, string> { ["url"] = "p" });
        bridge.Push("chat", "real", new Dictionary<string, string> { ["url"] = "q" });
        Pump(client, () => got.Count > 0, "a chat message");
        Assert.Equal(["real"], got);
    }

    [Theory]
    [InlineData(300_000, 3_000_000_000L)]
    [InlineData(40_000, 400_000_000L)]
    public void AHeartbeatSilentForLongerThanTheTimeOutReconnects(int timeout, long limitTicks)
    {
        var bridge = Bridge();
        bridge.Silent = true;
        var client = Connected(bridge, timeout: timeout, ping: 2000);
        client.Register("chat", _ => { });
        client.StartHeart();
        Assert.True(bridge.WaitForFrames(2));
        var start = _now;

        _now = start + limitTicks;
        client.Tick(_game);
        Assert.Equal(1, client.LinksMade);

        _now = start + limitTicks + 1;
        client.Tick(_game);
        Assert.Contains("heartbeat timeout. more than 2000", _log.Errors);
        Assert.Equal(2, client.LinksMade);
        Assert.True(bridge.WaitForAccepted(2));

        // The new link pings at once and registers again; every pending reply, the new ping's too, was failed.
        Assert.True(bridge.WaitForFrames(4));
        var sent = bridge.Received;
        Assert.Equal(Frame("register", "chat"), sent[0]);
        Assert.Contains("\"address\":\"p\"", sent[1]);
        Assert.Contains("\"address\":\"p\"", sent[2]);
        Assert.NotEqual(PingAddressOf(sent[1]), PingAddressOf(sent[2]));
        Assert.Equal(Frame("register", "chat"), sent[3]);
        Assert.Equal(0, client.PendingReplies);

        // Measured from the new ping.
        client.Tick(_game);
        Assert.Equal(2, client.LinksMade);
    }

    [Fact]
    public void FailuresReconnectAtOnceUpToTheBudgetThenAskTheRetryCallback()
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        var asked = new List<int>();
        ActionDelegate? again = null;
        var client = Client();
        Assert.Equal(ConnectResult.ok, client.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 3, 2000, (count, retry) =>
        {
            asked.Add(count);
            again = retry;
        }));

        Pump(client, () => asked.Count == 1, "the first call of the retry callback");
        Assert.Equal([3], asked);
        Assert.Equal(4, client.LinksMade);
        Assert.Equal(4, _log.Errors.Count(e => e.Contains(Refused)));

        again!();
        Pump(client, () => asked.Count == 2, "the second call");
        Assert.Equal([3, 6], asked);
        Assert.Equal(8, client.LinksMade);
    }

    [Fact]
    public void AFrameBetweenFailuresResetsTheCounts()
    {
        var bridge = Bridge();
        var asked = new List<int>();
        var got = new List<string?>();
        var client = Connected(bridge, retryCnt: 1, onRetry: (count, _) => asked.Add(count));
        client.Register("x", got.Add);

        void FailAndReconnect(int accepted)
        {
            Assert.True(bridge.WaitForFrames(accepted));
            bridge.SendHeader(0x8000_0000u);
            Pump(client, () => client.LinksMade == accepted + 1 || asked.Count > 0, "the failure");
        }

        FailAndReconnect(1);
        Pump(client, client.isConnected, "the reconnect");
        Assert.True(bridge.WaitForFrames(2));
        bridge.Push("x", "between");
        Pump(client, () => got.Count == 1, "the frame");

        FailAndReconnect(2);
        Assert.Empty(asked);
        Pump(client, client.isConnected, "the second reconnect");
        Assert.True(bridge.WaitForAccepted(3));

        bridge.SendHeader(0x8000_0000u);
        Pump(client, () => asked.Count == 1, "the retry callback");
        Assert.Equal([1], asked);
        Assert.Equal(3, client.LinksMade);
    }

    [Fact]
    public void APendingRequestGetsTheFailureOnceOnReconnectAndNeverItsReply()
    {
        var bridge = Bridge();
        var client = Connected(bridge);
        var replies = new List<string>();
        client.Request("slow", null, "q", (e, r) => replies.Add(e + "|" + (r ?? "none")));
        Assert.True(bridge.WaitForFrames(1));
        var replyAddress = PingAddressOf(bridge.Received[0]);

        bridge.SendHeader(0x7FFF_FFFFu);
        Pump(client, () => replies.Count == 1, "the failure");
        Assert.Equal(["connection error or time out|none"], replies);

        Pump(client, client.isConnected, "the reconnect");
        Assert.True(bridge.WaitForAccepted(2));
        bridge.SendFrame(Frame("message", replyAddress, msg: "late"));
        var marks = new List<string?>();
        client.Register("mark", marks.Add);
        Assert.True(bridge.WaitForFrames(2));
        bridge.Push("mark", "after");
        Pump(client, () => marks.Count == 1, "the mark");
        Assert.Single(replies);
    }

    [Fact]
    public void UnreadableAndErrorFramesAreLoggedAndSkipped()
    {
        var bridge = Bridge();
        var client = Connected(bridge);
        var got = new List<string?>();
        client.Register("chat", got.Add);
        Assert.True(bridge.WaitForFrames(1));

        bridge.SendFrame("not json");
        bridge.SendFrame("""{"type":"err","address":"chat","body":{"msg":"boom"}}""");
        bridge.SendFrame("""{"type":"err","failureType":"ACCESS_DENIED","message":"access_denied"}""");
        bridge.SendFrame([]);
        bridge.SendFrame("""{"type":"message","address":"chat"}""");
        bridge.Push("chat", "after");
        Pump(client, () => got.Count == 2, "the messages");

        Assert.Equal([null, "after"], got);
        Assert.Contains(_log.Errors, e => e.StartsWith("event bus: unreadable message skipped", StringComparison.Ordinal));
        Assert.Contains("chat,BridgeBody.msg = boom", _log.Errors);
        Assert.Contains(",null", _log.Errors);
        Assert.Equal(1, client.LinksMade);
    }

    [Fact]
    public void DestroyUnregistersClosesAndLeavesNothingToRevive()
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        ActionDelegate? again = null;
        var client = Client();
        client.Connect(bridge.Host, bridge.Port, 8192, 5000, 0, 1, 2000, (_, retry) => again = retry);
        Pump(client, () => again is not null, "the retry callback");
        bridge.AcceptConnections();
        again!();
        Pump(client, client.isConnected, "the reconnect");
        client.Register("a", _ => { });
        client.Register("b", _ => { });
        Assert.True(bridge.WaitForFrames(2));

        client.Destroy();
        Assert.True(bridge.WaitForAllClosed());
        Assert.False(client.isConnected());
        var made = client.LinksMade;
        again();
        client.Register("c", _ => { });
        client.Tick(_game);
        Assert.Equal(made, client.LinksMade);

        // Unregisters go out only as far as the writer got before the close.
        var sent = bridge.Received;
        string[] expected = [Frame("register", "a"), Frame("register", "b"), Frame("unregister", "a"), Frame("unregister", "b")];
        Assert.Equal(expected.Take(sent.Count), sent);
    }

    public override void Dispose()
    {
        foreach (var client in _clients) client.Destroy();
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>Records engine log errors of this test.</summary>
    private sealed class LogCaptureScope : IDisposable
    {
        private readonly Engine.LogCapture _capture = Engine.Log.Capture();

        public IReadOnlyList<string> Errors => _capture.Errors.ToArray();

        public void Dispose() => _capture.Dispose();
    }
}
