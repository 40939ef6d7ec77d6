using System.IO.Compression;
using System.Net;

namespace Engine;

/// <summary>How one request takes its reply: the size cap and whether a compressed body is inflated.</summary>
public sealed record WebReplyOptions
{
    /// <summary>The largest body accepted (after inflating); null takes <see cref="WebRequest.MaxReplyBytes"/>,
    /// or <see cref="WebRequest.MaxDownloadBytes"/> for a download to a file.</summary>
    public long? MaxBytes { get; init; }

    /// <summary>Asks for a gzip, deflate or brotli body and inflates it; off, the body arrives as sent.</summary>
    public bool Decompress { get; init; }
}

/// <summary>
/// One web request, polled: start it with <see cref="Get"/> or <see cref="Post"/>, then read
/// <see cref="isDone"/>, <see cref="progress"/>, <see cref="responseCode"/>, <see cref="error"/> and
/// <see cref="bytes"/>. Any HTTP status is a response, not an error: <see cref="error"/> is set only
/// when no complete response arrived (refused, reset, unreachable, aborted). There is no client
/// time-out; the caller's own governs and disposes the request. A frame-stepped task can yield
/// the request to wait until it is done. GET also reads files of the application folders, by
/// absolute path or file URL. A body grows with the bytes that arrive, up to a cap: a reply declaring
/// or sending more fails with an error. <see cref="Download"/> writes the body to a file as it arrives.
/// </summary>
public sealed class WebRequest : TaskWait, IDisposable
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>The cap of a body kept in memory (game replies), unless a request gives its own.</summary>
    public static long MaxReplyBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The cap of a body written to a file (archive and bundle downloads), unless a request gives its own.</summary>
    public static long MaxDownloadBytes { get; set; } = 1024L * 1024 * 1024;

    private static readonly object ClientGate = new();
    private static HttpClient? _client;

    private readonly CancellationTokenSource _cancel = new();
    private byte[] _bytes = [];
    private long _received, _expected = -1, _code;
    private volatile string? _error;
    private volatile bool _done, _disposed;
    private IReadOnlyDictionary<string, string> _headers = new Dictionary<string, string>();

    private readonly long _maxBytes;
    private readonly bool _decompress;
    private readonly string? _file;

    private WebRequest(string url, string method, WebReplyOptions? options, string? file = null)
    {
        this.url = url;
        this.method = method;
        _file = file;
        _decompress = options?.Decompress ?? false;
        _maxBytes = options?.MaxBytes ?? (file != null ? MaxDownloadBytes : MaxReplyBytes);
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

    /// <summary>The whole body once done; empty before, and for a download to a file.</summary>
    public byte[] bytes => _done && !_disposed ? _bytes : [];

    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>Response headers (names lower-case) once done.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _done ? _headers : new Dictionary<string, string>();

    /// <summary>A GET of the URL into memory. Headers go in the order given.</summary>
    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, WebReplyOptions? options = null) =>
        StartGet(new WebRequest(url, "GET", options), headers);

    /// <summary>A GET of the URL written to <paramref name="file"/> as it arrives (replaced; deleted when the
    /// request fails), under the download cap.</summary>
    public static WebRequest Download(string url, string file, IEnumerable<KeyValuePair<string, string>>? headers = null, WebReplyOptions? options = null) =>
        StartGet(new WebRequest(url, "GET", options, Path.GetFullPath(file)), headers);

    private static WebRequest StartGet(WebRequest r, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (TryLocalFile(r.url, out var file, out var refusal))
        {
            if (refusal != null) r.Finish(refusal);
            else r.Run(() => r.ReadFileAsync(file!));
        }
        else _ = r.Start(r.SendAsync(HttpMethod.Get, null, headers));
        return r;
    }

    /// <summary>A POST of the raw body; the response goes into memory. Headers go in the order given.</summary>
    public static WebRequest Post(string url, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers = null, WebReplyOptions? options = null)
    {
        var r = new WebRequest(url, "POST", options);
        if (TryLocalFile(url, out _, out _)) r.Finish("POST is not possible to a file");
        else _ = r.Start(r.SendAsync(HttpMethod.Post, body ?? [], headers));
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
                    // A request that wants an inflated body inflates it itself, under its cap.
                    AutomaticDecompression = DecompressionMethods.None,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                    AllowAutoRedirect = true,
                })
                { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    // File reads start on the pool: their first steps are blocking calls.
    private void Run(Func<Task> work) => _ = Task.Run(() => Start(work()));

    /// <summary>
    /// Follows started work to its end. HTTP work is started on the caller's thread: it runs only up to its first
    /// wait there (the request goes out on a kept-alive connection at once), which spares a thread hop a request.
    /// </summary>
    private async Task Start(Task work)
    {
        string? failure = null;
        try { await work.ConfigureAwait(false); }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested) { failure = "Request aborted"; }
        catch (Exception e) { failure = Describe(e); }
        if (failure != null && _file != null) DeletePartial();
        Finish(failure);
    }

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
        if (_decompress) request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        Interlocked.Exchange(ref _code, (long)response.StatusCode);
        _headers = CollectHeaders(response);
        var encoding = string.Join(",", response.Content.Headers.ContentEncoding).Trim().ToLowerInvariant();
        bool inflate = _decompress && encoding.Length > 0 && encoding != "identity";
        if (response.Content.Headers.ContentLength is { } length)
        {
            // A declared length says what is coming, not what to allocate.
            if (!inflate && length > _maxBytes) throw TooLarge();
            if (!inflate) Interlocked.Exchange(ref _expected, length);
        }
        await using var raw = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        if (!inflate && _file == null && response.Content.Headers.ContentLength is { } exact)
        {
            await ReadExactAsync(raw, exact).ConfigureAwait(false);
            return;
        }
        await using var stream = inflate ? Inflating(raw, encoding) : raw;
        await ReadBodyAsync(stream).ConfigureAwait(false);
    }

    private static Stream Inflating(Stream raw, string encoding) => encoding switch
    {
        "gzip" or "x-gzip" => new GZipStream(raw, CompressionMode.Decompress),
        "deflate" => new ZLibStream(raw, CompressionMode.Decompress),
        "br" => new BrotliStream(raw, CompressionMode.Decompress),
        _ => throw new InvalidDataException($"Reply content encoding '{encoding}' is not supported"),
    };

    private InvalidDataException TooLarge() => new($"Reply larger than the limit of {_maxBytes} bytes");

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Cannot read file {Path.GetFileName(path)}: not found");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        if (stream.Length > _maxBytes) throw TooLarge();
        Interlocked.Exchange(ref _expected, stream.Length);
        await ReadBodyAsync(stream).ConfigureAwait(false);
        Interlocked.Exchange(ref _code, 200);
    }

    /// <summary>Reads a body of a declared length (already checked against the cap) straight into its array.</summary>
    private async Task ReadExactAsync(Stream stream, long length)
    {
        var body = new byte[length];
        int got = 0;
        while (got < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), _cancel.Token).ConfigureAwait(false);
            if (n == 0) throw new IOException($"The reply ended after {got} of its {length} bytes");
            got += n;
            Interlocked.Add(ref _received, n);
        }
        _bytes = body;
    }

    /// <summary>Reads the body into memory or into the file, chunk by chunk, failing once it passes the cap.</summary>
    private async Task ReadBodyAsync(Stream stream)
    {
        await using Stream sink = _file != null
            ? new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true)
            : new MemoryStream();
        var chunk = new byte[ChunkSize];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > _maxBytes) throw TooLarge();
            await sink.WriteAsync(chunk.AsMemory(0, n), _cancel.Token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
        }
        if (sink is MemoryStream ms) _bytes = ms.ToArray();
    }

    private void DeletePartial()
    {
        try { File.Delete(_file!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Partial download {_file} not removed: {e.Message}"); }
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
