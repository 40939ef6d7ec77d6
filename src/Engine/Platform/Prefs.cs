using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: text, integer and float values by key, kept in "prefs.json" in the
/// persistent data folder. Changes live in memory until <see cref="Save"/> (also run when the
/// application quits). A save writes a temporary file and renames it over the old one, so a
/// crash leaves either the old file or the new one, never half of one. A damaged file is set
/// aside under a new name and the store starts empty. Safe to use from any thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;

    static Prefs() => AppPaths.Changed += OnPathsChanged;

    /// <summary>The file of the store: in the persistent data folder.</summary>
    public static string FilePath => Path.Combine(AppPaths.persistentDataPath, FileName);

    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, value ?? "", 0, 0));
    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, null, value, 0));
    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, null, 0, value));

    /// <summary>The text under the key, or the default when the key is absent or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Count > 0) _dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes the store to disk when it changed since it was read or last saved.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            // Nothing read means nothing changed: no file or folder is touched.
            if (_dirty && _loadedFrom != null) Write(_loadedFrom);
        }
    }

    /// <summary>Drops what is in memory (unsaved changes too) and reads the file again on next use.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Values.Clear();
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = entry;
            _dirty = true;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    /// <summary>A new persistent folder means another store: the old one is saved, the new one read.</summary>
    private static void OnPathsChanged()
    {
        lock (Gate)
        {
            if (_loadedFrom == null || _loadedFrom == FilePath) return;
            if (_dirty) Write(_loadedFrom);
            Reload();
        }
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path) return;
        if (_loadedFrom != null && _dirty) Write(_loadedFrom);
        Values.Clear();
        _dirty = false;
        _loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Values.Clear();
            SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read from {path}: {e.Message}");
        }
    }

    private static void Read(byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var values = doc.RootElement.GetProperty("values");
        foreach (var p in values.EnumerateObject())
        {
            var v = p.Value.EnumerateObject().Single();
            Values[p.Name] = v.Name switch
            {
                "s" => new Entry(Kind.String, v.Value.GetString() ?? throw new FormatException(), 0, 0),
                "i" => new Entry(Kind.Int, null, v.Value.GetInt32(), 0),
                "f" => new Entry(Kind.Float, null, 0, v.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(v.Value.GetString()!, CultureInfo.InvariantCulture) : v.Value.GetSingle()),
                _ => throw new FormatException($"unknown value kind {v.Name}"),
            };
        }
    }

    private static void SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Error($"Preferences file {path} was damaged; it was set aside as {Path.GetFileName(aside)} and the preferences start empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} was damaged and could not be set aside ({e.Message}); the preferences start empty");
        }
    }

    private static void Write(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Preferences may hold identifiers: readable by the user alone.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(tmp, options))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("format", 1);
                    w.WriteStartObject("values");
                    foreach (var (key, e) in Values)
                    {
                        w.WriteStartObject(key);
                        switch (e.Kind)
                        {
                            case Kind.String: w.WriteString("s", e.Text); break;
                            case Kind.Int: w.WriteNumber("i", e.Int); break;
                            case Kind.Float when float.IsFinite(e.Float): w.WriteNumber("f", e.Float); break;
                            case Kind.Float: w.WriteString("f", e.Float.ToString(CultureInfo.InvariantCulture)); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            if (path == _loadedFrom) _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { /* the next save replaces it */ }
        }
    }
}
