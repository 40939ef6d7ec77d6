using Client.Library;
using Client.Library.Net;
using Engine;
using EventBusBridge;

namespace Client.Tests.Tcp;

/// <summary>
/// A fresh world on the fake clock with the chat manager mounted, and bridges that are closed at the end: the
/// manager is destroyed first (its client unregisters and closes), then every link thread and socket must be gone.
/// </summary>
public abstract class EventBusTest : WorldTest
{
    /// <summary>A refused connect, as the link reports it.</summary>
    protected const string Refused = "errCode: 10061";

    private readonly TcpScope _tcp = new();

    protected StandInBridge Bridge() => _tcp.Bridge();

    /// <summary>Link settings whose connect completes only once the gate is opened (at the latest when the test ends).</summary>
    protected (TcpLinkOptions Options, TaskCompletionSource Gate) HeldConnect() => _tcp.HeldConnect();

    /// <summary>The manager with its client in place.</summary>
    protected static ChatManager Chat()
    {
        var chat = ChatManager.instance;
        chat.init();
        return chat;
    }

    protected static VertxBehaviour Bus(ChatManager chat) => chat.EventBus ?? throw new InvalidOperationException("no client");

    /// <summary>A manager whose link to the bridge is up and taken in by it.</summary>
    protected ChatManager Connected(StandInBridge bridge, int timeout = 60_000, int retryCnt = 3, int ping = 2000,
        OnRetryAction? onRetry = null)
    {
        var chat = Chat();
        int before = bridge.Accepted;
        Assert.Equal(2, chat.Connect(bridge.Host, bridge.Port, 8192, timeout, 0, retryCnt, ping, onRetry));
        Pump(chat.isConnected, "connect");
        Assert.True(bridge.WaitForAccepted(before + 1));
        return chat;
    }

    /// <summary>Runs frames that take no time until the condition holds: socket traffic settles, the clocks stand.</summary>
    protected void Pump(Func<bool> until, string what) =>
        TcpScope.WaitUntil(() =>
        {
            Frame(0);
            return until();
        }, what);

    protected IReadOnlyList<string> Errors => Logs.Errors.ToArray();

    /// <summary>An event-bus message as the client writes it.</summary>
    protected static string Json(string type, string address, string? replyAddress = null, string? msg = null, string? headers = null) =>
        "{\"type\":\"" + type + "\",\"address\":\"" + address + "\",\"replyAddress\":" +
        (replyAddress is null ? "null" : "\"" + replyAddress + "\"") + ",\"body\":" +
        (msg is null ? "null" : "{\"msg\":\"" + msg + "\"}") + ",\"headers\":" + (headers ?? "null") + "}";

    protected static string ReplyAddressOf(string frame) =>
        System.Text.Json.JsonDocument.Parse(frame).RootElement.GetProperty("replyAddress").GetString()!;

    protected static bool IsPing(string frame) => frame.StartsWith("{\"type\":\"send\",\"address\":\"p\",", StringComparison.Ordinal);

    public override void Dispose()
    {
        try
        {
            foreach (var root in World.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            _tcp.Dispose();
        }
        finally
        {
            base.Dispose();
        }
    }
}
