/*
 * Turns the bytes of one connection into WireRequest values and writes WireResponse values back.
 * ReadRequestAsync takes the request line, the headers and then the body, with its reads going
 * through one buffer that FillAsync refills. Bytes beyond the current request stay there for the
 * next call, so one HttpWire must serve the connection for its whole life, with one read at a
 * time. A WireException leaves the stream somewhere inside a message, which is why the connection
 * cannot be reused after it. The writer ignores Drop; the caller has to check it first.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace GameServer;

/// <summary>One HTTP/1.1 request as read off the socket, headers in arrival order.</summary>
internal sealed record WireRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// With no match FirstOrDefault gives a default pair, whose Value is null. Of repeated headers
    /// the first one counts.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public bool WantsClose => string.Equals(Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
}

/// <summary>What to do with a request: answer with a status and body, or drop the connection.</summary>
internal sealed record WireResponse(int Status, byte[] Body, bool Drop = false)
{
    /// <summary>A slow body: written in pieces of this many bytes with <see cref="PieceDelay"/> between them; 0 writes it whole.</summary>
    public int PieceSize { get; init; }
    public TimeSpan PieceDelay { get; init; }

    public static readonly WireResponse Dropped = new(0, [], Drop: true);
}

/// <summary>The request is malformed or too large; the connection is answered and closed.</summary>
internal sealed class WireException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>A minimal HTTP/1.1 reader and writer over one connection (Content-Length or chunked bodies).</summary>
internal sealed class HttpWire(NetworkStream stream)
{
    private const int MaxLine = 16 * 1024;
    private const int MaxHeaders = 200;
    /// <summary>
    /// Bounds the body for both framings; for chunks it applies to their sum.
    /// </summary>
    private const int MaxBody = 16 * 1024 * 1024;

    private readonly byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes are those from _start up to, not including, _end; equal values mean the buffer
    /// is drained.
    /// </summary>
    private int _start, _end;

    /// <summary>The next request, or null when the peer closed the connection between requests.</summary>
    public async Task<WireRequest?> ReadRequestAsync(CancellationToken ct)
    {
        // Blank lines before a request are skipped, and a close here is a normal end, not an
        // error.
        var requestLine = await ReadLineAsync(ct, allowEof: true);
        while (requestLine is "") requestLine = await ReadLineAsync(ct, allowEof: true);
        if (requestLine is null) return null;
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new WireException(400, "bad request line");

        var headers = new List<KeyValuePair<string, string>>();
        while (true)
        {
            var line = await ReadLineAsync(ct, allowEof: false) ?? "";
            if (line.Length == 0) break;
            var colon = line.IndexOf(':');
            // IndexOf gives -1 without a colon and 0 for an empty name; both are refused.
            if (colon <= 0 || headers.Count >= MaxHeaders) throw new WireException(400, "bad header");
            headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        var request = new WireRequest(parts[0], parts[1], headers, []);

        // Must come before the body is read: a client that sent this header may hold the body back
        // until it gets the interim answer.
        if (string.Equals(request.Header("Expect"), "100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), ct);

        byte[] body;
        // Chunked framing wins when a Content-Length is present as well.
        if (request.Header("Transfer-Encoding") is { } te && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            body = await ReadChunkedAsync(ct);
        else if (request.Header("Content-Length") is { } cl)
        {
            // NumberStyles.None admits digits only, so the length cannot be negative. "20000000"
            // parses and gets 413, while "3000000000" overflows int and gets 400.
            if (!int.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out var length)) throw new WireException(400, "bad length");
            if (length > MaxBody) throw new WireException(413, "body too large");
            body = await ReadExactAsync(length, ct);
        }
        else body = [];
        return request with { Body = body };
    }

    public async Task WriteResponseAsync(WireResponse response, bool close, CancellationToken ct)
    {
        if (response.PieceSize <= 0)
        {
            await WriteResponseAsync(response.Status, response.Body, close, ct);
            return;
        }
        await WriteHeadAsync(response.Status, response.Body.Length, close, ct);
        // A body of 10 bytes with a piece size of 4 goes out as 4, 4 and 2, with two delays; the
        // head still announces all 10.
        for (var at = 0; at < response.Body.Length; at += response.PieceSize)
        {
            if (at > 0) await Task.Delay(response.PieceDelay, ct);
            await stream.WriteAsync(response.Body.AsMemory(at, Math.Min(response.PieceSize, response.Body.Length - at)), ct);
            await stream.FlushAsync(ct);
        }
    }

    private async Task WriteHeadAsync(int status, int length, bool close, CancellationToken ct)
    {
        var head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/x-protobuf\r\nContent-Length: {length}\r\nConnection: {(close ? "close" : "keep-alive")}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
    }

    public async Task WriteResponseAsync(int status, byte[] body, bool close, CancellationToken ct)
    {
        var head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/x-protobuf\r\nContent-Length: {body.Length}\r\nConnection: {(close ? "close" : "keep-alive")}\r\n\r\n");
        // Head and body in one write: two small writes would wait on the client's delayed acknowledgement.
        var reply = new byte[Encoding.ASCII.GetByteCount(head) + body.Length];
        int n = Encoding.ASCII.GetBytes(head, reply);
        body.CopyTo(reply, n);
        await stream.WriteAsync(reply, ct);
        await stream.FlushAsync(ct);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        413 => "Content Too Large",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task<byte[]> ReadChunkedAsync(CancellationToken ct)
    {
        using var body = new MemoryStream();
        while (true)
        {
            // Anything after ';' is a chunk extension and is ignored.
            var sizeLine = (await ReadLineAsync(ct, allowEof: false) ?? "").Split(';')[0].Trim();
            // Sizes are hexadecimal: "1A" is 26 bytes. "FFFFFFFF" parses as -1, hence the sign
            // check.
            if (!int.TryParse(sizeLine, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size) || size < 0)
                throw new WireException(400, "bad chunk size");
            if (size == 0) break;
            // Checked before the chunk is allocated and read; body.Length is a long, so the sum
            // cannot overflow.
            if (body.Length + size > MaxBody) throw new WireException(413, "body too large");
            body.Write(await ReadExactAsync(size, ct));
            // The line break after the data must follow at once; other bytes here mean the size
            // and the data disagree.
            if (await ReadLineAsync(ct, allowEof: false) != "") throw new WireException(400, "bad chunk end");
        }
        while (!string.IsNullOrEmpty(await ReadLineAsync(ct, allowEof: false))) { } // trailers
        return body.ToArray();
    }

    /// <summary>
    /// Returns a line without its LF or CRLF. Null comes back only with allowEof and no byte read;
    /// a close after part of a line throws. Latin-1 maps each byte to one character, so no byte
    /// sequence fails to decode.
    /// </summary>
    private async Task<string?> ReadLineAsync(CancellationToken ct, bool allowEof)
    {
        var line = new List<byte>();
        while (true)
        {
            if (_start == _end && !await FillAsync(ct))
            {
                if (allowEof && line.Count == 0) return null;
                throw new WireException(400, "connection closed inside a request");
            }
            var b = _buffer[_start++];
            if (b == '\n')
            {
                if (line.Count > 0 && line[^1] == '\r') line.RemoveAt(line.Count - 1);
                return Encoding.Latin1.GetString(line.ToArray());
            }
            if (line.Count >= MaxLine) throw new WireException(400, "line too long");
            line.Add(b);
        }
    }

    /// <summary>
    /// Takes buffered bytes first: for a count of 10 with 6 buffered it copies 6, refills, then
    /// copies 4 and leaves the rest unread.
    /// </summary>
    private async Task<byte[]> ReadExactAsync(int count, CancellationToken ct)
    {
        var result = new byte[count];
        var done = 0;
        while (done < count)
        {
            if (_start == _end && !await FillAsync(ct)) throw new WireException(400, "connection closed inside a body");
            var n = Math.Min(count - done, _end - _start);
            Array.Copy(_buffer, _start, result, done, n);
            _start += n;
            done += n;
        }
        return result;
    }

    /// <summary>
    /// Call only when the buffer is drained, because it overwrites from the beginning. A read of 0
    /// bytes means the peer closed its side, reported as false.
    /// </summary>
    private async Task<bool> FillAsync(CancellationToken ct)
    {
        _start = 0;
        _end = await stream.ReadAsync(_buffer, ct);
        return _end > 0;
    }
}
