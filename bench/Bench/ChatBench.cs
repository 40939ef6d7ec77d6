/*
 * Times four request-reply loops that form two pairs: the chat manager and a bare socket against
 * the bridge, and a RawTCP link and a bare socket against RawEcho. Within a pair the peer is the
 * same, so the ratio shows what the client side adds. The bare sockets write frames of a 4-byte
 * big-endian length and the payload. The chat moves forward only through StepUntil, while the
 * other three block or spin on the calling thread. RawEcho serves two connections, which Run uses
 * up with its client and the link.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Library;
using Engine;
using EventBusBridge;

namespace Bench;

/// <summary>
/// Request-reply round trips over loopback: through the chat manager (its client read once per frame, the frame
/// loop spinning) against the stand-in bridge, and a raw socket ping-pong of the request's frame size as the floor.
/// One request is outstanding at a time.
/// </summary>
public sealed class ChatBench : BenchCase
{
    private const int N = 5000;
    /// <summary>
    /// Bounds one wait for the connection or for a reply, not a whole round.
    /// </summary>
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(30);
    private static readonly string Body = new('m', 64);

    public override string Name => "chat";

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset();
        using var bridge = StandInBridge.Start();
        // The reply carries the request's text back.
        bridge.ReplyTo("echo", text => text);
        var chat = ChatManager.instance;
        try
        {
            chat.init();
            chat.Connect(bridge.Host, bridge.Port, 65536, 60_000, 0, 3, 60_000, null);
            // The connection is not taken as ready when Connect returns; frames are stepped until
            // the manager reports it.
            StepUntil(chat.isConnected);

            int replies = 0;
            // One delegate serves all requests, so the loop does not allocate a callback for each.
            OnChatMsgReceivedAction onReply = (_, _) => replies++;
            void ChatRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    // The target is relative because replies runs on through warm-up and all
                    // rounds.
                    int want = replies + 1;
                    chat.Request("echo", null, Body, onReply);
                    StepUntil(() => replies >= want);
                }
            }

            // A Guid in D format is 36 characters whatever its value, so the size does not change
            // from run to run.
            int payload = Encoding.UTF8.GetByteCount(BridgeMsg.Send("echo", null, Body, Guid.NewGuid().ToString("D")).ToJson());
            using var echo = new RawEcho();
            using var client = echo.Connect();
            // Only the length prefix is filled in; the echo looks at nothing else, so the payload
            // can stay zero.
            var frame = new byte[4 + payload];
            BinaryPrimitives.WriteInt32BigEndian(frame, payload);
            var back = new byte[frame.Length];
            void RawRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    client.Send(frame);
                    RawEcho.Read(client, back);
                }
            }

            // The floor against the same bridge: a bare socket writing the chat's request frame and reading the reply.
            using var bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            bare.Connect(bridge.Host, bridge.Port);
            // Encoded once and sent again each time with the same id, which leaves serialising out
            // of this floor.
            var request = BridgeMsg.Send("echo", null, Body, Guid.NewGuid().ToString("D")).ToUtf8();
            var requestFrame = new byte[4 + request.Length];
            BinaryPrimitives.WriteInt32BigEndian(requestFrame, request.Length);
            request.CopyTo(requestFrame, 4);
            var replyBuffer = new byte[1 << 16];
            void BridgeRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    bare.Send(requestFrame);
                    if (!RawEcho.ReceiveExactly(bare, replyBuffer, 4)) throw new IOException("the bridge closed");
                    // The length is taken out before the next read, which writes the payload over
                    // the prefix in the same buffer.
                    int length = BinaryPrimitives.ReadInt32BigEndian(replyBuffer);
                    if (!RawEcho.ReceiveExactly(bare, replyBuffer, length)) throw new IOException("the bridge closed");
                }
            }

            // The link alone against the echo: the cost of its reader and writer threads without the bridge.
            var link = new RawTCP("127.0.0.1", echo.Port, 65536, 60_000, 0);
            StepUntil(() => link.connected);
            // The link is given the payload alone, without the prefix that the raw loop sends
            // itself.
            var body = frame[4..];
            void LinkRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    link.SendAsync(body);
                    RawTCP.Message message;
                    // Polls without stepping frames, since the link delivers without the frame
                    // loop. The limit applies to each message.
                    var watch = Stopwatch.StartNew();
                    while (!link.TryGet(out message))
                        if (watch.Elapsed > GiveUp) throw new TimeoutException("the echo stopped answering");
                    // A link failure arrives as a message with err set, so it has to be told apart
                    // from an echo.
                    if (message.err is not null) throw new IOException(message.err);
                }
            }

            Console.WriteLine($"  request frame: {payload} bytes of payload; {N} round trips a round, one outstanding");
            var suite = new Suite();
            const string Chat = "chat request-reply through the frame loop", BridgeFloor = "raw socket request-reply, same bridge";
            const string Link = "link alone against the echo", EchoFloor = "raw socket ping-pong with the echo";
            suite.Add(Chat, N, ChatRoundTrips);
            suite.Add(BridgeFloor, N, BridgeRoundTrips);
            suite.Add(Link, N, LinkRoundTrips);
            suite.Add(EchoFloor, N, RawRoundTrips);
            // Seven rounds, so the median is the fourth fastest.
            suite.Run(rounds: 7);
            foreach (var label in new[] { Chat, BridgeFloor, Link, EchoFloor })
                Console.WriteLine($"  {label,-46} {1e9 / suite[label].Median,8:F0} round trips/s (median)");
            suite.Ratio("chat / raw, both against the bridge", Chat, BridgeFloor);
            suite.Ratio("link alone / raw, both against the echo", Link, EchoFloor);
            // Comes before the using variables of this block are disposed, which happens in
            // reverse order: bare, client, then echo.
            link.CloseAsync();
        }
        finally
        {
            EngineObject.DestroyImmediate(chat.gameObject);
            FrameLoop.Reset();
        }
    }

    private static void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > GiveUp) throw new TimeoutException("the bridge stopped answering");
            FrameLoop.Step();
        }
    }

    /// <summary>Echoes every frame of one connection back as it came.</summary>
    private sealed class RawEcho : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // One per connection: the ping-pong client and the link.
        private readonly Thread[] _threads = new Thread[2];
        /// <summary>
        /// Filled by both serving threads and read by Dispose, so access is under its own lock.
        /// </summary>
        private readonly List<Socket> _peers = [];

        public RawEcho()
        {
            // Port 0 lets the system choose a free port; Port reads back which one it was.
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(2);
            for (int i = 0; i < _threads.Length; i++)
            {
                // Each thread accepts one connection and stays with it, so it does not matter
                // which client reaches which thread, but a third client would get no answer.
                _threads[i] = new Thread(Serve) { IsBackground = true, Name = "raw echo" };
                _threads[i].Start();
            }
        }

        public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

        public Socket Connect()
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(_listener.LocalEndPoint!);
            return client;
        }

        /// <summary>
        /// Ends when the peer closes, when a length is out of range, or when Dispose closes the
        /// socket under it; that last case surfaces as one of the exceptions swallowed below.
        /// </summary>
        private void Serve()
        {
            try
            {
                var peer = _listener.Accept();
                lock (_peers) _peers.Add(peer);
                peer.NoDelay = true;
                var buffer = new byte[1 << 16];
                while (ReceiveExactly(peer, buffer, 4))
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(buffer);
                    // Prefix and payload share the 65,536-byte buffer, so the largest payload is
                    // 65,532 bytes.
                    if (length < 0 || length + 4 > buffer.Length || !ReceiveExactly(peer, buffer.AsSpan(4), length)) return;
                    peer.Send(buffer.AsSpan(0, length + 4));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// Receive may deliver part of a frame, so it is repeated until count bytes are in. False
        /// means the other side closed first; a count of 0 succeeds without reading.
        /// </summary>
        public static bool ReceiveExactly(Socket socket, Span<byte> buffer, int count)
        {
            for (int got = 0; got < count;)
            {
                int n = socket.Receive(buffer[got..count]);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        public static void Read(Socket socket, byte[] buffer)
        {
            if (!ReceiveExactly(socket, buffer, buffer.Length)) throw new IOException("the echo closed");
        }

        public void Dispose()
        {
            // Closing the listener frees a thread still waiting in Accept, and closing the peers
            // frees those in Receive. Both must come before Join, which would otherwise wait on
            // blocked threads.
            _listener.Dispose();
            lock (_peers) _peers.ForEach(p => p.Dispose());
            foreach (var thread in _threads) thread.Join();
        }
    }
}
