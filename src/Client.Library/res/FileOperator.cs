using System.Text;
using Engine;

namespace Client.Library;

/// <summary>
/// Files of the folder "/Saved/" in the persistent data folder: open, read, delete, rewrite, and
/// a text file kept to a number of lines. Names are relative to the save root; a name that would
/// leave it (absolute, "..", a drive) is refused. Takes no lock: one thread at a time.
/// </summary>
public sealed class FileOperator
{
    private static FileOperator? instance;
    // Created for callers that coordinate through it; no operation here takes it.
    private static readonly object kLock = new();

    public static FileOperator Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = new FileOperator();
            instance.Init();
            return instance;
        }
    }

    public static object Lock => kLock;

    /// <summary>The persistent data folder followed by "/Saved/".</summary>
    public static string SaveRoot => AppPaths.persistentDataPath + "/Saved/";

    internal void Init()
    {
        if (!Directory.Exists(SaveRoot)) Directory.CreateDirectory(SaveRoot);
    }

    /// <summary>The save root, a slash and the name; throws for a name that leaves the save root.</summary>
    internal static string FilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || Path.IsPathRooted(fileName) || fileName.Contains(':') || fileName.Contains('\\')
            || fileName.Split('/').Any(s => s == ".."))
            throw new ArgumentException("the file name must stay inside the save folder: " + fileName, nameof(fileName));
        var path = string.Format("{0}/{1}", SaveRoot, fileName);
        if (!AppPaths.IsUnder(path, SaveRoot)) throw new ArgumentException("the file name must stay inside the save folder: " + fileName, nameof(fileName));
        return path;
    }

    public bool HasSavedFile(string fileName) => File.Exists(FilePath(fileName));

    /// <summary>Opens the file with the mode (create-new replaces an existing file) and returns a UTF-8 writer without byte-order mark.</summary>
    public StreamWriter CreateFileStreamWriter(string fileName, FileMode mode, ref FileStream? fs)
    {
        fs = Open(fileName, mode, FileAccess.Write);
        return new StreamWriter(fs, new UTF8Encoding(false));
    }

    /// <summary>Opens the file, creating it empty when missing, and returns a text reader.</summary>
    public StreamReader CreateFileStreamReader(string fileName, ref FileStream? fs)
    {
        var path = FilePath(fileName);
        // The data folder can move (tests, the player's --data); the save root follows it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read);
        return new StreamReader(fs, Encoding.UTF8);
    }

    public BinaryWriter CreateFileBinWriter(string fileName, FileMode mode, ref FileStream? fs)
    {
        fs = Open(fileName, mode, FileAccess.Write);
        return new BinaryWriter(fs);
    }

    public BinaryReader CreateFileBinReader(string fileName, FileMode mode, ref FileStream? fs)
    {
        fs = new FileStream(FilePath(fileName), mode, FileAccess.Read);
        return new BinaryReader(fs);
    }

    private static FileStream Open(string fileName, FileMode mode, FileAccess access)
    {
        var path = FilePath(fileName);
        if (mode == FileMode.CreateNew && File.Exists(path)) File.Delete(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(path, mode, access);
    }

    public byte[] ReadFileBytes(string fileName) => File.ReadAllBytes(FilePath(fileName));

    public void DeleteFile(string fileName) => File.Delete(FilePath(fileName));

    /// <summary>Appends the line and keeps at most <paramref name="lineLimit"/> lines, dropping the oldest.</summary>
    public void SaveLimitedLineData(string fileName, string line, int lineLimit)
    {
        FileStream? fs = null;
        var lines = new List<string>();
        using (var reader = CreateFileStreamReader(fileName, ref fs))
        {
            string? l;
            while ((l = reader.ReadLine()) != null) lines.Add(l);
        }
        fs?.Dispose();
        lines.Add(line);
        if (lines.Count > lineLimit)
        {
            var over = lines.Count - Math.Max(lineLimit, 0);
            Debuger.LogFormat("sessionId超出上限，需要删除的数量为{0}", over);
            lines.RemoveRange(0, over);
        }
        DeleteFile(fileName);
        using (var writer = CreateFileStreamWriter(fileName, FileMode.CreateNew, ref fs))
        {
            foreach (var l in lines) writer.WriteLine(l);
        }
        fs?.Dispose();
    }
}
