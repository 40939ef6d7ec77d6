using Engine;

namespace Client.Library.Binding;

/// <summary>
/// The folders that script-facing file operations may touch: the persistent data folder and the
/// temporary folder. Scripts arrive in downloaded bundles, so a path they give is checked here
/// before any file is opened; a relative path is taken under the persistent data folder.
/// </summary>
public static class ScriptFileAccess
{
    private static Func<string>? _persistent;
    private static Func<string>? _temporary;

    /// <summary>The persistent data folder; replaceable for tests and hosts.</summary>
    public static Func<string> PersistentDataFolder
    {
        get => _persistent ?? DefaultPersistent;
        set => _persistent = value;
    }

    /// <summary>The temporary cache folder; replaceable for tests and hosts.</summary>
    public static Func<string> TemporaryFolder
    {
        get => _temporary ?? DefaultTemporary;
        set => _temporary = value;
    }

    private static string DefaultPersistent() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Client");

    private static string DefaultTemporary() => Path.Combine(Path.GetTempPath(), "Client");

    /// <summary>
    /// The full path of <paramref name="path"/> when it lies inside an allowed folder; otherwise
    /// logs an error naming the operation and answers false.
    /// </summary>
    public static bool TryResolve(string? path, string operation, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{operation}: empty path refused");
            return false;
        }
        string persistent, candidate;
        try
        {
            persistent = Path.GetFullPath(PersistentDataFolder());
            candidate = Path.GetFullPath(path, persistent);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"{operation}: bad path \"{path}\" refused");
            return false;
        }
        if (IsInside(candidate, persistent) || IsInside(candidate, Path.GetFullPath(TemporaryFolder())))
        {
            fullPath = candidate;
            return true;
        }
        Log.Error($"{operation}: path \"{path}\" is outside the persistent data and temporary folders; refused");
        return false;
    }

    /// <summary>The full path when allowed, else null (the refusal is logged); fits a VM's script-path option.</summary>
    public static string? Resolve(string path) => TryResolve(path, "script file", out var full) ? full : null;

    private static bool IsInside(string candidate, string root)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        if (root.Length == 0) return false;
        if (string.Equals(candidate, root, StringComparison.Ordinal)) return true;
        return candidate.Length > root.Length
            && candidate.StartsWith(root, StringComparison.Ordinal)
            && (candidate[root.Length] == Path.DirectorySeparatorChar || candidate[root.Length] == Path.AltDirectorySeparatorChar);
    }

    internal static void Reset()
    {
        _persistent = null;
        _temporary = null;
    }
}
