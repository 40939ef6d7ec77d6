using Engine;

namespace Client.Library;

// Downloads of the update archives and their bookkeeping lists.
public sealed partial class ResourceUpdateManager
{
    private const string PartSuffix = ".part";

    public Unzip? _unzipUpdateRes;
    public Unzip? _unzipBackUpdateRes;
    public int startUnzipThreadNum = 1;
    public bool _canDown = true;
    public bool backUpdating;
    /// <summary>Bytes still to fetch in the current download run.</summary>
    public long backDownSize;

    public bool CanDown => _canDown;

    /// <summary>Whether the path (URL or file path) ends with "/" and one of the names.</summary>
    public static bool fileInInfos(string filePath, FileInfos infos) => infos.Records(filePath);

    /// <summary>Reads the list under the key and removes the archives it records from the URLs (last to first).</summary>
    public FileInfos checkDownloadUrls(string key, List<UrlInfo> urls)
    {
        var infos = FileInfos.Load(key);
        for (int i = urls.Count - 1; i >= 0; i--)
            if (fileInInfos(urls[i].url, infos)) urls.RemoveAt(i);
        return infos;
    }

    /// <summary>
    /// Task: the foreground update. Fetches the archives not yet recorded (asking first on mobile
    /// data above the size limit), unpacks the download folder, then - only when every archive
    /// unpacked - merges the file list, stores the new version and removes the download folder.
    /// A failed archive is dropped from the fetched list and deleted so the next start fetches and
    /// unpacks it again; the others stay, and the old version stays in force.
    /// </summary>
    public IEnumerator<object?> downloadUpdateResource(string remoteVersion, long noHintSize, List<UrlInfo> urls,
        List<SavedFileInfo> updateSavedFiles, Action<bool> onFinished)
    {
        urls = [.. urls];
        var fetchedKey = ResourceSettings.updatedKey(remoteVersion);
        var fetched = checkDownloadUrls(fetchedKey, urls);
        var ok = true;
        if (urls.Count > 0)
        {
            long total = urls.Sum(u => u.size);
            if (total > noHintSize && Network.internetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
            {
                var consent = false;
                yield return AskSizeConsent(total, () => consent = true);
                while (!consent) yield return null;
                if (!IsActive) yield break;
            }
            var fetch = new FetchRun();
            yield return doDownloadResources(fetchedKey, fetched, urls, ResourceSettings.DownloadPath, true, false, fetch);
            ok = !fetch.Refused;
        }

        var installed = false;
        if (IsActive)
        {
            _unzipUpdateRes = new Unzip();
            var unzipped = FileInfos.Load(ResourceSettings.unzipUpdateKey(remoteVersion));
            var before = unzipped.fileNames.Count;
            yield return unzipFiles(_unzipUpdateRes, ResourceSettings.unzipUpdateKey(remoteVersion), ResourceSettings.DownloadPath);
            var failed = _unzipUpdateRes.Failed;
            installed = FileInfos.Load(ResourceSettings.unzipUpdateKey(remoteVersion)).fileNames.Count > before;
            if (failed.Count > 0)
            {
                ok = false;
                ForgetFailed(fetchedKey, failed);
            }
        }
        else ok = false;

        if (ok)
        {
            // The new version is the commit point: the file list is merged before it, so a crash
            // in between redoes the update rather than reporting it done with the old list.
            FileInfoList.Save(ResourceSettings.ResRoot, updateSavedFiles);
            if (!string.IsNullOrEmpty(remoteVersion)) prefHelper.saveString(ResourceSettings.versionKey, remoteVersion);
            DeleteFolder(ResourceSettings.DownloadPath);
            prefHelper.DeleteKey(fetchedKey);
        }
        else
        {
            Log.Error("update to " + remoteVersion + " is incomplete: the version in force stays, the next start tries again");
        }
        onFinished(installed);
    }

    // A failed archive is fetched again next time: off the fetched list, its file deleted.
    private static void ForgetFailed(string fetchedKey, IReadOnlyList<string> failed)
    {
        var list = FileInfos.Load(fetchedKey);
        list.fileNames.RemoveAll(failed.Contains);
        list.Save(fetchedKey);
        foreach (var name in failed) DeleteQuietly(Path.Combine(ResourceSettings.DownloadPath, name));
    }

    /// <summary>
    /// The size box: title, the size in megabytes with two decimals, cancel and sure. Cancel asks
    /// again, so the start always keeps a way forward; without a box hook the download goes on (logged).
    /// </summary>
    private IEnumerator<object?> AskSizeConsent(long total, Action consent)
    {
        var mb = ((float)(total / 1024.0 / 1024.0)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, hintItem?.updateContent ?? "{0}", mb);
        var given = false;
        while (!given)
        {
            if (SysDelegate.showAlertView is not { } alert)
            {
                Log.Warning("ResourceUpdateManager: no message box for the size consent; downloading " + mb + " MB");
                break;
            }
            var answered = false;
            alert(hintItem?.Hint ?? "", text, hintItem?.sure ?? "", () => { given = true; answered = true; },
                hintItem?.cancel ?? "", () => answered = true);
            while (!answered) yield return null;
        }
        consent();
    }

    /// <summary>What a fetch run met that stops the update from counting as done.</summary>
    private sealed class FetchRun
    {
        public bool Refused;
    }

    /// <summary>
    /// Task: fetches the archives one after the other into the folder, retrying each every second
    /// until it arrives whole (status 200 or 206 and the announced size). Each archive is written
    /// to a temporary name and moved into place, then recorded under the key.
    /// </summary>
    public IEnumerator<object?> doDownloadResources(string saveKey, FileInfos fileInfos, List<UrlInfo> urls, string savePath, bool bShowDown, bool bUp) =>
        doDownloadResources(saveKey, fileInfos, urls, savePath, bShowDown, bUp, new FetchRun());

    private IEnumerator<object?> doDownloadResources(string saveKey, FileInfos fileInfos, List<UrlInfo> urls, string savePath, bool bShowDown, bool bUp, FetchRun run)
    {
        long total = urls.Sum(u => u.size);
        backDownSize = total;
        Directory.CreateDirectory(savePath);
        if (!savePath.EndsWith('/')) savePath += "/";
        long done = 0;
        foreach (var info in urls)
        {
            var name = ResourceSettings.fileName(info.url);
            if (!IsSafeArchiveName(name))
            {
                Log.Error("refused the archive name of " + info.url + ": not a plain file name");
                run.Refused = true;
                continue;
            }
            while (!CanDown) yield return null;
            var target = savePath + name;
            var temp = target + PartSuffix;
            // The body goes to a temporary file as it arrives; only a whole one takes the archive's name.
            var request = WebRequest.Download(info.url, temp);
            while (true)
            {
                while (!request.isDone)
                {
                    if (bShowDown)
                        MsgCenter.Broadcast(SysMsgDef.Notify_ShowDown, new List<object?> { done + (long)(request.progress * info.size), total, hintItem });
                    yield return null;
                }
                var fault = request.error
                    ?? (request.responseCode is 200 or 206 ? null : "HTTP " + request.responseCode);
                var got = File.Exists(temp) ? new FileInfo(temp).Length : -1;
                if (fault == null && info.size > 0 && got != info.size)
                    fault = "got " + got + " bytes of " + info.size;
                request.Dispose();
                if (fault == null) break;
                Debuger.LogFormat("下载出错,{0}", fault);
                DeleteQuietly(temp);
                yield return new WaitForSeconds(1f);
                request = WebRequest.Download(info.url, temp);
                Log.Error("重新开始下载 " + info.url);
            }

            done += info.size;
            backDownSize -= info.size;
            File.Move(temp, target, overwrite: true);

            if (!bShowDown)
                yield return unSingleFile(_unzipBackUpdateRes ??= new Unzip(), ResourceSettings.unzipBackUpdateKey(InstallVersion), target, bUp);

            fileInfos.fileNames.Add(name);
            fileInfos.Save(saveKey);
            // No forced collection here: the archive went to disk as it arrived, no body is held.
        }
        if (bShowDown) MsgCenter.Broadcast(SysMsgDef.Notify_ShowDown, new List<object?> { total, total, hintItem });
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + e.Message); }
    }

    private static bool IsSafeArchiveName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['\\', ':', '\0', '?', '#']) < 0;

    /// <summary>
    /// Starts the background update when the host allows it and one has completed before; it
    /// fetches and unpacks each archive in turn, then records completion and merges the file list.
    /// </summary>
    public void downloadBackUpdateResource(List<UrlInfo> urls, List<SavedFileInfo> backUpdateFiles)
    {
        if (!SDKHelper.instance.allowBackUpdate) return;
        if (!prefHelper.checkBool(ResourceSettings.hasBackUpdated(InstallVersion))) return;
        StartTask(BackUpdateTask([.. urls], backUpdateFiles));
    }

    private IEnumerator<object?> BackUpdateTask(List<UrlInfo> urls, List<SavedFileInfo> backUpdateFiles)
    {
        var key = ResourceSettings.backUpdateKey(InstallVersion);
        var fetched = checkDownloadUrls(key, urls);
        backUpdating = true;
        if (urls.Count > 0)
            yield return doDownloadResources(key, fetched, urls, ResourceSettings.BackUpdatePath, false, false);
        if (IsActive)
        {
            DeleteFolder(ResourceSettings.BackUpdatePath);
            prefHelper.saveBool(ResourceSettings.hasBackUpdated(InstallVersion), true);
            prefHelper.DeleteKey(key);
            FileInfoList.Save(ResourceSettings.ResRoot, backUpdateFiles);
        }
        backUpdating = false;
        yield return null;
    }
}
