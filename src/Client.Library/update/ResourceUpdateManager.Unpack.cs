using Engine;

namespace Client.Library;

// Unpacking of the downloaded archives into the resource root.
public sealed partial class ResourceUpdateManager
{
    /// <summary>
    /// Task: unpacks every ".zip" of the folder not yet recorded under the key into the resource
    /// root, reporting progress each frame (message 12); saves the list of unpacked archives at the end.
    /// </summary>
    public IEnumerator<object?> unzipFiles(Unzip unzip, string key, string path)
    {
        var unzipped = FileInfos.Load(key);
        var toUnzip = new List<string>();
        if (Directory.Exists(path))
        {
            foreach (var file in Directory.GetFiles(path).Order(StringComparer.Ordinal))
            {
                var p = file.Replace('\\', '/');
                if (p.EndsWith(".zip", StringComparison.Ordinal) && !fileInInfos(p, unzipped)) toUnzip.Add(p);
            }
        }
        if (toUnzip.Count == 0) yield break;
        var threads = startUnzipThreadNum < toUnzip.Count ? startUnzipThreadNum : 1;
        unzip.ThreadingUnzip(toUnzip, ResourceSettings.ResUnzipPath, unzipped, threads);
        while (!unzip.IsDone && IsActive)
        {
            MsgCenter.Broadcast(SysMsgDef.Notify_ShowUnZip, new List<object?> { unzip.Progress, hintItem });
            yield return null;
        }
        MsgCenter.Broadcast(SysMsgDef.Notify_ShowUnZip, new List<object?> { 1.0f, hintItem });
        SaveUnzipped(unzip, unzipped, key);
        GarbageCollector.Collect();
    }

    /// <summary>Task: unpacks one background archive unless it is missing or recorded under the key.</summary>
    public IEnumerator<object?> unSingleFile(Unzip unzip, string key, string zippath, bool bUp)
    {
        var unzipped = FileInfos.Load(key);
        var p = zippath.Replace('\\', '/');
        if (!File.Exists(zippath) || fileInInfos(p, unzipped)) yield break;
        unzip.ThreadingUnzip([p], ResourceSettings.ResUnzipPath, unzipped, 1, bUp);
        while (!unzip.IsDone && IsActive) yield return null;
        Debuger.Log(string.Format("后台解压{0}完成", zippath), LogLevel.None);
        SaveUnzipped(unzip, unzipped, key);
    }

    // The worker appends under the unpacker's lock; a copy taken under it is what gets saved.
    private static void SaveUnzipped(Unzip unzip, FileInfos unzipped, string key)
    {
        FileInfos copy;
        lock (unzip.ListLock) copy = new FileInfos { fileNames = [.. unzipped.fileNames] };
        copy.Save(key);
    }
}
