using System.Text.Json;

namespace Client.Library;

/// <summary>A list of archive file names, kept as JSON text with the one member "fileNames".</summary>
public sealed class FileInfos
{
    public List<string> fileNames = [];

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The list in the text; empty for a missing or damaged text (logged), so bookkeeping starts over rather than stops.</summary>
    public static FileInfos Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return new FileInfos();
        try
        {
            var list = JsonSerializer.Deserialize<FileInfos>(json, Options) ?? new FileInfos();
            list.fileNames = list.fileNames?.Where(n => !string.IsNullOrEmpty(n)).ToList() ?? [];
            return list;
        }
        catch (JsonException e)
        {
            Engine.Log.Warning("update list is not valid JSON, read as empty: " + e.Message);
            return new FileInfos();
        }
    }

    /// <summary>The list stored under the preference key; empty when missing.</summary>
    public static FileInfos Load(string key) => Parse(PrefHelper.instance.checkString(key));

    /// <summary>Stores the list under the key and saves the store.</summary>
    public void Save(string key) => PrefHelper.instance.saveString(key, ToJson());

    /// <summary>Whether the path (a URL or a file path) ends with "/" and one of the names.</summary>
    public bool Records(string path)
    {
        foreach (var name in fileNames)
            if (path.EndsWith("/" + name, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The resource file list "fileInfos.txt": one "path,md5,size" line per file, each ended by CR LF.</summary>
public static class FileInfoList
{
    /// <summary>Parses the text: split at CR LF only, empty lines skipped; a line that is not path,md5,size is skipped and logged.</summary>
    public static List<SavedFileInfo> Parse(string? text)
    {
        var list = new List<SavedFileInfo>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var line in text.Split(ResourceSettings.LINE_SPERATOR))
        {
            if (line.Length == 0) continue;
            var parts = line.Split(',');
            if (parts.Length != 3 || !long.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size))
            {
                Engine.Log.Warning("fileInfos: line skipped, not path,md5,size: " + line);
                continue;
            }
            list.Add(new SavedFileInfo { filePath = parts[0], md5 = parts[1], size = size });
        }
        return list;
    }

    public static string Format(IEnumerable<SavedFileInfo> infos)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var i in infos)
            sb.Append(i.filePath).Append(',').Append(i.md5).Append(',')
              .Append(i.size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(ResourceSettings.LINE_SPERATOR);
        return sb.ToString();
    }

    /// <summary>The copy in the folder; empty when the file is missing.</summary>
    public static List<SavedFileInfo> Read(string folder)
    {
        var path = Path.Combine(folder, ResourceSettings.FILEINFO_CONF);
        return File.Exists(path) ? Parse(File.ReadAllText(path)) : [];
    }

    /// <summary>The resource-root entries in order, then the built-in entries whose path the first list lacks.</summary>
    public static List<SavedFileInfo> Merge(List<SavedFileInfo> resRoot, List<SavedFileInfo> builtIn)
    {
        var have = new HashSet<string>(resRoot.Select(i => i.filePath), StringComparer.Ordinal);
        return [.. resRoot, .. builtIn.Where(i => !have.Contains(i.filePath))];
    }

    /// <summary>
    /// Merges the updated entries into the folder's copy (in place for known paths, appended
    /// otherwise) and writes it through a temporary file, so a crash leaves the old or the new list.
    /// </summary>
    public static void Save(string folder, IEnumerable<SavedFileInfo> updated)
    {
        var list = Read(folder);
        var index = new Dictionary<string, SavedFileInfo>(StringComparer.Ordinal);
        foreach (var i in list) index[i.filePath] = i;
        foreach (var u in updated)
        {
            if (index.TryGetValue(u.filePath, out var old))
            {
                old.md5 = u.md5;
                old.size = u.size;
            }
            else
            {
                var copy = new SavedFileInfo { filePath = u.filePath, md5 = u.md5, size = u.size };
                list.Add(copy);
                index[copy.filePath] = copy;
            }
        }
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ResourceSettings.FILEINFO_CONF);
        var temp = path + ".tmp";
        File.WriteAllText(temp, Format(list), new System.Text.UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
