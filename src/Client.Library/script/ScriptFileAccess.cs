using Engine;

namespace Client.Library.Binding;

/// <summary>
/// The folders that script-facing file operations may touch: the persistent data folder and the
/// temporary folder. Scripts arrive in downloaded bundles, so a path they give is checked here
/// before any file is opened; a relative path is taken under the persistent data folder.
/// </summary>
public static class ScriptFileAccess
{
    /// <summary>
    /// The real path of <paramref name="path"/> (links followed) when it lies inside an allowed
    /// folder; otherwise logs an error naming the operation and answers false. A write
    /// (<paramref name="write"/>) never goes through a link at the last part of the path.
    /// </summary>
    public static bool TryResolve(string? path, string operation, out string fullPath, bool write = false)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{operation}: empty path refused");
            return false;
        }
        string candidate;
        try
        {
            candidate = Path.GetFullPath(path, AppPaths.persistentDataPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"{operation}: bad path \"{path}\" refused");
            return false;
        }
        if (AppPaths.ResolveInside(candidate, write, AppPaths.persistentDataPath, AppPaths.temporaryCachePath) is { } real)
        {
            fullPath = real;
            return true;
        }
        Log.Error($"{operation}: path \"{path}\" is outside the persistent data and temporary folders (links followed); refused");
        return false;
    }

    /// <summary>The real path when allowed, else null (the refusal is logged); fits a VM's script-path option.
    /// Its callers both read and write, so a link at the last part is refused.</summary>
    public static string? Resolve(string path) => TryResolve(path, "script file", out var full, write: true) ? full : null;
}
