using System.Net.Sockets;
using System.Text;
using GameServer;

namespace Client.Tests.Res;

public sealed class FileRouteTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A GET over a raw socket, the target sent as written: an HTTP client would fold "..", and send a dropped GET again.</summary>
    private static async Task<(int Status, string Body)> RawGet(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        // A dropped connection may surface as an IOException or as a plain end of stream; both
        // leave the buffer empty and come back as status 0.
        try { await stream.CopyToAsync(all); }
        catch (IOException) { }
        var text = Encoding.Latin1.GetString(all.ToArray());
        if (text.Length == 0) return (0, "");
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Latin-1 turns each byte into one character, so an index in the text is also an index in
        // the bytes; adding 4 skips the blank line. Body bytes 1, 2, 3 read "1,2,3".
        return (status, string.Join(",", all.ToArray()[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]));
    }

    [Fact]
    public async Task FilesAreServedByGetWithInjectedFaultsAndEveryRequestIsLogged()
    {
        _dir.Write("served/sources/product/ui/login", [1, 2, 3]);
        // It lies beside the served folder, so a target that climbed one level would reach it and
        // answer 200 instead of 404.
        _dir.Write("secret.txt", [9]);
        await using var server = StandInServer.Start(new StandInServerOptions());
        server.ServeFiles(Path.Combine(_dir.Path, "served"));
        server.SetFile("Android", [7]);
        // Each fault is used up by one request, so the second GET for the same file succeeds.
        server.FailFile("Android", 1, 503);
        server.DropFile("sources/product/ui/login", 1);

        Assert.Equal((503, ""), await RawGet(server.Port, "/bundles/Android"));
        Assert.Equal((200, "7"), await RawGet(server.Port, "/bundles/Android"));
        Assert.Equal((0, ""), await RawGet(server.Port, "/bundles/sources/product/ui/login"));
        Assert.Equal((200, "1,2,3"), await RawGet(server.Port, "/bundles/sources/product/ui/login"));
        Assert.Equal((404, ""), await RawGet(server.Port, "/bundles/../secret.txt"));
        Assert.Equal((404, ""), await RawGet(server.Port, "/bundles/%2E%2E/secret.txt"));
        Assert.Equal((404, ""), await RawGet(server.Port, "/bundles/nothing"));

        // Failed, dropped and refused requests are logged too, with the path exactly as sent:
        // neither ".." nor "%2E%2E" is folded or decoded.
        Assert.Equal(
            ["/bundles/Android", "/bundles/Android", "/bundles/sources/product/ui/login", "/bundles/sources/product/ui/login",
             "/bundles/../secret.txt", "/bundles/%2E%2E/secret.txt", "/bundles/nothing"],
            server.Requests.Select(r => r.Path));
        Assert.All(server.Requests, r => Assert.Equal("GET", r.Method));
        Assert.Equal(new Uri($"http://127.0.0.1:{server.Port}/bundles/"), server.FilesUrl);
    }
}
