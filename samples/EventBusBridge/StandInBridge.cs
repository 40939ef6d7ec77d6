using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace EventBusBridge;

/// <summary>
/// A stand-in event-bus bridge on 127.0.0.1: speaks frames of a 4-byte big-endian length and a JSON payload,
/// records every frame it receives, answers pings and scripted requests, delivers sends and publishes to the
/// consumers registered on an address, and can misbehave on demand. It keeps the ways of a real TCP bridge:
/// every "register" frame makes a consumer of its own, while a connection remembers only its latest per
/// address (so an earlier one stays behind, on close too); a request nobody serves gets an "err" frame; frames
/// carry no null members and say whether they were sent point to point.
/// </summary>
public sealed class StandInBridge : IDisposable
{
    /// <summary>How long the bridge's own waits may last before they give up.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Connection> _connections = [];
    private readonly List<Task> _tasks = [];
    private readonly List<Thread> _readers = [];
    private readonly List<(int Connection, byte[] Payload)> _received = [];
    private readonly Dictionary<string, Func<string?, string?>> _replies = [];
    private readonly Dictionary<string, (int Code, string Message)> _failures = [];
    private readonly List<Consumer> _consumers = [];
    private TcpListener? _listener;
    private int _accepted;
    private bool _disposed;

    private StandInBridge()
    {
    }

    /// <summary>Starts listening on 127.0.0.1, on the given port or (0) one of the system's choosing.</summary>
    public static StandInBridge Start(int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var bridge = new StandInBridge();
        bridge.Listen(port);
        return bridge;
    }

    public int Port { get; private set; }

    public string Host => "127.0.0.1";

    /// <summary>When set, nothing is answered (pings, requests, deliveries); frames are still recorded.</summary>
    public bool Silent { get; set; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted
    {
        get { lock (_gate) return _accepted; }
    }

    /// <summary>Connections whose client has not closed its side yet.</summary>
    public int Open
    {
        get { lock (_gate) return _connections.Count(c => !c.Ended); }
    }

    /// <summary>Every received payload, in arrival order over all connections.</summary>
    public IReadOnlyList<byte[]> ReceivedPayloads
    {
        get { lock (_gate) return _received.Select(r => r.Payload).ToArray(); }
    }

    /// <summary>Every received payload as UTF-8 text.</summary>
    public IReadOnlyList<string> Received => ReceivedPayloads.Select(p => Encoding.UTF8.GetString(p)).ToArray();

    /// <summary>The payloads, as text, that arrived on the connection accepted <paramref name="index"/>-th (from 0).</summary>
    public IReadOnlyList<string> ReceivedOn(int index)
    {
        lock (_gate)
            return _received.Where(r => r.Connection == index).Select(r => Encoding.UTF8.GetString(r.Payload)).ToArray();
    }

    /// <summary>Answers each request to <paramref name="address"/> with the function of the request's text.</summary>
    public void ReplyTo(string address, Func<string?, string?> reply)
    {
        lock (_gate) _replies[address] = reply;
    }

    /// <summary>Makes each request to <paramref name="address"/> fail in its recipient, with this code and message.</summary>
    public void FailTo(string address, int code, string message)
    {
        lock (_gate) _failures[address] = (code, message);
    }

    /// <summary>Consumers on the address, those left behind by closed connections included.</summary>
    public int Consumers(string address)
    {
        lock (_gate) return _consumers.Count(c => c.Address == address);
    }

    /// <summary>Publishes a message on the address: each consumer of it gets a copy.</summary>
    public void Push(string address, string? text, IReadOnlyDictionary<string, string>? headers = null)
    {
        var frame = MessageFrame(address, text, headers, send: false);
        foreach (var c in ConsumersOf(address)) c.TryWrite(frame);
    }

    private Connection[] ConsumersOf(string address)
    {
        lock (_gate) return _consumers.Where(c => c.Address == address && !c.Connection.Ended).Select(c => c.Connection).ToArray();
    }

    /// <summary>Sends a raw payload in a frame to every open connection.</summary>
    public void SendFrame(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        foreach (var c in Snapshot()) c.TryWrite(frame);
    }

    public void SendFrame(string text) => SendFrame(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends only a frame header announcing <paramref name="length"/> bytes (a signed 32-bit word).</summary>
    public void SendHeader(uint length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        foreach (var c in Snapshot()) c.TryWrite(header);
    }

    /// <summary>Closes every connection from the bridge's side.</summary>
    public void CloseConnections()
    {
        foreach (var c in Snapshot()) c.Close();
    }

    /// <summary>Stops listening: new connections are refused until <see cref="AcceptConnections"/>.</summary>
    public void RefuseConnections()
    {
        TcpListener? listener;
        lock (_gate)
        {
            listener = _listener;
            _listener = null;
        }
        listener?.Stop();
    }

    /// <summary>Listens again on the same port.</summary>
    public void AcceptConnections()
    {
        lock (_gate)
        {
            if (_listener is not null) return;
        }
        Listen(Port);
    }

    /// <summary>Waits until at least <paramref name="count"/> frames have arrived; false when the wait gave up.</summary>
    public bool WaitForFrames(int count) => WaitFor(() => _received.Count >= count);

    /// <summary>Waits until a frame whose text satisfies the test has arrived.</summary>
    public bool WaitForFrame(Func<string, bool> test) =>
        WaitFor(() => _received.Any(r => test(Encoding.UTF8.GetString(r.Payload))));

    /// <summary>Waits until the connection accepted <paramref name="index"/>-th has received a frame that satisfies the test.</summary>
    public bool WaitForFrameOn(int index, Func<string, bool> test) =>
        WaitFor(() => _received.Any(r => r.Connection == index && test(Encoding.UTF8.GetString(r.Payload))));

    public bool WaitForAccepted(int count) => WaitFor(() => _accepted >= count);

    /// <summary>Waits until every accepted connection has been closed by its client (or by the bridge).</summary>
    public bool WaitForAllClosed() => WaitFor(() => _connections.All(c => c.Ended));

    private bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + WaitLimit;
        lock (_gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        lock (_gate)
        {
            _listener = listener;
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _tasks.Add(Task.Run(() => AcceptLoop(listener)));
        }
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            client.NoDelay = true;
            Connection connection;
            lock (_gate)
            {
                connection = new Connection(client, _accepted);
                if (_disposed)
                {
                    connection.Close();
                    return;
                }
                _connections.Add(connection);
                _accepted++;
                // Blocking reads on a thread of its own: the socket never enters the runtime's event loop, so a
                // frame costs no extra thread hops. Closing the connection ends the read.
                var reader = new Thread(() => ReadLoop(connection)) { IsBackground = true, Name = "bridge reader" };
                _readers.Add(reader);
                reader.Start();
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void ReadLoop(Connection connection)
    {
        var header = new byte[4];
        try
        {
            var stream = connection.Stream;
            while (true)
            {
                stream.ReadExactly(header);
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 0) break;
                var payload = new byte[length];
                stream.ReadExactly(payload);
                // A register takes effect before the frame is recorded, so whoever waits for the frame finds it in
                // place; answers go out after, so whoever sees an answer finds the frame that asked for it.
                var answer = Handle(connection, payload);
                lock (_gate)
                {
                    _received.Add((connection.Index, payload));
                    Monitor.PulseAll(_gate);
                }
                answer?.Invoke();
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException
                                      or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            connection.Close();
            lock (_gate)
            {
                // Only the consumers the connection still knows of go; earlier ones on the same address stay.
                foreach (var c in connection.Latest()) _consumers.Remove(c);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Applies a register or unregister at once; returns what the frame asks to be sent, if anything.</summary>
    private Action? Handle(Connection connection, byte[] payload)
    {
        string? type, address, replyAddress, text;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            type = Member(root, "type");
            address = Member(root, "address");
            replyAddress = Member(root, "replyAddress");
            text = root.TryGetProperty("body", out var body) && body.ValueKind == JsonValueKind.Object
                ? Member(body, "msg")
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
        if (address is null) return () => connection.TryWrite(ErrFrame("missing_address"));

        switch (type)
        {
            case "register":
            {
                var consumer = new Consumer(connection, address);
                lock (_gate) _consumers.Add(consumer);
                connection.Register(consumer);
                return null;
            }
            case "unregister":
            {
                var consumer = connection.Unregister(address);
                if (consumer is null) return () => connection.TryWrite(ErrFrame("unknown_address"));
                lock (_gate) _consumers.Remove(consumer);
                return null;
            }
            case "send" or "publish":
                break;
            default:
                return () => connection.TryWrite(ErrFrame("unknown_type"));
        }
        if (Silent) return null;

        if (type == "publish") return () => Push(address, text);
        if (replyAddress is not null)
        {
            if (address == "p")
                return () => connection.TryWrite(MessageFrame(replyAddress, "{}", new Dictionary<string, string> { ["url"] = "p" }, send: true));
            Func<string?, string?>? reply;
            (int Code, string Message) failure;
            bool fails;
            lock (_gate)
            {
                _replies.TryGetValue(address, out reply);
                fails = _failures.TryGetValue(address, out failure);
            }
            if (fails)
                return () => connection.TryWrite(FailureFrame(replyAddress, address, failure.Code, "RECIPIENT_FAILURE", failure.Message));
            if (reply is not null) return () => connection.TryWrite(MessageFrame(replyAddress, reply(text), null, send: true));
        }
        // Point to point: one consumer gets it; a request that nobody serves fails.
        var target = ConsumersOf(address).FirstOrDefault();
        if (target is not null) return () => target.TryWrite(MessageFrame(address, text, null, send: true, replyAddress));
        if (replyAddress is not null)
            return () => connection.TryWrite(FailureFrame(replyAddress, address, -1, "NO_HANDLERS", "No handlers for address " + address));
        return null;
    }

    /// <summary>An "err" frame of a failed request: its reply address, the address it went to and the failure.</summary>
    private static byte[] FailureFrame(string replyAddress, string address, int code, string failureType, string message) =>
        Frame(w =>
        {
            w.WriteString("type", "err");
            w.WriteString("address", replyAddress);
            w.WriteString("sourceAddress", address);
            w.WriteNumber("failureCode", code);
            w.WriteString("failureType", failureType);
            w.WriteString("message", message);
        });

    /// <summary>An "err" frame about the frame itself ("unknown_address", say): a message and no address.</summary>
    private static byte[] ErrFrame(string message) =>
        Frame(w =>
        {
            w.WriteString("type", "err");
            w.WriteString("message", message);
        });

    private static string? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A "message" frame with no null members; "send" says whether it went point to point.</summary>
    private static byte[] MessageFrame(string address, string? text, IReadOnlyDictionary<string, string>? headers, bool send,
        string? replyAddress = null) =>
        Frame(w =>
        {
            w.WriteString("type", "message");
            w.WriteString("address", address);
            if (replyAddress is not null) w.WriteString("replyAddress", replyAddress);
            w.WriteStartObject("headers");
            foreach (var (k, v) in headers ?? new Dictionary<string, string>()) w.WriteString(k, v);
            w.WriteEndObject();
            if (text is not null)
            {
                w.WriteStartObject("body");
                w.WriteString("msg", text);
                w.WriteEndObject();
            }
            w.WriteBoolean("send", send);
        });

    private static byte[] Frame(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        buffer.Write(new byte[4]);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        var frame = buffer.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length - 4);
        return frame;
    }

    private Connection[] Snapshot()
    {
        lock (_gate) return _connections.Where(c => !c.Ended).ToArray();
    }

    public void Dispose()
    {
        Task[] tasks;
        Thread[] readers;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stop.Cancel();
        RefuseConnections();
        lock (_gate)
        {
            foreach (var c in _connections) c.Close();
            tasks = _tasks.ToArray();
            readers = _readers.ToArray();
        }
        try
        {
            Task.WaitAll(tasks, WaitLimit);
        }
        catch (AggregateException)
        {
        }
        foreach (var reader in readers) reader.Join(WaitLimit);
        _stop.Dispose();
    }

    /// <summary>One consumer, made by one "register" frame; two of one address are two consumers.</summary>
    private sealed class Consumer(Connection connection, string address)
    {
        public Connection Connection => connection;
        public string Address => address;
    }

    private sealed class Connection(TcpClient client, int index)
    {
        public int Index => index;

        private readonly object _writeLock = new();
        // The latest consumer per address, as a real bridge's registry keeps them.
        private readonly Dictionary<string, Consumer> _latest = [];
        private volatile bool _ended;

        public NetworkStream Stream { get; } = client.GetStream();

        public bool Ended => _ended;

        public void Register(Consumer consumer)
        {
            lock (_latest) _latest[consumer.Address] = consumer;
        }

        /// <summary>Forgets the latest consumer of the address and gives it; null when there is none.</summary>
        public Consumer? Unregister(string address)
        {
            lock (_latest) return _latest.Remove(address, out var c) ? c : null;
        }

        public Consumer[] Latest()
        {
            lock (_latest) return _latest.Values.ToArray();
        }

        public void TryWrite(byte[] bytes)
        {
            try
            {
                lock (_writeLock) Stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                Close();
            }
        }

        public void Close()
        {
            _ended = true;
            client.Dispose();
        }
    }
}
