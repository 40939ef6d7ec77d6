namespace Client.Library.Core;

/// <summary>Where the configuration text comes from.</summary>
public interface IConfigSource
{
    /// <summary>Reads the text asset <paramref name="name"/> and calls back with its text, or null when it cannot be had.</summary>
    void Read(string name, Action<string?> done);
}

/// <summary>Reads the asset as the file name + ".json" from a folder (the built-in streaming folder by default).</summary>
public sealed class FileConfigSource(string folder) : IConfigSource
{
    /// <summary>The built-in streaming folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public FileConfigSource() : this(DefaultFolder) { }

    public string Folder { get; } = folder;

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
