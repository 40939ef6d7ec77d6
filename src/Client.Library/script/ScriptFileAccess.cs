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
        if (AppPaths.IsUnder(candidate, AppPaths.persistentDataPath) || AppPaths.IsUnder(candidate, AppPaths.temporaryCachePath))
        {
            fullPath = candidate;
            return true;
        }
        Log.Error($"{operation}: path \"{path}\" is outside the persistent data and temporary folders; refused");
        return false;
    }

    /// <summary>The full path when allowed, else null (the refusal is logged); fits a VM's script-path option.</summary>
    public static string? Resolve(string path) => TryResolve(path, "script file", out var full) ? full : null;
}
