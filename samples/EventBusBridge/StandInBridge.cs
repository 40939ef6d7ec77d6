using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace EventBusBridge;

/// <summary>
/// A stand-in event-bus bridge on 127.0.0.1: speaks frames of a 4-byte big-endian length and a JSON payload,
/// records every frame it receives, answers pings and scripted requests, delivers sends and publishes to the
/// connections registered on an address, and can misbehave on demand.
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
    private TcpListener? _listener;
    private int _accepted;
    private bool _disposed;

    private StandInBridge()
    {
    }

    /// <summary>Starts listening on 127.0.0.1 with a port of the system's choosing.</summary>
    public static StandInBridge Start()
    {
        var bridge = new StandInBridge();
        bridge.Listen(0);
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

    /// <summary>Sends a message to every connection registered on the address.</summary>
    public void Push(string address, string? text, IReadOnlyDictionary<string, string>? headers = null)
    {
        var frame = MessageFrame(address, text, headers);
        foreach (var c in Snapshot().Where(c => c.IsRegistered(address))) c.TryWrite(frame);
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
            lock (_gate) Monitor.PulseAll(_gate);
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
        if (address is null) return null;

        switch (type)
        {
            case "register":
                connection.Register(address);
                return null;
            case "unregister":
                connection.Unregister(address);
                return null;
            case "send" or "publish":
                break;
            default:
                return null;
        }
        if (Silent) return null;

        if (type == "send" && replyAddress is not null)
        {
            if (address == "p")
                return () => connection.TryWrite(MessageFrame(replyAddress, "{}", new Dictionary<string, string> { ["url"] = "p" }));
            Func<string?, string?>? reply;
            lock (_gate) _replies.TryGetValue(address, out reply);
            if (reply is not null) return () => connection.TryWrite(MessageFrame(replyAddress, reply(text), null));
        }
        return () => Push(address, text);
    }

    private static string? Member(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static byte[] MessageFrame(string address, string? text, IReadOnlyDictionary<string, string>? headers)
    {
        using var buffer = new MemoryStream();
        buffer.Write(new byte[4]);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "message");
            w.WriteString("address", address);
            w.WriteStartObject("headers");
            foreach (var (k, v) in headers ?? new Dictionary<string, string>()) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartObject("body");
            w.WriteString("msg", text);
            w.WriteEndObject();
            w.WriteBoolean("send", true);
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

    private sealed class Connection(TcpClient client, int index)
    {
        public int Index => index;

        private readonly object _writeLock = new();
        private readonly HashSet<string> _addresses = [];
        private volatile bool _ended;

        public NetworkStream Stream { get; } = client.GetStream();

        public bool Ended => _ended;

        public void Register(string address)
        {
            lock (_addresses) _addresses.Add(address);
        }

        public void Unregister(string address)
        {
            lock (_addresses) _addresses.Remove(address);
        }

        public bool IsRegistered(string address)
        {
            lock (_addresses) return _addresses.Contains(address);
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
