/*
 * Tests RawTCP, the link that carries length-prefixed frames over a socket, directly against a
 * bridge on loopback, with no manager or engine frames involved. Links come from the helpers of
 * TcpScope, and what they report is taken from their queue with Take, Single or TryGet as messages
 * holding either bytes or an error text. The link works on its own thread, so tests wait for a
 * condition before they check state. HeldConnect supplies a connect step that completes when its
 * gate is set, which makes time-outs and late completions repeatable. The thread count and the
 * newest-attempt rule span the process, so the class belongs to the shared TCP collection.
 */
using System.Net;
using System.Net.Sockets;
using Client.Library.Net;

namespace Client.Tests.Tcp;

[Collection(TcpCollection.Name)]
public class RawTcpTests : TcpScope
{
    /// <summary>
    /// Sent behind another payload, it shows that the frame before it ended at the right byte.
    /// </summary>
    private static readonly byte[] Marker = [0xEE];

    /// <summary>
    /// Seeding with the length gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Does not show that the queue is empty afterwards; tests that care call TryGet next.
    /// </summary>
    private static RawTCP.Message Single(RawTCP link) => Take(link, 1)[0];

    /// <summary>
    /// The sizes show how the buffers grow. Writing needs the payload plus a 4-byte header: 8188
    /// just fits into 8192, while 8189 needs 8193 and the buffer becomes twice that, 16386. Reading
    /// needs the payload alone, so 8192 still fits and 8193 grows the buffer to 16386.
    /// </summary>
    [Theory]
    [InlineData(0, 8192, 8192)]
    [InlineData(1, 8192, 8192)]
    [InlineData(8188, 8192, 8192)]
    [InlineData(8189, 16386, 8192)]
    [InlineData(8192, 16392, 8192)]
    [InlineData(8193, 16394, 16386)]
    [InlineData(1_000_000, 2_000_008, 2_000_000)]
    public void FramesRoundTripByteExactBothWays(int length, int writeBuffer, int readBuffer)
    {
        var bridge = Bridge();
        var link = ConnectedLink(bridge);
        var payload = Pattern(length);

        // Out: an empty payload is never framed, so the marker behind it comes first.
        link.SendAsync(payload);
        link.SendAsync(Marker);
        var expected = length == 0 ? new[] { Marker } : new[] { payload, Marker };
        Assert.True(bridge.WaitForFrames(expected.Length));
        Assert.Equal(expected, bridge.ReceivedPayloads);
        // Checked after both frames, so the small marker must not shrink a buffer that has grown.
        Assert.Equal(writeBuffer, link.WriteBufferLength);

        // In: an empty frame arrives as an empty array.
        bridge.SendFrame(payload);
        bridge.SendFrame(Marker);
        var got = Take(link, 2);
        Assert.All(got, m => Assert.Null(m.err));
        Assert.Equal(payload, got[0].bytes);
        Assert.Equal(Marker, got[1].bytes);
        Assert.Equal(readBuffer, link.ReadBufferLength);
        Assert.True(link.connected);
    }

    [Fact]
    public void SendsQueuedBeforeTheConnectCompletesGoOutInOrderAndSendsAfterCloseAreDropped()
    {
        var bridge = Bridge();
        var (options, gate) = HeldConnect();
        var link = Link(bridge, options: options);
        Assert.True(bridge.WaitForAccepted(1));
        // The bridge has already accepted the connection, but the link stays in ToConnect because
        // the gate holds back its completion.
        Assert.Equal(RawTCP.ConnectState.ToConnect, link.State);

        byte[][] sends = [[1], [2, 2], [3, 3, 3]];
        foreach (var s in sends) link.SendAsync(s);
        // Queued sends must not leave before the connect completes.
        Assert.Empty(bridge.ReceivedPayloads);

        gate.SetResult();
        Assert.True(bridge.WaitForFrames(3));
        Assert.Equal(sends, bridge.ReceivedPayloads);
        Assert.True(link.connected);

        link.CloseAsync();
        link.SendAsync([4]);
        WaitEnded(link);
        // With the connections closed no frame can still arrive, so the count of three below is
        // final.
        Assert.True(bridge.WaitForAllClosed());
        Assert.Equal(3, bridge.ReceivedPayloads.Count);
        Assert.Equal(RawTCP.ConnectState.ToClose, link.State);
        // A close that was asked for leaves no error in the queue.
        Assert.False(link.TryGet(out _));
    }

    /// <summary>
    /// Host names are not looked up, even localhost; an address literal is required. Ports must lie
    /// within 0 to 65535.
    /// </summary>
    [Theory]
    [InlineData("localhost", 80)]
    [InlineData("bridge.example", 80)]
    [InlineData("", 80)]
    [InlineData("256.0.0.1", 80)]
    [InlineData("127.0.0.1", -1)]
    [InlineData("127.0.0.1", 65536)]
    public void ABadHostOrPortGivesOneErrorAndAClosedLinkWithNoThread(string host, int port)
    {
        var link = Link(host, port);
        Assert.True(link.closed);
        // The error is found before a thread is started, so there is none to wait for.
        Assert.Equal(0, RawTCP.LiveThreads);
        Assert.True(link.TryGet(out var message));
        Assert.StartsWith("msg: ", message.err);
        Assert.Null(message.bytes);
        // One message and no more; a failed TryGet leaves both fields null.
        Assert.False(link.TryGet(out var none));
        Assert.Null(none.err);
        Assert.Null(none.bytes);

        // Both calls must be harmless on a link that never opened.
        link.SendAsync([1]);
        link.CloseAsync();
        Assert.True(link.closed);
    }

    [Fact]
    public void ASilentPeerGivesTheReceiveTimeOutAndTheLinkCloses()
    {
        var bridge = Bridge();
        bridge.Silent = true;
        var link = Link(bridge, timeoutMillisec: 300);

        var error = Single(link).err;
        Assert.NotNull(error);
        Assert.StartsWith("msg :", error);
        // The error code is the numeric value of the SocketError member, which the retry tests of
        // the manager also look for in the log.
        Assert.Contains("\nerrCode: " + (int)SocketError.TimedOut + "\nstacktrace: ", error);
        Assert.Contains("\ntime: ", error);
        WaitEnded(link);
        Assert.True(bridge.WaitForAllClosed());
        Assert.False(link.connected);
    }

    /// <summary>
    /// The limit is given in milliseconds and reported in seconds without trailing zeros: 300 gives
    /// 0.3 and 1000 gives 1.
    /// </summary>
    [Theory]
    [InlineData(300, "0.3")]
    [InlineData(1000, "1")]
    public void AConnectThatDoesNotCompleteInTimeGivesTheTimeOutTextAndStaysClosed(int timeout, string seconds)
    {
        var bridge = Bridge();
        var (options, gate) = HeldConnect();
        var link = Link(bridge, timeout, options);

        Assert.Equal("Socket: 建立连接超时, TimeOut = " + seconds + "秒", Single(link).err);
        WaitEnded(link);
        Assert.True(link.closed);

        // The late completion changes nothing.
        gate.SetResult();
        // Waiting for the counter makes sure that the late completion has run before the state is
        // checked again.
        WaitUntil(() => link.CompletionsSeen == 1, "the late completion");
        Assert.True(link.closed);
        Assert.False(link.TryGet(out _));
    }

    [Fact]
    public void AConnectThePeerNeverAnswersEndsAtTheTimeOutWithItsThreadAndSocket()
    {
        // A listener whose accept queue is full: the system drops further connection requests unanswered.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        // Non-blocking sockets let Connect return at once; it reports the pending connect as a
        // SocketException, which is swallowed below.
        var fillers = Enumerable.Range(0, 3).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false }).ToList();
        try
        {
            foreach (var filler in fillers)
            {
                try { filler.Connect(endPoint); }
                catch (SocketException) { }
            }
            // A writable socket is a connected one, so the queue place is taken before the link
            // under test tries.
            Assert.True(fillers[0].Poll(TimeSpan.FromSeconds(5), SelectMode.SelectWrite));

            var link = Link("127.0.0.1", endPoint.Port, 300);
            Assert.Equal("Socket: 建立连接超时, TimeOut = 0.3秒", Single(link).err);
            WaitEnded(link);
            Assert.True(link.closed);
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    /// <summary>
    /// The older link is held at its gate while a newer one connects. When the gate opens, the
    /// older completion is seen but ignored, so that link still ends with its time-out and the
    /// newer one stays up.
    /// </summary>
    [Fact]
    public void OnlyTheNewestAttemptOfTheProcessCompletes()
    {
        var bridge = Bridge();
        var (options, gate) = HeldConnect();
        var older = Link(bridge, 300, options);
        Assert.True(bridge.WaitForAccepted(1));

        var newer = Link(bridge);
        // The newer attempt has to exist before the gate opens, or the older one would still be
        // the newest and would connect.
        WaitUntil(() => newer.connected, "the newer link");

        gate.SetResult();
        WaitUntil(() => older.CompletionsSeen == 1, "the older completion");
        Assert.Equal("Socket: 建立连接超时, TimeOut = 0.3秒", Single(older).err);
        WaitEnded(older);
        Assert.True(older.closed);
        Assert.True(newer.connected);
    }

    /// <summary>
    /// Read as a signed number, 0x80000000 is -2147483648 and 0xFFFFFFFF is -1, so a check against
    /// the upper bound alone would let them through. The last row shows that the cap applies even
    /// where the frame would fit the initial buffer.
    /// </summary>
    [Theory]
    [InlineData(0x8000_0000u, TcpLinkOptions.DefaultMaxFrameBytes)]
    [InlineData(0xFFFF_FFFFu, TcpLinkOptions.DefaultMaxFrameBytes)]
    [InlineData(0x7FFF_FFFFu, TcpLinkOptions.DefaultMaxFrameBytes)]
    [InlineData(TcpLinkOptions.DefaultMaxFrameBytes + 1u, TcpLinkOptions.DefaultMaxFrameBytes)]
    [InlineData(1025u, 1024)]
    public void AnAnnouncedFrameOverTheCapGivesAnErrorAndClosesWithoutAllocating(uint announced, int cap)
    {
        var bridge = Bridge();
        var link = ConnectedLink(bridge, options: new TcpLinkOptions { MaxFrameBytes = cap });

        bridge.SendHeader(announced);
        var error = Single(link).err;
        Assert.StartsWith("msg: invalid frame length " + unchecked((int)announced), error);
        WaitEnded(link);
        Assert.True(bridge.WaitForAllClosed());
        // The read buffer still has its initial size, so nothing was reserved for the announced
        // length.
        Assert.Equal(RawTCP.RW_BUFF_BYTES, link.ReadBufferLength);
    }

    /// <summary>
    /// The cap is inclusive: 20000 bytes pass in both directions and 20001 are refused.
    /// </summary>
    [Fact]
    public void AFrameAtTheCapPassesBothWaysAndASendOverItIsRefusedAlone()
    {
        const int cap = 20_000;
        var bridge = Bridge();
        var link = ConnectedLink(bridge, options: new TcpLinkOptions { MaxFrameBytes = cap });
        var atCap = Pattern(cap);

        bridge.SendFrame(atCap);
        Assert.Equal(atCap, Single(link).bytes);
        link.SendAsync(atCap);
        Assert.True(bridge.WaitForFrames(1));

        // The frame over the cap is refused alone: the link and the frames behind it go on.
        Assert.False(link.SendAsync(Pattern(cap + 1)));
        Assert.True(link.SendAsync([9]));
        Assert.True(bridge.WaitForFrames(2));
        Assert.Equal([9], bridge.ReceivedPayloads[1]);
        Assert.True(link.connected);
        // The refusal is told by the return value of SendAsync and puts no error into the queue.
        Assert.False(link.TryGet(out _));
    }

    [Fact]
    public void ARefusedConnectionGivesTheSocketErrorAndAClosedLink()
    {
        var bridge = Bridge();
        bridge.RefuseConnections();
        var link = Link(bridge);

        var error = Single(link).err;
        Assert.StartsWith("msg :", error);
        // Matches the code inside the text, as the system's own wording differs between platforms
        // and languages.
        Assert.Contains("\nerrCode: " + (int)SocketError.ConnectionRefused + "\n", error);
        WaitEnded(link);
        Assert.True(link.closed);
        Assert.Equal(0, bridge.Accepted);
    }

    [Fact]
    public void APeerThatClosesEndsTheLinkWithAnError()
    {
        var bridge = Bridge();
        var link = ConnectedLink(bridge);

        bridge.SendFrame([7]);
        bridge.CloseConnections();
        // Data received before the peer closed is delivered ahead of the error.
        Assert.Equal([7], Single(link).bytes);
        // Unasked, the end of the stream is a link failure, so that the owner reconnects.
        Assert.Equal("socket: the peer closed the connection", Single(link).err);
        WaitEnded(link);
        Assert.Equal(RawTCP.ConnectState.ToClose, link.State);
        Assert.False(link.TryGet(out _));
    }

    [Fact]
    public void CloseWhileConnectingEndsTheLinkAndItsSocket()
    {
        var bridge = Bridge();
        var (options, gate) = HeldConnect();
        var link = Link(bridge, options: options);
        Assert.True(bridge.WaitForAccepted(1));

        link.CloseAsync();
        WaitEnded(link);
        Assert.True(bridge.WaitForAllClosed());
        // The completion arrives after the link has ended and must neither revive it nor queue a
        // message.
        gate.SetResult();
        WaitUntil(() => link.CompletionsSeen == 1, "the completion");
        Assert.Equal(RawTCP.ConnectState.ToClose, link.State);
        Assert.False(link.TryGet(out _));
    }

    [Fact]
    public void AConnectStepThatThrowsGivesItsErrorAndAClosedLink()
    {
        // The delegate takes the place of the real connect, so nothing has to listen on the port.
        var link = Link("127.0.0.1", 9, options: new TcpLinkOptions
        {
            Connect = (_, _) => throw new InvalidOperationException("no route"),
        });
        // Here the text begins with "msg: ", whereas socket errors begin with "msg :". The tests
        // pin both spellings.
        Assert.StartsWith("msg: no route\n", Single(link).err);
        WaitEnded(link);
        Assert.True(link.closed);
    }

    [Fact]
    public void AnIpv6LiteralConnects()
    {
        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            // Without IPv6 the test ends here and counts as passed.
            return; // no IPv6 loopback on this machine
        }
        var link = Link("::1", ((IPEndPoint)listener.LocalEndpoint).Port);
        // The link connects from its own side, so this blocking accept returns as soon as the
        // request arrives.
        using var peer = listener.AcceptTcpClient();
        WaitUntil(() => link.connected, "connect over IPv6");
        link.CloseAsync();
        WaitEnded(link);
    }
}
