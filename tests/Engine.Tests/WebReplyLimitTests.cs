/*
 * Exercises the byte caps of WebRequest with replies that misstate, omit or hide their size.
 * RawHttpServer accepts connections on a loopback port and hands the request path to Reply, which
 * writes status line, headers and body by hand, so the declared length need not match what is
 * sent. The tests wait for isDone, then check the error, the bytes, the file and, for capped
 * requests, how much was allocated. Allocation is counted for the whole process, which is why the
 * test class joins a collection that runs without parallel neighbours.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    /// <summary>Tests that measure the process's allocations run alone.</summary>
    public const string Name = "allocation";
}

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that answers each path with bytes the test wrote by hand.</summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the chosen one back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, NetworkStream, CancellationToken, Task> _reply;
    private readonly CancellationTokenSource _stop = new();

    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose makes a pending accept throw, and that is how this loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Runs apart from the accept loop, because "/declared" holds its connection open until
            // Dispose and the test's next request must still be accepted.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        // Reads byte by byte up to the blank line that ends the head, or until the
                        // client closes. "GET /bomb HTTP/1.1" then splits at the spaces into
                        // "/bomb" as element 1.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                            head.Append((char)one[0]);
                        var path = head.ToString().Split(' ')[1];
                        await _reply(path, stream, _stop.Token);
                    }
                    catch (Exception) { /* the client went away */ }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

[Collection(AllocationCollection.Name)]
public sealed class WebReplyLimitTests : FolderTest
{
    private const long Cap = 1024 * 1024;
    private static readonly byte[] Bomb = Gzip(64 * 1024 * 1024);

    private static byte[] Gzip(int zeros)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be disposed before ToArray, since closing it writes the last block
        // and the trailer; leaveOpen keeps the memory stream usable after that.
        using (var z = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1024 * 1024];
            for (int i = 0; i < zeros / block.Length; i++) z.Write(block);
        }
        return ms.ToArray();
    }

    private static async Task Reply(string path, NetworkStream s, CancellationToken stopping)
    {
        static byte[] Ascii(string t) => Encoding.ASCII.GetBytes(t);
        switch (path)
        {
            // Promises 1,000,000,000 bytes, sends five and stays open. A client that waited for
            // the rest would run into the 30-second bound of Finished.
            case "/declared":
                await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\n\r\nshort"));
                await Task.Delay(Timeout.Infinite, stopping);
                break;
            // Sends 128 blocks of 64 KiB, 8 MiB in all, without a length, so the excess over the 1
            // MiB cap shows only by counting what arrives.
            case "/large":
                await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                var block = new byte[64 * 1024];
                for (int i = 0; i < 8 * 16; i++) await s.WriteAsync(block);
                break;
            // The declared length is the true compressed one and lies far below the cap; the 64
            // MiB appear only on unpacking.
            case "/bomb":
                await s.WriteAsync(Ascii($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {Bomb.Length}\r\n\r\n"));
                await s.WriteAsync(Bomb);
                break;
            default:
                await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello"));
                break;
        }
    }

    private static WebRequest Finished(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(30)));
        return request;
    }

    public static TheoryData<string, string> Hostile() => new()
    {
        { "declared", "memory" },
        { "large", "memory" },
        { "bomb", "memory" },
        { "declared", "file" },
        { "large", "file" },
        { "bomb", "file" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AReplyPastTheCapFailsWithTheErrorAndTheNextRequestWorks(string path, string into)
    {
        using var server = new RawHttpServer(Reply);
        var file = Path.Combine(AppPaths.temporaryCachePath, "download.bin");
        var options = new WebReplyOptions { MaxBytes = Cap, Decompress = true };
        GC.Collect();
        // This counter is cumulative and does not fall when garbage is collected, so the
        // difference also includes what the server side allocates meanwhile.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        using (var request = Finished(into == "file" ? WebRequest.Download(server.Url + path, file, options: options) : WebRequest.Get(server.Url + path, options: options)))
        {
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Assert.Equal($"Reply larger than the limit of {Cap} bytes", request.error);
            Assert.Empty(request.bytes);
            // The bound is 3 + 8 = 11 MiB, well under the 64 MiB that a fully unpacked reply would
            // take.
            Assert.True(allocated < 3 * Cap + 8 * 1024 * 1024, $"{allocated} bytes allocated");
        }
        Assert.False(File.Exists(file));

        using var next = Finished(WebRequest.Get(server.Url + "ok"));
        Assert.Null(next.error);
        Assert.Equal("hello", next.text);
    }

    [Fact]
    public void DecompressionIsOffUnlessAskedAndTheDefaultCapsComeFromTheSettings()
    {
        using var server = new RawHttpServer(Reply);
        using (var raw = Finished(WebRequest.Get(server.Url + "bomb")))
        {
            Assert.Null(raw.error);
            Assert.Equal(Bomb, raw.bytes);
        }

        long reply = WebRequest.MaxReplyBytes, download = WebRequest.MaxDownloadBytes;
        try
        {
            // "hello" has 5 bytes: one over the reply cap of 4, yet exactly at the download cap of
            // 5, which shows that the limit is inclusive and that the two settings act separately.
            // Both are static, so the finally block restores them for other tests.
            WebRequest.MaxReplyBytes = 4;
            WebRequest.MaxDownloadBytes = 5;
            using var small = Finished(WebRequest.Get(server.Url + "ok"));
            Assert.Equal("Reply larger than the limit of 4 bytes", small.error);
            var file = Path.Combine(AppPaths.temporaryCachePath, "ok.bin");
            using var toFile = Finished(WebRequest.Download(server.Url + "ok", file));
            Assert.Null(toFile.error);
            Assert.Equal("hello", File.ReadAllText(file));
            Assert.Empty(toFile.bytes);
        }
        finally
        {
            (WebRequest.MaxReplyBytes, WebRequest.MaxDownloadBytes) = (reply, download);
        }
    }
}
