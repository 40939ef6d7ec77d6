using System.IO.Compression;
using Engine;

namespace Client.Library;

/// <summary>
/// Unpacks zip archives into a target folder on pool workers, one job per archive, while the
/// main thread polls <see cref="IsDone"/> and <see cref="Progress"/> once per frame. An archive
/// with an entry whose path would leave the target (absolute, "..", a drive, a backslash, a
/// symbolic link) is refused whole before anything is written. Each file is written beside its
/// place and moved in once complete, so a failure or a crash never leaves a half-written file.
/// </summary>
public sealed class Unzip
{
    /// <summary>The list file of update-mode unpacking, kept in the target folder.</summary>
    public const string haveUpListFileName = "haveUpFileInfo.txt";
    private const int BufferSize = 64 * 1024;
    private const string TempSuffix = ".unzipping";

    // Guards the list file of a target folder across runs.
    private static readonly object haveTag = new();
    // Guards finished, the unpacked names and the failed names.
    private readonly object lk = new();
    private int finished;
    private int totalCnt;
    private float _progress;
    private string _target = "";
    private FileInfos _unzipped = new();
    private readonly HashSet<string> fileNames = new(StringComparer.Ordinal);
    private readonly List<string> _failed = [];

    /// <summary>Accumulated progress 0..1; written by the worker, read once per frame (may be slightly stale).</summary>
    public float Progress => Volatile.Read(ref _progress);

    public bool IsDone => Volatile.Read(ref finished) == totalCnt;

    /// <summary>The lock under which the worker adds to the unpacked names.</summary>
    internal object ListLock => lk;

    /// <summary>File names of the archives that could not be unpacked in this run.</summary>
    public IReadOnlyList<string> Failed
    {
        get { lock (lk) return _failed.ToArray(); }
    }

    /// <summary>Starts the run and returns at once; each archive unpacked adds its file name to <paramref name="unzippedFile"/>.</summary>
    public void ThreadingUnzip(IReadOnlyList<string> toUnzip, string targetPath, FileInfos unzippedFile, int threadCnt = 1, bool bUp = false)
    {
        Directory.CreateDirectory(targetPath);
        _target = targetPath.EndsWith('/') ? targetPath : targetPath + "/";
        _unzipped = unzippedFile;
        var listFile = Path.Combine(_target, haveUpListFileName);
        lock (haveTag)
        {
            if (File.Exists(listFile))
                foreach (var line in File.ReadAllLines(listFile))
                    if (line.Length > 0) fileNames.Add(line);
        }
        totalCnt = toUnzip.Count;
        Volatile.Write(ref finished, 0);
        Volatile.Write(ref _progress, 0f);
        if (toUnzip.Count == 0) return;
        using var pool = new ThreadPool(Math.Max(1, threadCnt));
        foreach (var path in toUnzip) pool.Run(Job, (path, bUp));
    }

    private void Job(object? param)
    {
        var (path, bUp) = ((string, bool))param!;
        var name = ResourceSettings.fileName(path.Replace('\\', '/'));
        bool ok = false;
        try
        {
            UnpackArchive(path, bUp);
            ok = true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or UnsafeEntryException)
        {
            Log.Error("unzip failed: " + name + " (" + e.Message + ")");
        }
        lock (lk)
        {
            if (ok) _unzipped.fileNames.Add(name);
            else _failed.Add(name);
            Interlocked.Increment(ref finished);
        }
    }

    private void AddProgress(float amount)
    {
        float seen, next;
        do
        {
            seen = Volatile.Read(ref _progress);
            next = seen + amount;
        } while (Interlocked.CompareExchange(ref _progress, next, seen) != seen);
    }

    private void UnpackArchive(string path, bool bUp)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read);
        var targets = new List<(ZipArchiveEntry Entry, string Full)>(zip.Entries.Count);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            targets.Add((entry, TargetOf(entry)));
            total += entry.Length;
        }
        var share = 1f / totalCnt;
        double sum = 0;
        var buffer = new byte[BufferSize];
        foreach (var (entry, full) in targets)
        {
            var isFolder = entry.FullName.EndsWith('/');
            Directory.CreateDirectory(isFolder ? full : Path.GetDirectoryName(full)!);
            if (isFolder) continue;
            if (!bUp && fileNames.Contains(full))
            {
                Report(entry.Length);
                continue;
            }
            var temp = full + TempSuffix;
            try
            {
                using (var input = entry.Open())
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, n);
                        Report(n);
                    }
                }
                File.Move(temp, full, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            if (bUp) lock (lk) fileNames.Add(full);
        }
        if (sum < 1) AddProgress((float)((1 - sum) * share));
        if (bUp)
        {
            lock (haveTag)
            {
                string[] lines;
                lock (lk) lines = fileNames.ToArray();
                File.WriteAllText(Path.Combine(_target, haveUpListFileName), string.Concat(lines.Select(l => l + "\n")));
            }
        }

        void Report(long bytes)
        {
            if (total <= 0 || sum >= 1) return;
            var part = Math.Min((double)bytes / total, 1 - sum);
            sum += part;
            AddProgress((float)(part * share));
        }
    }

    /// <summary>The full path of an entry under the target; throws for an entry that would land outside it.</summary>
    private string TargetOf(ZipArchiveEntry entry)
    {
        var name = entry.FullName;
        // Unix mode in the high half of the external attributes: 0xA000 is a symbolic link.
        var unixMode = (entry.ExternalAttributes >> 16) & 0xF000;
        if (unixMode == 0xA000) throw new UnsafeEntryException(name, "a symbolic link");
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Contains('\0'))
            throw new UnsafeEntryException(name, "not a relative path");
        var segments = name.TrimEnd('/').Split('/');
        foreach (var s in segments)
            if (s is "" or "." or "..") throw new UnsafeEntryException(name, "a path step that is empty, \".\" or \"..\"");
        var full = _target + name.TrimEnd('/');
        if (!AppPaths.IsUnder(full, _target)) throw new UnsafeEntryException(name, "outside the target folder");
        return full;
    }

    private sealed class UnsafeEntryException(string entry, string why) : Exception("refused the entry \"" + entry + "\": " + why);
}
