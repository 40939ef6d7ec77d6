/*
 * Gives a test its own uniquely named directory, made on construction, filled through Write and
 * deleted on Dispose.
 */
namespace Client.Tests.Res;

/// <summary>A fresh folder under the temporary folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path's initializer runs before this body, so the name is already set.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));

    public string Write(string relative, byte[] data)
    {
        // Relative may name subfolders; they are created first.
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return full;
    }

    public void Dispose()
    {
        // A folder that is already gone counts as removed.
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
