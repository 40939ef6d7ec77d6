/*
 * Creates one uniquely named root folder at construction, hands out named subfolders of it through
 * Make, and removes the whole tree in Dispose.
 */
namespace Client.Tests;

/// <summary>Fresh folders under the system temporary folder, deleted with their content.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolders() => Directory.CreateDirectory(root);

    public string Make(string name)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        // Directory.Delete throws for a missing folder, so the check lets a second Dispose pass.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
