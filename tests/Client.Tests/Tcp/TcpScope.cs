using Client.Library.Net;
using EventBusBridge;

namespace Client.Tests.Tcp;

/// <summary>Tests that open links share the process-wide attempt counter, so they never run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TcpCollection
{
    public const string Name = "Tcp";
}

/// <summary>
/// Opens bridges and links for one test and, at its end, closes them and checks that every link thread has
/// ended and every link socket is closed.
/// </summary>
public class TcpScope : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly List<RawTCP> _links = [];
    private readonly List<StandInBridge> _bridges = [];
    private readonly List<TaskCompletionSource> _gates = [];

    public TcpScope()
    {
        Engine.Log.ConsoleEnabled = false;
        Assert.Equal(0, RawTCP.LiveThreads);
        Assert.Equal(0, RawTCP.OpenSockets);
    }

    /// <summary>A bridge on a port of the system's choosing, or on the given one (a stopped bridge's, say).</summary>
    public StandInBridge Bridge(int port = 0)
    {
        var bridge = StandInBridge.Start(port);
        _bridges.Add(bridge);
        return bridge;
    }

    public RawTCP Link(string host, int port, int timeoutMillisec = 5000, TcpLinkOptions? options = null)
    {
        var link = new RawTCP(host, port, 8192, timeoutMillisec, 0, options);
        _links.Add(link);
        return link;
    }

    public RawTCP Link(StandInBridge bridge, int timeoutMillisec = 5000, TcpLinkOptions? options = null) =>
        Link(bridge.Host, bridge.Port, timeoutMillisec, options);

    /// <summary>A link that is connected and whose connection the bridge has taken in.</summary>
    public RawTCP ConnectedLink(StandInBridge bridge, int timeoutMillisec = 5000, TcpLinkOptions? options = null)
    {
        int before = bridge.Accepted;
        var link = Link(bridge, timeoutMillisec, options);
        WaitUntil(() => link.connected, "connect");
        Assert.True(bridge.WaitForAccepted(before + 1));
        return link;
    }

    /// <summary>Options whose connect completes only once the returned gate is opened.</summary>
    public (TcpLinkOptions Options, TaskCompletionSource Gate) HeldConnect(int maxFrameBytes = TcpLinkOptions.DefaultMaxFrameBytes)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _gates.Add(gate);
        var options = new TcpLinkOptions
        {
            MaxFrameBytes = maxFrameBytes,
            Connect = async (socket, endPoint) =>
            {
                await socket.ConnectAsync(endPoint);
                await gate.Task;
            },
        };
        return (options, gate);
    }

    public void Register(RawTCP link) => _links.Add(link);

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting: " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Takes the next <paramref name="count"/> messages of the receive queue, waiting for them.</summary>
    public static List<RawTCP.Message> Take(RawTCP link, int count)
    {
        var messages = new List<RawTCP.Message>();
        WaitUntil(() =>
        {
            while (messages.Count < count && link.TryGet(out var m)) messages.Add(m);
            return messages.Count == count;
        }, count + " messages");
        return messages;
    }

    public static void WaitEnded(RawTCP link)
    {
        Assert.True(link.WaitEnded(Limit), "link threads still running");
        Assert.True(link.SocketClosed, "link socket still open");
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            foreach (var gate in _gates) gate.TrySetResult();
            foreach (var link in _links) link.CloseAsync();
            foreach (var link in _links) WaitEnded(link);
            // Links made inside the event-bus client are not in the list: their threads are counted.
            WaitUntil(() => RawTCP.LiveThreads == 0, "every link thread to end");
            Assert.Equal(0, RawTCP.OpenSockets);
            foreach (var bridge in _bridges)
                Assert.True(bridge.WaitForAllClosed(), "a connection of the bridge is still open");
        }
        finally
        {
            foreach (var bridge in _bridges) bridge.Dispose();
        }
    }
}
