using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Client.Library.Net;

/// <summary>
/// One client TCP link carrying frames of a 4-byte big-endian length and a payload. A supervisor, a reader and
/// a writer thread do all blocking socket work; the main thread only queues payloads and polls for received ones.
/// Errors never escape as exceptions: they arrive as texts on the receive queue.
/// </summary>
public class RawTCP
{
    public enum ConnectState { ToConnect = 0, Connected = 1, ToClose = 2, Closed = 3 }

    public enum ReadState { ReadHead = 0, ReadBody = 1 }

    /// <summary>A received payload or an error text (never both); a queued send carries only the payload.</summary>
    public readonly struct Message(string? err, byte[]? bytes)
    {
        public readonly string? err = err;
        public readonly byte[]? bytes = bytes;
    }

    /// <summary>Holds the state word and serves as the state lock and monitor.</summary>
    public sealed class ConnectObj
    {
        public volatile ConnectState state;
    }

    public readonly int TIMEOUT_MILLISEC;
    public readonly int IDLE_MILLISEC;
    public const int RW_BUFF_BYTES = 8192;
    private readonly Socket? socket;
    private readonly ConnectObj connect = new();
    private readonly Queue<Message> inMsg = new();
    private readonly Queue<Message> outMsg = new();
    private readonly IPEndPoint? remoteHost;
    private static int _connectID;
    private static readonly object _connectIDLock = new();

    private readonly int maxFrameBytes;
    private readonly Func<Socket, IPEndPoint, Task> connectStep;
    private readonly Thread? supervisor;
    private Thread? connector;
    private Thread? reader;
    private Thread? writer;
    private byte[]? readBuffer;
    private byte[]? writeBuffer;
    private static int liveThreads;
    private static int openSockets;
    private int socketDisposed;
    private int completionsSeen;

    public RawTCP(string host, int port, int buffSize, int timeoutMillisec, int idleMillisec)
        : this(host, port, buffSize, timeoutMillisec, idleMillisec, null)
    {
    }

    public RawTCP(string host, int port, int buffSize, int timeoutMillisec, int idleMillisec, TcpLinkOptions? options)
    {
        options ??= TcpLinkOptions.Default;
        // A frame and its header must fit one array.
        maxFrameBytes = Math.Clamp(options.MaxFrameBytes, 0, Array.MaxLength - 4);
        connectStep = options.Connect ?? BlockingConnect;
        TIMEOUT_MILLISEC = timeoutMillisec;
        IDLE_MILLISEC = idleMillisec;
        connect.state = ConnectState.ToConnect;
        try
        {
            // An IP literal only: no name lookup.
            var address = IPAddress.Parse(host);
            remoteHost = new IPEndPoint(address, port);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            Interlocked.Increment(ref openSockets);
            socket.NoDelay = true;
            socket.SendTimeout = timeoutMillisec;
            socket.ReceiveTimeout = timeoutMillisec;
            socket.ReceiveBufferSize = buffSize;
            socket.SendBufferSize = buffSize;
        }
        catch (Exception e)
        {
            OutputErr(e);
            DisposeSocket();
            connect.state = ConnectState.Closed;
            return;
        }
        supervisor = StartThread(Supervise, "RawTCP supervisor");
    }

    public bool connected => connect.state == ConnectState.Connected;

    public bool closed => connect.state == ConnectState.Closed;

    /// <summary>The largest payload a frame may carry, either way.</summary>
    public int MaxFrameBytes => maxFrameBytes;

    /// <summary>
    /// Queues a payload for the writer; false, and nothing queued, once the link is closing or closed or when the
    /// payload is over the frame cap (that frame alone is refused: the link and its queue go on).
    /// </summary>
    public bool SendAsync(byte[] bytes)
    {
        if (bytes.Length > maxFrameBytes) return false;
        lock (inMsg)
        {
            var state = connect.state;
            if (state is ConnectState.ToClose or ConnectState.Closed) return false;
            inMsg.Enqueue(new Message(null, bytes));
            if (inMsg.Count == 1) Monitor.Pulse(inMsg);
            return true;
        }
    }

    public bool TryGet(out Message message)
    {
        lock (outMsg)
        {
            if (outMsg.Count > 0)
            {
                message = outMsg.Dequeue();
                return true;
            }
        }
        message = default;
        return false;
    }

    public void CloseAsync()
    {
        lock (connect)
        {
            if (connect.state is ConnectState.ToConnect or ConnectState.Connected)
            {
                connect.state = ConnectState.ToClose;
                Monitor.PulseAll(connect);
            }
        }
    }

    public void Output(string? err, byte[]? bytes)
    {
        lock (outMsg) outMsg.Enqueue(new Message(err, bytes));
    }

    public void Output(string text) => Output(text, null);

    public void OutputErr(Exception error)
    {
        var time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        if (error is SocketException se)
            Output(string.Format(CultureInfo.InvariantCulture, "msg :{0}\nerrCode: {1}\nstacktrace: {2}\ntime: {3}",
                se.Message, (int)se.SocketErrorCode, se.StackTrace, time));
        else
            Output(string.Format(CultureInfo.InvariantCulture, "msg: {0}\nstacktrace: {1}\ntime: {2}",
                error.Message, error.StackTrace, time));
    }

    public void OutputErr(string format, params object?[] arguments)
    {
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format, arguments); }
        catch (FormatException) { text = format; }
        Output(text);
    }

    public void Log(string format, params object?[] arguments)
    {
    }

    private void Supervise()
    {
        try
        {
            int id;
            lock (_connectIDLock) id = ++_connectID;

            try
            {
                connectStep(socket!, remoteHost!).ContinueWith(t => OnConnectCompleted(t, id), CancellationToken.None,
                    TaskContinuationOptions.None, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                lock (connect)
                {
                    if (connect.state == ConnectState.ToConnect)
                    {
                        OutputErr(e);
                        connect.state = ConnectState.Closed;
                    }
                }
            }

            lock (connect)
            {
                long deadline = Environment.TickCount64 + TIMEOUT_MILLISEC;
                while (connect.state == ConnectState.ToConnect)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0)
                    {
                        var seconds = (TIMEOUT_MILLISEC / 1000.0).ToString(CultureInfo.InvariantCulture);
                        Output("Socket: 建立连接超时, TimeOut = " + seconds + "秒");
                        connect.state = ConnectState.Closed;
                        break;
                    }
                    Monitor.Wait(connect, (int)Math.Min(left, int.MaxValue));
                }
            }

            if (connect.state != ConnectState.Connected) return;

            reader = StartThread(ReadLoop, "RawTCP reader");
            writer = StartThread(WriteLoop, "RawTCP writer");
            ConnectState woke;
            lock (connect)
            {
                while (connect.state == ConnectState.Connected) Monitor.Wait(connect);
                woke = connect.state;
            }
            if (woke != ConnectState.ToClose)
            {
                Output("socket: 未能正常关闭连接");
                return;
            }
            reader.Interrupt();
            writer.Interrupt();
            try
            {
                if (socket!.Connected)
                {
                    socket.Shutdown(SocketShutdown.Both);
                    socket.Close();
                }
            }
            catch (Exception e)
            {
                OutputErr(e);
            }
        }
        finally
        {
            // Every way out of the supervisor ends the link: the socket goes and so do the other threads.
            DisposeSocket();
            connector?.Join();
            reader?.Join();
            writer?.Join();
        }
    }

    /// <summary>
    /// Connects on a thread of its own. A socket that never saw an asynchronous call stays a blocking one, so the
    /// reader's and the writer's calls go straight to the system rather than through the runtime's event loop,
    /// which costs several thread hops a frame. Disposing the socket ends a connect still under way.
    /// </summary>
    private Task BlockingConnect(Socket s, IPEndPoint endPoint)
    {
        var done = new TaskCompletionSource();
        connector = StartThread(() =>
        {
            try
            {
                s.Connect(endPoint);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, "RawTCP connect");
        return done.Task;
    }

    private void OnConnectCompleted(Task completion, int id)
    {
        // Observed here so that a failure nobody waits for is not reported as unobserved later.
        var failure = completion.Exception?.GetBaseException();
        try
        {
            Complete(failure, completion.IsCanceled, id);
        }
        finally
        {
            Interlocked.Increment(ref completionsSeen);
        }
    }

    private void Complete(Exception? failure, bool cancelled, int id)
    {
        lock (_connectIDLock)
        {
            // Only the newest attempt of the whole process may complete.
            if (id != _connectID) return;
        }
        lock (connect)
        {
            // A completion after the attempt was given up changes nothing.
            if (connect.state != ConnectState.ToConnect) return;
            if (failure is not null || cancelled)
            {
                OutputErr(failure ?? new OperationCanceledException("connect cancelled"));
                connect.state = ConnectState.Closed;
            }
            else
            {
                connect.state = ConnectState.Connected;
            }
            Monitor.PulseAll(connect);
        }
    }

    private void WriteLoop()
    {
        var buffer = new byte[RW_BUFF_BYTES];
        Volatile.Write(ref writeBuffer, buffer);
        while (true)
        {
            try
            {
                // Started once connected: any other state is a close.
                if (connect.state != ConnectState.Connected) return;

                Message message;
                lock (inMsg)
                {
                    if (inMsg.Count == 0)
                    {
                        Monitor.Wait(inMsg);
                        continue;
                    }
                    message = inMsg.Dequeue();
                }

                var payload = message.bytes;
                if (payload is null || payload.Length == 0) continue;
                int frame = payload.Length + 4;
                if (frame > buffer.Length)
                {
                    buffer = new byte[GrowTo(payload.Length * 2L + 8, frame)];
                    Volatile.Write(ref writeBuffer, buffer);
                }
                BinaryPrimitives.WriteInt32BigEndian(buffer, payload.Length);
                Buffer.BlockCopy(payload, 0, buffer, 4, payload.Length);
                int sent = 0;
                while (sent < frame) sent += socket!.Send(buffer, sent, frame - sent, SocketFlags.None);
            }
            catch (ThreadInterruptedException)
            {
                // Woken to close: the next turn sees the state.
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
    }

    private void ReadLoop()
    {
        var buffer = new byte[RW_BUFF_BYTES];
        Volatile.Write(ref readBuffer, buffer);
        var phase = ReadState.ReadHead;
        int length = 0;
        while (true)
        {
            try
            {
                if (connect.state != ConnectState.Connected) return;

                if (phase == ReadState.ReadHead)
                {
                    if (!ReceiveExactly(buffer, 4)) break;
                    length = BinaryPrimitives.ReadInt32BigEndian(buffer);
                    if (length < 0 || length > maxFrameBytes)
                        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                            "invalid frame length {0}; the limit is {1} bytes", length, maxFrameBytes));
                    if (length > buffer.Length)
                    {
                        buffer = new byte[GrowTo(length * 2L, length)];
                        Volatile.Write(ref readBuffer, buffer);
                    }
                    phase = ReadState.ReadBody;
                }
                else
                {
                    if (!ReceiveExactly(buffer, length)) break;
                    Output(null, buffer.AsSpan(0, length).ToArray());
                    phase = ReadState.ReadHead;
                }
            }
            catch (ThreadInterruptedException)
            {
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
        // The peer closed the connection. Unasked, that is a link failure like any other, so the owner reconnects.
        if (connect.state == ConnectState.Connected) Output("socket: the peer closed the connection");
        CloseAsync();
    }

    /// <summary>Reports an error of the reader or the writer and ends the link; after a requested close the
    /// error is only the close catching the thread mid-call and is not reported.</summary>
    private void Fail(Exception e)
    {
        if (connect.state is ConnectState.ToClose or ConnectState.Closed) return;
        OutputErr(e);
        CloseAsync();
    }

    private bool ReceiveExactly(byte[] buffer, int count)
    {
        int received = 0;
        while (received < count)
        {
            int n = socket!.Receive(buffer, received, count - received, SocketFlags.None);
            if (n == 0) return false;
            received += n;
        }
        return true;
    }

    private void DisposeSocket()
    {
        if (socket is null || Interlocked.Exchange(ref socketDisposed, 1) == 1) return;
        socket.Dispose();
        Interlocked.Decrement(ref openSockets);
    }

    private static int GrowTo(long wanted, int needed) => (int)Math.Max(needed, Math.Min(wanted, Array.MaxLength));

    private static Thread StartThread(ThreadStart body, string name)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (ThreadInterruptedException)
            {
                // An interrupt that caught a thread while it reported its last error.
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e);
            }
            finally
            {
                Interlocked.Decrement(ref liveThreads);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        Interlocked.Increment(ref liveThreads);
        thread.Start();
        return thread;
    }

    /// <summary>Threads of all links that have not ended yet.</summary>
    internal static int LiveThreads => Volatile.Read(ref liveThreads);

    /// <summary>The payloads waiting for the writer, oldest first.</summary>
    internal byte[][] QueuedSends()
    {
        lock (inMsg) return inMsg.Select(m => m.bytes ?? []).ToArray();
    }

    /// <summary>Sockets of all links that have not been disposed yet.</summary>
    internal static int OpenSockets => Volatile.Read(ref openSockets);

    /// <summary>Connect completions handled so far, whatever they changed.</summary>
    internal int CompletionsSeen => Volatile.Read(ref completionsSeen);

    /// <summary>Setting the link up failed at once; its error is already queued and no thread runs.</summary>
    internal bool SetUpFailed => supervisor is null;

    internal ConnectState State => connect.state;

    internal int ReadBufferLength => Volatile.Read(ref readBuffer)?.Length ?? 0;

    internal int WriteBufferLength => Volatile.Read(ref writeBuffer)?.Length ?? 0;

    internal bool SocketClosed => socket is null || socket.SafeHandle.IsClosed;

    /// <summary>Waits for the supervisor, which outlives the reader and the writer.</summary>
    internal bool WaitEnded(TimeSpan limit) => supervisor is null || supervisor.Join(limit);
}
