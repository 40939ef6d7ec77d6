/*
 * Drives WebRequest against a local HTTP server and against files, and checks what it sends and
 * what it reports back. A test gives TestHttpServer a handler, starts a request and polls its
 * state with Until while the handler runs on a pool thread. Where a test needs to look at an
 * unfinished request, a semaphore holds the handler back until the test releases it. The last test
 * adds the frame loop, which has to be stepped by hand for a waiting task to go on.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Engine.Tests;

/// <summary>A tiny HTTP server on 127.0.0.1 that hands each request to the test's handler.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private readonly Func<HttpListenerContext, Task> _handle;

    public TestHttpServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        // HttpListener cannot take port 0: take a free port from the system, then listen on it.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // Drops the prefix of a failed attempt, so that the listener does not ask for the old
            // port again.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // Another process can take the port between FreePort releasing it and this call.
            // Failures of attempts 0 to 4 are retried with a new port; the sixth failure reaches
            // the test.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Binds to port 0, notes the number the system gave and lets go of it. The port is free at
    /// that moment but not reserved, which the constructor covers by retrying; the
    /// refused-connection test uses such a port because nothing listens there.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which ends the loop and lets
            // Dispose finish its wait.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request on its own, so a handler that waits never holds up the accept loop or Dispose.
            _ = Task.Run(async () =>
            {
                // Closing the response in the finally block completes the reply, so handlers need
                // not do it themselves, and it also happens when the handler throws.
                try { await _handle(ctx); }
                catch (Exception) { /* the client sees a reset */ }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        // Stop has to come before the wait, because the loop ends only when its pending accept
        // fails. Handlers still running are not waited for.
        _listener.Stop();
        _listener.Close();
        _loop.Wait();
    }
}

public class WebRequestTests : FolderTest
{
    /// <summary>Waits for a condition the request reaches by itself; the bound only stops a hung run.</summary>
    private static void Until(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)));

    [Fact]
    public void PostSendsTheRawBodyAndEveryHeader()
    {
        // Filled on the server's thread before the reply is written, and read by the test only
        // after isDone.
        byte[]? body = null;
        var seen = new Dictionary<string, string?>();
        using var server = new TestHttpServer(async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            body = ms.ToArray();
            // A header that did not arrive is stored as null, so the dictionary comparison below
            // fails on it instead of passing over it.
            foreach (var name in new[] { "URL", "Session", "Content-Type", "X-Extra" }) seen[name] = ctx.Request.Headers[name];
            seen["method"] = ctx.Request.HttpMethod;
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync(new byte[] { 9, 0, 8 });
        });

        // The zeros and the 255 in the body would be lost or changed if it were treated as text or
        // cut at a zero byte.
        using var r = WebRequest.Post(server.Url + "cmd", [0, 1, 2, 255, 0],
            [new("URL", "firstConnect"), new("Session", "null"), new("Content-Type", "application/octet-stream"), new("X-Extra", "a b")]);
        Until(() => r.isDone);

        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal([9, 0, 8], r.bytes);
        Assert.Equal(1f, r.progress);
        Assert.Equal([0, 1, 2, 255, 0], body);
        Assert.Equal(new Dictionary<string, string?>
        {
            ["URL"] = "firstConnect", ["Session"] = "null", ["Content-Type"] = "application/octet-stream", ["X-Extra"] = "a b", ["method"] = "POST",
        }, seen);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(206)]
    [InlineData(404)]
    [InlineData(500)]
    public void AnyStatusIsAResponseNotAnError(int status)
    {
        using var server = new TestHttpServer(async ctx =>
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync("body"u8.ToArray());
        });
        using var r = WebRequest.Get(server.Url + "file.zip");
        Until(() => r.isDone);
        // Even 404 and 500 leave error null and deliver the body; error is kept for requests that
        // got no usable reply.
        Assert.Equal((null, (long)status, "body"), (r.error, r.responseCode, r.text));
    }

    [Fact]
    public void GetReportsProgressWhileTheBodyArrives()
    {
        var half = new byte[50_000];
        var rest = new byte[50_000];
        // Random content makes a lost, repeated or swapped half show up in the final comparison.
        Random.Shared.NextBytes(half);
        Random.Shared.NextBytes(rest);
        using var goOn = new SemaphoreSlim(0);
        using var server = new TestHttpServer(async ctx =>
        {
            // The declared total is what progress can be measured against.
            ctx.Response.ContentLength64 = half.Length + rest.Length;
            await ctx.Response.OutputStream.WriteAsync(half);
            // Pushes the first half out before the handler waits; left in a buffer, it could keep
            // the client from ever reaching the count the test waits for.
            await ctx.Response.OutputStream.FlushAsync();
            await goOn.WaitAsync();
            await ctx.Response.OutputStream.WriteAsync(rest);
        });

        using var r = WebRequest.Get(server.Url);
        Until(() => r.downloadedBytes >= half.Length);
        Assert.False(r.isDone);
        Assert.Empty(r.bytes);
        // With 50,000 of 100,000 bytes received, progress is 0.5. It must stay below 1 until the
        // request is done, and bytes stays empty rather than showing a partial body.
        Assert.InRange(r.progress, 0.5f, 0.99f);
        Assert.Equal(200, r.responseCode);

        goOn.Release();
        Until(() => r.isDone);
        Assert.Equal(1f, r.progress);
        Assert.Equal([.. half, .. rest], r.bytes);
    }

    [Fact]
    public void ARefusedConnectionEndsWithAnErrorTextNeverAnException()
    {
        using var r = WebRequest.Get($"http://127.0.0.1:{TestHttpServer.FreePort()}/x");
        using var p = WebRequest.Post($"http://127.0.0.1:{TestHttpServer.FreePort()}/x", [1]);
        Until(() => r.isDone && p.isDone);
        foreach (var req in new[] { r, p })
        {
            Assert.False(string.IsNullOrEmpty(req.error));
            // No status line was received, so the code stays 0.
            Assert.Equal(0, req.responseCode);
            Assert.Empty(req.bytes);
        }
    }

    [Fact]
    public void FilesOfTheApplicationFoldersAreReadAndOthersRefused()
    {
        var inside = Path.Combine(AppPaths.streamingAssetsPath, "fileInfos.txt");
        File.WriteAllText(inside, "a,b,1\r\n");
        var outside = Path.Combine(Dir, "outside.txt");
        File.WriteAllText(outside, "secret");

        using var byPath = WebRequest.Get(inside);
        using var byUrl = WebRequest.Get(new Uri(inside).AbsoluteUri);
        using var missing = WebRequest.Get(Path.Combine(AppPaths.streamingAssetsPath, "none.txt"));
        // As text this path begins with the permitted folder, but ".." leads out of it, so a
        // prefix comparison on the unresolved path would let it through.
        using var refused = WebRequest.Get(AppPaths.streamingAssetsPath + "/../outside.txt");
        Until(() => byPath.isDone && byUrl.isDone && missing.isDone && refused.isDone);

        // A file read successfully reports 200 like a web reply, so callers can treat both alike.
        Assert.Equal(("a,b,1\r\n", (long)200, (string?)null), (byPath.text, byPath.responseCode, byPath.error));
        Assert.Equal("a,b,1\r\n", byUrl.text);
        Assert.NotNull(missing.error);
        Assert.NotNull(refused.error);
        Assert.Empty(refused.bytes);
    }

    private sealed class Fetcher : Behaviour
    {
        public string? Result;

        /// <summary>
        /// Yielding the request suspends the task until it is done. The using declaration spans the
        /// yield, so the request stays undisposed while waiting and is disposed when the iterator
        /// ends.
        /// </summary>
        public IEnumerator<object?> Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            yield return r;
            Result = $"{r.responseCode}:{r.text}";
        }
    }

    [Fact]
    public void AFrameSteppedTaskWaitsForTheRequest()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new TestHttpServer(async ctx =>
        {
            await release.WaitAsync();
            await ctx.Response.OutputStream.WriteAsync("done"u8.ToArray());
        });
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.StartTask(f.Fetch(server.Url));
        // The reply is still held back, so neither frame may resume the task.
        Frame();
        Frame();
        Assert.Null(f.Result);

        release.Release();
        Until(() =>
        {
            // Nothing else steps the loop here, so the polling condition itself runs frames until
            // the task has seen the finished request and set Result.
            Frame();
            return f.Result != null;
        });
        Assert.Equal("200:done", f.Result);
    }
}
