using Engine;

namespace Client.Library.Core;

/// <summary>Where the configuration text comes from.</summary>
public interface IConfigSource
{
    /// <summary>Reads the text asset <paramref name="name"/> and calls back with its text, or null when it cannot be had.</summary>
    void Read(string name, Action<string?> done);

    /// <summary>Drops what is kept of <paramref name="name"/>, so that the next read reads it anew.</summary>
    void Forget(string name) { }
}

/// <summary>Reads the asset as the file name + ".json" from a folder: the built-in streaming folder unless one is given.</summary>
public sealed class FileConfigSource(string? folder = null) : IConfigSource
{
    /// <summary>The folder read from; the streaming folder as it stands at each read when none was given.</summary>
    public string Folder => folder ?? AppPaths.streamingAssetsPath;

    public void Read(string name, Action<string?> done)
    {
        string? text;
        try
        {
            var path = Path.Combine(Folder, name + ".json");
            text = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
        }
        done(text);
    }
}
