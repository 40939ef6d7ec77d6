namespace Engine;

/// <summary>
/// The application's folders: the persistent data folder (writable, kept across runs), the
/// built-in streaming folder (shipped, read-only) and the temporary cache folder. Each is
/// settable, from the player's command line (--data, --streaming, --temp) or by tests.
/// </summary>
public static class AppPaths
{
    private static readonly object Gate = new();
    private static string? _persistent, _streaming, _temporary;

    /// <summary>The folder name under the user's data and temporary folders.</summary>
    public static string ProductName { get; set; } = "GameClient";

    /// <summary>Raised after a folder was set, so services keeping files there can follow.</summary>
    public static event Action? Changed;

    /// <summary>The folder of the program itself.</summary>
    public static string dataPath => AppContext.BaseDirectory;

    /// <summary>Default: the user's data folder plus the product name; made when first asked for.</summary>
    public static string persistentDataPath
    {
        get => Existing(ref _persistent, () => Path.Combine(UserDataRoot(), ProductName));
        set => Set(ref _persistent, value);
    }

    /// <summary>Default: "StreamingAssets" beside the program.</summary>
    public static string streamingAssetsPath
    {
        get { lock (Gate) return _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets"); }
        set => Set(ref _streaming, value);
    }

    /// <summary>Default: the system's temporary folder plus the product name; made when first asked for.</summary>
    public static string temporaryCachePath
    {
        get => Existing(ref _temporary, () => Path.Combine(Path.GetTempPath(), ProductName));
        set => Set(ref _temporary, value);
    }

    /// <summary>
    /// Takes the folder options out of the command line ("--data DIR" or "--data=DIR", likewise
    /// --streaming and --temp) and returns the other arguments in order.
    /// </summary>
    public static string[] ApplyCommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? option = null, value = null;
            foreach (var name in new[] { "--data", "--streaming", "--temp" })
            {
                if (a == name)
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException($"{name} needs a folder");
                    option = name;
                    value = args[++i];
                }
                else if (a.StartsWith(name + "=", StringComparison.Ordinal))
                {
                    option = name;
                    value = a[(name.Length + 1)..];
                    if (value.Length == 0) throw new ArgumentException($"{name} needs a folder");
                }
                if (option != null) break;
            }
            switch (option)
            {
                case "--data": persistentDataPath = value!; break;
                case "--streaming": streamingAssetsPath = value!; break;
                case "--temp": temporaryCachePath = value!; break;
                default: rest.Add(a); break;
            }
        }
        return [.. rest];
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        lock (Gate) _persistent = _streaming = _temporary = null;
        Changed?.Invoke();
    }

    /// <summary>True when the path lies inside the folder (after resolving "." and "..").</summary>
    public static bool IsUnder(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, cmp) || string.Equals(full + Path.DirectorySeparatorChar, root, cmp);
    }

    /// <summary>
    /// The real path of <paramref name="path"/> (links followed, the parts still to be made kept as
    /// given) when it lies inside one of the folders, also resolved; otherwise null. A dangling link
    /// is followed to where it points; with <paramref name="noFinalLink"/> a link as the last part is
    /// refused (a write must not follow one).
    /// </summary>
    public static string? ResolveInside(string path, bool noFinalLink, params string[] folders)
    {
        string? real;
        try
        {
            real = RealPath(Path.GetFullPath(path), noFinalLink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        if (real == null) return null;
        foreach (var folder in folders)
        {
            string? root = RealPath(Path.GetFullPath(folder), noFinalLink: false);
            if (root != null && IsUnder(real, root)) return real;
        }
        return null;
    }

    // Walks the path part by part, replacing each link by its target as the system would; gives null
    // on a link loop or, when asked, a link as the last part.
    private static string? RealPath(string fullPath, bool noFinalLink)
    {
        const int MaxLinks = 40;
        var pending = new Stack<string>();
        string current = Push(pending, fullPath);
        for (int links = 0; pending.Count > 0;)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks || (noFinalLink && pending.Count == 0)) return null;
            current = Push(pending, Path.IsPathRooted(target) ? target : Path.Combine(current, target));
        }
        return current;
    }

    // Puts the path's parts on the stack, first part on top; returns its root.
    private static string Push(Stack<string> pending, string path)
    {
        string root = Path.GetPathRoot(path) ?? "";
        var parts = path[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        return root;
    }

    private static string UserDataRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? Path.Combine(AppContext.BaseDirectory, "UserData") : root;
    }

    private static string Existing(ref string? slot, Func<string> fallback)
    {
        string path;
        lock (Gate) path = slot ??= fallback();
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Folder {path} could not be made: {e.Message}"); }
        return path;
    }

    private static void Set(ref string? slot, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("a folder path cannot be empty");
        lock (Gate) slot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
        Changed?.Invoke();
    }
}
