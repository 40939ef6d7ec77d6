using Client.Library;
using Client.Library.Net;
using Engine;

/// <summary>
/// Event-bus client over one framed TCP link: registers handlers for addresses, sends, publishes, makes requests
/// that expect one reply, keeps the link alive with a ping and reconnects under a retry policy. Its per-frame step
/// reads the link's receive queue and checks the heartbeat limit; the wait between pings is a frame-stepped task
/// on game time. Destroying it unregisters every address and closes the link. Main thread only.
/// </summary>
public class VertxBehaviour : Behaviour
{
    private const string PingAddress = "p";
    private const string ReplyFailure = "connection error or time out";
    private const string RefusedFailure = "frame over the size limit";

    private RawTCP? tcp;
    private readonly Dictionary<string, List<OnMsgReceivedAction>> handlers = new();
    private readonly Dictionary<string, OnChatMsgReceivedAction> replyHandlers = new();
    // Addresses the bridge holds a consumer for on this client's behalf: one "register" each, however many handlers.
    private readonly HashSet<string> registered = new();
    // Requests refused before they left (a frame over the cap), answered on the next frame.
    private readonly Queue<(OnChatMsgReceivedAction Reply, string Error)> refused = new();
    private int retryCnt = 3;
    private int retry;
    private int totalRetry;
    private int port;
    private int bufSize;
    private int timeoutMilliSec;
    private int idleMilliSec;
    private int pingMilliSec;
    private string host = "";
    private OnRetryAction? onRetry;
    // Ticks of 100 ns on the engine's real-time clock; negative while the heartbeat is off.
    private long lastPing = -1;
    private bool destroyed;

    /// <summary>Settings for every link this client opens (the frame cap, say); the defaults when none.</summary>
    public TcpLinkOptions? LinkOptions { get; set; }

    public ConnectResult Connect(string host, int port, int bufSize, int timeoutMilliSec, int idleMilliSec, int retryCnt,
        int pingMilliSec, OnRetryAction? onRetry)
    {
        if (tcp is not null && tcp.connected) return ConnectResult.connected;
        this.host = host;
        this.port = port;
        this.bufSize = bufSize;
        this.timeoutMilliSec = timeoutMilliSec;
        this.idleMilliSec = idleMilliSec;
        this.pingMilliSec = pingMilliSec;
        // The link being replaced can never connect now (a newer attempt has started): end it at once.
        tcp?.CloseAsync();
        tcp = NewLink();
        if (tcp.SetUpFailed)
        {
            if (tcp.TryGet(out var message) && message.err is not null) Log.Error(message.err);
            return ConnectResult.networkError;
        }
        if (retryCnt > 0) this.retryCnt = retryCnt;
        this.onRetry = onRetry;
        return ConnectResult.ok;
    }

    public bool isConnected() => tcp is not null && tcp.connected;

    public void Register(string address, OnMsgReceivedAction? handler)
    {
        if (tcp is null) return;
        // The bridge makes a consumer per "register" frame: a second one would deliver every message twice.
        if (registered.Add(address)) Queue(BridgeMsg.Register(address));
        if (handler is null) return;
        if (!handlers.TryGetValue(address, out var list)) handlers[address] = list = [];
        if (!list.Contains(handler)) list.Add(handler);
    }

    public void Unregister(string address)
    {
        if (tcp is null) return;
        if (registered.Remove(address)) Queue(BridgeMsg.Unregister(address));
        handlers.Remove(address);
    }

    public void Send(string address, IDictionary<string, string>? headers, string? body)
    {
        if (tcp is null) return;
        Queue(BridgeMsg.Send(address, headers, body));
    }

    public void Publish(string address, IDictionary<string, string>? headers, string? body)
    {
        if (tcp is null) return;
        Queue(BridgeMsg.Publish(address, headers, body));
    }

    public void Request(string address, IDictionary<string, string>? headers, string? body, OnChatMsgReceivedAction? onReply)
    {
        if (tcp is null) return;
        if (onReply is null)
        {
            Send(address, headers, body);
            return;
        }
        var replyAddress = Guid.NewGuid().ToString("D");
        replyHandlers[replyAddress] = onReply;
        if (!Queue(BridgeMsg.Send(address, headers, body, replyAddress)) && replyHandlers.Remove(replyAddress))
            refused.Enqueue((onReply, RefusedFailure));
    }

    public void StartHeart()
    {
        if (tcp is null) return;
        lastPing = Now();
        SendPing();
    }

    protected override void Update()
    {
        while (refused.TryDequeue(out var failed)) Call(() => failed.Reply(failed.Error, null));

        // After a reconnect the new link's queue is read from the next frame on, so that links failing at once
        // cannot keep one frame busy.
        bool retried = false;
        while (!retried && !destroyed && tcp is not null && tcp.TryGet(out var message))
        {
            if (message.err is not null)
            {
                Log.Error(message.err);
                Retry();
                retried = true;
            }
            else
            {
                OnMsg(message.bytes ?? []);
            }
        }

        if (tcp is null || destroyed || lastPing < 0) return;
        if (Now() - lastPing > (long)timeoutMilliSec * 10000)
        {
            Log.Error("heartbeat timeout. more than " + pingMilliSec);
            Retry();
        }
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (tcp is null) return;
        foreach (var address in registered) Queue(BridgeMsg.Unregister(address));
        registered.Clear();
        handlers.Clear();
        tcp.CloseAsync();
    }

    private void OnMsg(byte[] payload)
    {
        // Any frame ends a failure streak.
        retry = 0;
        totalRetry = 0;
        if (payload.Length == 0) return;
        if (!BridgeMsg.TryParse(payload, out var msg, out var error))
        {
            Log.Error("event bus: unreadable message skipped: " + error);
            return;
        }

        switch (msg.type)
        {
            case "message":
                if (msg.headers is not null && msg.headers.TryGetValue("url", out var url) && url == PingAddress)
                {
                    if (msg.address is not null) replyHandlers.Remove(msg.address);
                    if (isActiveAndEnabled) StartTask(PingWait(pingMilliSec));
                    return;
                }
                if (msg.address is null) return;
                var text = msg.body?.msg;
                if (handlers.TryGetValue(msg.address, out var list))
                {
                    foreach (var handler in list.ToArray()) Call(() => handler(text));
                }
                if (replyHandlers.Remove(msg.address, out var reply)) Call(() => reply(null, text));
                return;
            case "err":
                Log.Error(msg.address + "," + (msg.body?.ToString() ?? (msg.failureType ?? msg.message ?? "null")));
                // A request that failed on the bus (nobody serves the address, the recipient failed) ends here.
                if (msg.address is not null && replyHandlers.Remove(msg.address, out var failed))
                    Call(() => failed(msg.Failure(), null));
                return;
        }
    }

    private IEnumerator<object?> PingWait(int milliseconds)
    {
        yield return new WaitForSeconds(milliseconds / 1000f);
        lastPing = Now();
        SendPing();
    }

    private void Retry()
    {
        if (retry < retryCnt)
        {
            DoRetry();
            retry++;
            return;
        }
        totalRetry += retry;
        retry = 0;
        if (onRetry is null)
            DoRetry();
        else
            Call(() => onRetry(totalRetry, DoRetry));
    }

    private void DoRetry()
    {
        // A retry action kept by a script must not bring a destroyed client back.
        if (destroyed) return;
        tcp?.CloseAsync();
        tcp = NewLink();
        if (lastPing >= 0)
        {
            lastPing = Now();
            SendPing();
        }
        foreach (var address in registered) Queue(BridgeMsg.Register(address));
        // Taken out first, so that a request made from a handler is kept for the new link.
        var pending = replyHandlers.Values.ToArray();
        replyHandlers.Clear();
        foreach (var handler in pending) Call(() => handler(ReplyFailure, null));
    }

    private void SendPing() => Request(PingAddress, new Dictionary<string, string>(), "{}", static (_, _) => { });

    // A monotonic clock: a change of the device's date cannot fake or hide a heartbeat time-out.
    private static long Now() => (long)(FrameLoop.Clock.Now * TimeSpan.TicksPerSecond);

    private RawTCP NewLink()
    {
        LinksMade++;
        return new RawTCP(host, port, bufSize, timeoutMilliSec, idleMilliSec, LinkOptions);
    }

    /// <summary>
    /// Queues a message on the link; false (logged) when it is over the frame cap, which refuses it alone: the
    /// link and what is queued go on. A link that is closing drops it, as a reconnect follows.
    /// </summary>
    private bool Queue(BridgeMsg message)
    {
        if (tcp is null) return true;
        var bytes = message.ToUtf8();
        if (bytes.Length > tcp.MaxFrameBytes)
        {
            Log.Error($"event bus: a \"{message.type}\" to {message.address} of {bytes.Length} bytes is over the frame limit of {tcp.MaxFrameBytes} bytes; not sent");
            return false;
        }
        tcp.SendAsync(bytes);
        return true;
    }

    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Links opened so far.</summary>
    internal int LinksMade { get; private set; }

    internal RawTCP? Link => tcp;

    internal int PendingReplies => replyHandlers.Count;
}
