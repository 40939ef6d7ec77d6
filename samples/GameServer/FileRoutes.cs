/*
 * Answers a GET in two steps: Answer turns the request target into a relative path, and Find picks
 * the result from queued faults, then files in memory, then the folder, else 404. Answer then adds
 * pacing to a 200 result. Callers check Matches first, since Answer cuts the prefix off unchecked.
 * The state is shared between requests and setup calls, so it is read and changed under one lock.
 */
namespace GameServer;

/// <summary>
/// Files served by GET under the "/bundles/" prefix (missing bundles, update archives), from a
/// folder or set in memory, with faults injected per path: answer an error status N times, or
/// drop the connection N times, before serving the file.
/// </summary>
internal sealed class FileRoutes
{
    public const string Prefix = "/bundles/";

    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<FileFault>> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Size, TimeSpan Delay)> _slow = new(StringComparer.Ordinal);
    private string? _folder;

    private readonly record struct FileFault(bool Drop, int Status);

    public static bool Matches(WireRequest wire) => wire.Method == "GET" && wire.Target.StartsWith(Prefix, StringComparison.Ordinal);

    public void ServeFolder(string folder)
    {
        lock (_gate) _folder = Path.GetFullPath(folder);
    }

    public void Set(string path, byte[] data)
    {
        // The copy keeps later changes to the caller's array out of the served file. Leading
        // slashes go because lookups use the path after the prefix.
        lock (_gate) _files[path.TrimStart('/')] = data.ToArray();
    }

    public void Fault(string path, int times, bool drop, int status)
    {
        lock (_gate)
        {
            var key = path.TrimStart('/');
            if (!_faults.TryGetValue(key, out var q)) _faults[key] = q = new Queue<FileFault>();
            // Repeated calls append: two 500s and then one drop play out in that order.
            for (var i = 0; i < times; i++) q.Enqueue(new FileFault(drop, status));
        }
    }

    public void Slow(string path, int pieceSize, TimeSpan delay)
    {
        lock (_gate) _slow[path.TrimStart('/')] = (pieceSize, delay);
    }

    public WireResponse Answer(WireRequest wire)
    {
        // The query is cut before unescaping, so an escaped "%3F" stays part of the file name.
        var relative = Uri.UnescapeDataString(wire.Target[Prefix.Length..].Split('?')[0]);
        var response = Find(relative);
        lock (_gate)
        {
            if (response.Status == 200 && _slow.TryGetValue(relative, out var slow))
                return response with { PieceSize = slow.Size, PieceDelay = slow.Delay };
        }
        return response;
    }

    private WireResponse Find(string relative)
    {
        lock (_gate)
        {
            // Each request uses up one fault; an emptied queue falls through to the file.
            if (_faults.TryGetValue(relative, out var q) && q.TryDequeue(out var fault))
                return fault.Drop ? WireResponse.Dropped : new WireResponse(fault.Status, []);
            if (_files.TryGetValue(relative, out var data)) return new WireResponse(200, data);
            if (_folder != null && SafeRelative(relative))
            {
                var full = Path.GetFullPath(Path.Combine(_folder, relative));
                if (full.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
                    return new WireResponse(200, File.ReadAllBytes(full));
            }
        }
        return new WireResponse(404, []);
    }

    /// <summary>
    /// Checked after unescaping: "a/b.bin" passes, while "a//b" and "../b" fail on an empty or dot
    /// segment.
    /// </summary>
    private static bool SafeRelative(string p) =>
        p.Length > 0 && !p.StartsWith('/') && !p.Contains('\\') && p.Split('/').All(s => s is not ("" or "." or ".."));
}
