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
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(30);
    private static readonly string Body = new('m', 64);

    public override string Name => "chat";

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset();
        using var bridge = StandInBridge.Start();
        bridge.ReplyTo("echo", text => text);
        var chat = ChatManager.instance;
        try
        {
            chat.init();
            chat.Connect(bridge.Host, bridge.Port, 65536, 60_000, 0, 3, 60_000, null);
            StepUntil(chat.isConnected);

            int replies = 0;
            OnChatMsgReceivedAction onReply = (_, _) => replies++;
            void ChatRoundTrips()
            {
                for (int i = 0; i < N; i++)
                {
                    int want = replies + 1;
                    chat.Request("echo", null, Body, onReply);
                    StepUntil(() => replies >= want);
                }
            }

            int payload = Encoding.UTF8.GetByteCount(BridgeMsg.Send("echo", null, Body, Guid.NewGuid().ToString("D")).ToJson());
            using var echo = new RawEcho();
            using var client = echo.Connect();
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

            Console.WriteLine($"  request frame: {payload} bytes of payload; {N} round trips a round, one outstanding");
            var suite = new Suite();
            suite.Add("chat request-reply through the frame loop", N, ChatRoundTrips);
            suite.Add("raw socket ping-pong (floor)", N, RawRoundTrips);
            suite.Run(rounds: 7);
            foreach (var label in new[] { "chat request-reply through the frame loop", "raw socket ping-pong (floor)" })
                Console.WriteLine($"  {label,-46} {1e9 / suite[label].Ns,8:F0} round trips/s");
            suite.Ratio("chat / raw (time per round trip)", "chat request-reply through the frame loop", "raw socket ping-pong (floor)");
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
        private readonly Thread _thread;
        private Socket? _peer;

        public RawEcho()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            _thread = new Thread(Serve) { IsBackground = true, Name = "raw echo" };
            _thread.Start();
        }

        public Socket Connect()
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(_listener.LocalEndPoint!);
            return client;
        }

        private void Serve()
        {
            try
            {
                _peer = _listener.Accept();
                _peer.NoDelay = true;
                var buffer = new byte[1 << 16];
                while (ReceiveExactly(_peer, buffer, 4))
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(buffer);
                    if (length < 0 || length + 4 > buffer.Length || !ReceiveExactly(_peer, buffer.AsSpan(4), length)) return;
                    _peer.Send(buffer.AsSpan(0, length + 4));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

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
            _listener.Dispose();
            _peer?.Dispose();
            _thread.Join();
        }
    }
}
