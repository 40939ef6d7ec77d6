namespace Engine;

/// <summary>
/// A font for texts: a chain of faces, the first that has a character draws it. The default
/// font is a Latin face with a Chinese fallback, found by <see cref="FontLibrary"/>. A font
/// with no face at all still measures and draws with the renderer's built-in font.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? _default;
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, FontFace?> _faceFor = [];
    private string _name;

    public Font(string name, IEnumerable<FontFace> faces)
    {
        _name = name;
        _faces = faces.ToArray();
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Faces in the order they are tried; the first gives the line metrics.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The system chain (Latin, then Chinese); rebuilt after <see cref="FontLibrary.Reload"/>.</summary>
    public static Font Default
    {
        get
        {
            var f = _default;
            if (f is not null && f.IsAlive) return f;
            _default = f = new Font("Default", FontLibrary.LoadFaces());
            return f;
        }
    }

    internal static void ForgetDefault() => _default = null;

    /// <summary>A font from TrueType bytes (an asset from a bundle, say), falling back to the default chain.</summary>
    public static Font? FromTrueType(string name, byte[] data)
    {
        var face = FontFace.Load(name, data, out var error);
        if (face == null)
        {
            Log.Warning($"Font '{name}' couldn't be read: {error}");
            return null;
        }
        return new Font(name, [face, .. Default.Faces]);
    }

    /// <summary>The face that will draw a codepoint, or null when no face has it.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (_faceFor.TryGetValue(codepoint, out var face)) return face;
        face = null;
        foreach (var f in _faces)
            if (f.HasGlyph(codepoint)) { face = f; break; }
        _faceFor[codepoint] = face;
        return face;
    }

    public bool HasCharacter(int codepoint) => FaceFor(codepoint) != null;

    /// <summary>The first face; it sets line heights and baselines.</summary>
    public FontFace? Primary => _faces.Length > 0 ? _faces[0] : null;
}

/// <summary>
/// Where font files are found: a short list of folders searched in order for each file name
/// (the Latin face first, then fallbacks). The environment variable ENGINE_FONT_DIRS (folders
/// separated by the path separator) is searched first. Missing files are logged, never fatal.
/// </summary>
public static class FontLibrary
{
    public const string EnvironmentVariable = "ENGINE_FONT_DIRS";

    public static readonly string[] DefaultFileNames = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    public static readonly string[] DefaultFolders =
    [
        Path.Combine(AppContext.BaseDirectory, "Fonts"),
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
    ];

    /// <summary>Folders searched for font files, in order.</summary>
    public static List<string> Folders { get; } = [.. DefaultFolders];

    /// <summary>Font file names: the Latin face first, then its fallbacks.</summary>
    public static List<string> FileNames { get; } = [.. DefaultFileNames];

    /// <summary>Forgets the loaded default font; the next text loads the faces again.</summary>
    public static void Reload()
    {
        Font.ForgetDefault();
        GlyphAtlas.Clear();
    }

    /// <summary>Puts the default folders and names back.</summary>
    public static void RestoreDefaults()
    {
        Folders.Clear();
        Folders.AddRange(DefaultFolders);
        FileNames.Clear();
        FileNames.AddRange(DefaultFileNames);
        Reload();
    }

    internal static List<FontFace> LoadFaces()
    {
        var folders = new List<string>();
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) folders.AddRange(env.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        folders.AddRange(Folders);

        var faces = new List<FontFace>();
        foreach (var file in FileNames)
        {
            var path = Find(file, folders);
            if (path == null)
            {
                Log.Warning($"Font file '{file}' not found in: {string.Join(", ", folders)}");
                continue;
            }
            var face = FontFace.LoadFile(path, out var error);
            if (face == null) Log.Warning($"Font file '{path}' couldn't be read: {error}");
            else faces.Add(face);
        }
        if (faces.Count == 0) Log.Warning("No font files found; texts draw with the built-in font (Latin letters only)");
        return faces;
    }

    private static string? Find(string file, List<string> folders)
    {
        if (Path.IsPathRooted(file)) return File.Exists(file) ? file : null;
        foreach (var folder in folders)
        {
            var p = Path.Combine(folder, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
