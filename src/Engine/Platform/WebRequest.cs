using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One web request, polled: start it with <see cref="Get"/> or <see cref="Post"/>, then read
/// <see cref="isDone"/>, <see cref="progress"/>, <see cref="responseCode"/>, <see cref="error"/> and
/// <see cref="bytes"/>. Any HTTP status is a response, not an error: <see cref="error"/> is set only
/// when no complete response arrived (refused, reset, unreachable, aborted). There is no client
/// time-out; the caller's own governs and disposes the request. A frame-stepped task can yield
/// the request to wait until it is done. GET also reads files of the application folders, by
/// absolute path or file URL.
/// </summary>
public sealed class WebRequest : TaskWait, IDisposable
{
    private const int ChunkSize = 16 * 1024;
    private static readonly object ClientGate = new();
    private static HttpClient? _client;

    private readonly CancellationTokenSource _cancel = new();
    private byte[] _bytes = [];
    private long _received, _expected = -1, _code;
    private volatile string? _error;
    private volatile bool _done, _disposed;
    private IReadOnlyDictionary<string, string> _headers = new Dictionary<string, string>();

    private WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; }
    public string method { get; }

    public bool isDone => _done;

    /// <summary>Download progress 0..1; 1 once done with a body. Without a known length, 0 until done.</summary>
    public float progress
    {
        get
        {
            if (_done && _error == null) return 1f;
            long expected = Interlocked.Read(ref _expected), received = Interlocked.Read(ref _received);
            return expected > 0 ? Math.Clamp((float)received / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The HTTP status once the response headers arrived (200 for a file read); 0 before or without one.</summary>
    public long responseCode => Interlocked.Read(ref _code);

    /// <summary>Text of the transport failure, or null.</summary>
    public string? error => _error;

    /// <summary>Bytes received so far.</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The whole body once done; empty before.</summary>
    public byte[] bytes => _done && !_disposed ? _bytes : [];

    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>Response headers (names lower-case) once done.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _done ? _headers : new Dictionary<string, string>();

    /// <summary>A GET of the URL into memory. Headers go in the order given.</summary>
    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var r = new WebRequest(url, "GET");
        if (TryLocalFile(url, out var file, out var refusal))
        {
            if (refusal != null) r.Finish(refusal);
            else r.Run(() => r.ReadFileAsync(file!));
        }
        else r.Run(() => r.SendAsync(HttpMethod.Get, null, headers));
        return r;
    }

    /// <summary>A POST of the raw body; the response goes into memory. Headers go in the order given.</summary>
    public static WebRequest Post(string url, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var r = new WebRequest(url, "POST");
        if (TryLocalFile(url, out _, out _)) r.Finish("POST is not possible to a file");
        else r.Run(() => r.SendAsync(HttpMethod.Post, body ?? [], headers));
        return r;
    }

    /// <summary>Stops the request; it ends with an error unless it was already done.</summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _bytes = [];
    }

    internal override bool KeepWaiting() => !_done;

    /// <summary>Closes pooled connections; the next request opens new ones (tests end with this).</summary>
    public static void ResetConnections()
    {
        lock (ClientGate)
        {
            _client?.Dispose();
            _client = null;
        }
    }

    private static HttpClient Client
    {
        get
        {
            lock (ClientGate)
            {
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                    AllowAutoRedirect = true,
                })
                { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    private void Run(Func<Task> work) => _ = Task.Run(async () =>
    {
        string? failure = null;
        try { await work().ConfigureAwait(false); }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested) { failure = "Request aborted"; }
        catch (Exception e) { failure = Describe(e); }
        Finish(failure);
    });

    private void Finish(string? failure)
    {
        _error = failure;
        _done = true;
    }

    private async Task SendAsync(HttpMethod verb, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        using var request = new HttpRequestMessage(verb, url);
        if (body != null) request.Content = new ByteArrayContent(body);
        foreach (var (name, value) in headers ?? [])
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content != null && request.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            Log.Warning($"Web request header '{name}' cannot be sent with a {verb} request");
        }
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        Interlocked.Exchange(ref _code, (long)response.StatusCode);
        _headers = CollectHeaders(response);
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _expected, length);
        await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        _bytes = await ReadAllAsync(stream).ConfigureAwait(false);
    }

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Cannot read file {Path.GetFileName(path)}: not found");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        Interlocked.Exchange(ref _expected, stream.Length);
        _bytes = await ReadAllAsync(stream).ConfigureAwait(false);
        Interlocked.Exchange(ref _code, 200);
    }

    private async Task<byte[]> ReadAllAsync(Stream stream)
    {
        long expected = Interlocked.Read(ref _expected);
        using var buffer = expected is > 0 and < int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat<KeyValuePair<string, IEnumerable<string>>>(response.Content.Headers))
            all[name.ToLowerInvariant()] = string.Join(", ", values);
        return all;
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text.Length == 0 ? e.GetType().Name : text;
    }

    /// <summary>
    /// True for a file URL or an absolute path. Files are read only inside the application's
    /// folders (streaming, persistent data, temporary), links followed; any other is refused.
    /// </summary>
    private static bool TryLocalFile(string url, out string? path, out string? refusal)
    {
        path = null;
        refusal = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
        else if (Path.IsPathFullyQualified(url)) path = url;
        else return false;
        path = AppPaths.ResolveInside(path, false, AppPaths.streamingAssetsPath, AppPaths.persistentDataPath, AppPaths.temporaryCachePath);
        if (path == null)
        {
            refusal = "Cannot read a file outside the application folders";
            Log.Error($"Web request of {url}: {refusal}");
        }
        return true;
    }
}
