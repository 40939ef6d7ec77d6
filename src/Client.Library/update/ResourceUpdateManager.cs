using Client.Library.Net;
using Engine;

namespace Client.Library;

/// <summary>
/// Brings the downloaded resources in line with the installed package and the game server: on
/// creation it picks the hint texts and settles the resource version in force; asked by the boot,
/// it sends "CheckResource" with the files on the device and acts on the reply (store box,
/// foreground download and unpacking, background update), then calls the boot back.
/// </summary>
public sealed partial class ResourceUpdateManager : SingletonBehaviour<ResourceUpdateManager>
{
    public const string CheckResourceCommand = "CheckResource";

    public UnzipHint? localVersionInfos;
    public LanHintItem? hintItem;
    public PrefHelper prefHelper = null!;

    /// <summary>The package's resource version ("UnzipHint" version).</summary>
    public string InstallVersion => localVersionInfos?.version ?? "";

    protected override void AfterAwake()
    {
        prefHelper = PrefHelper.instance;
        localVersionInfos = Launcher.LoadLocalConfig();
        hintItem = Launcher.checkLanHint(localVersionInfos);
        MsgCenter.Broadcast(SysMsgDef.Notify_Version, checkVersion());
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, hintItem);
    }

    /// <summary>Does nothing: the access created the manager.</summary>
    public void init() { }

    /// <summary>Packaged archives are not unpacked: calls back at once.</summary>
    public void checkLocalResourcesUnZip(Action onFinished) => onFinished();

    /// <summary>
    /// The resource version in force: the stored one when it is at least the package's; otherwise
    /// the downloaded resources are stale, so the resource root and the download folder go and the
    /// package version is stored.
    /// </summary>
    public string checkVersion()
    {
        var stored = prefHelper.checkString(ResourceSettings.versionKey);
        var package = InstallVersion;
        if (stored.Length > 0 && (stored == package || VersionItem.createVersion(stored).compareTo(VersionItem.createVersion(package)) >= 0))
            return stored;
        DeleteFolder(ResourceSettings.ResRoot);
        DeleteFolder(ResourceSettings.DownloadPath);
        prefHelper.saveString(ResourceSettings.versionKey, package);
        return package;
    }

    /// <summary>Sends "CheckResource" and acts on the reply; calls back with whether archives were installed.</summary>
    public void checkUpdateResources(Action<bool> onFinished) => StartTask(CheckTask(onFinished));

    private IEnumerator<object?> CheckTask(Action<bool> onFinished)
    {
        MsgCenter.Broadcast(SysMsgDef.Notify_CheckResource, new List<object?> { hintItem });
        var resRoot = FileInfoList.Read(ResourceSettings.ResRoot);
        var builtIn = new List<SavedFileInfo>();
        using (var read = WebRequest.Get(ResourceSettings.LocalResPath + ResourceSettings.FILEINFO_CONF))
        {
            while (!read.isDone) yield return null;
            if (read.error == null && read.responseCode is 200) builtIn = FileInfoList.Parse(read.text);
        }

        var sdk = SDKHelper.instance;
        var request = new CheckResourceReq
        {
            version = checkVersion(),
            zoneTag = sdk.zoneTag ?? "",
            channel = sdk.channel ?? "",
            platform = sdk.platform ?? "",
            hasBackUpdated = prefHelper.checkBool(ResourceSettings.hasBackUpdated(InstallVersion)),
            installVersion = InstallVersion,
            fileInfos = FileInfoList.Merge(resRoot, builtIn),
        };
        HttpBehaviour.instance.HttpRequest<CheckResourceReq, CheckResourceResp>(CheckResourceCommand, request,
            resp => OnCheckReply(resp, onFinished), showLoading: true, retry: true);
    }

    private void OnCheckReply(CheckResourceResp resp, Action<bool> onFinished)
    {
        if (!string.IsNullOrEmpty(resp.bundleUrl)) ResManager.instance.DownBundlePath = resp.bundleUrl;
        var status = resp.status;
        if (status == 0)
        {
            NoUpdate(resp, onFinished);
            return;
        }
        if ((status & CheckResourceStatus.updateFromStore) != 0)
        {
            StoreBox(hintItem?.updatefromStoreHint ?? "", resp.storeUrl);
            return;
        }
        if ((status & CheckResourceStatus.updateDownload) != 0)
        {
            StoreBox(hintItem?.updatefromDownloadHint ?? "", resp.storeUrl);
            return;
        }
        var back = (status & CheckResourceStatus.backUpdate) != 0 && resp.backUpdateFiles.Count > 0;
        if ((status & CheckResourceStatus.update) != 0 && resp.updateFiles.Count > 0)
        {
            StartTask(downloadUpdateResource(resp.version, resp.noHintSize, resp.updateFiles, resp.updateSavedFiles, installed =>
            {
                if (!IsActive) return;
                onFinished(installed);
                if (back) downloadBackUpdateResource(resp.backUpdateFiles, resp.backUpdateSavedFiles);
            }));
            return;
        }
        if (back)
        {
            if (!string.IsNullOrEmpty(resp.version)) prefHelper.saveString(ResourceSettings.versionKey, resp.version);
            onFinished(false);
            downloadBackUpdateResource(resp.backUpdateFiles, resp.backUpdateSavedFiles);
            return;
        }
        NoUpdate(resp, onFinished);
    }

    private void NoUpdate(CheckResourceResp resp, Action<bool> onFinished)
    {
        if (!string.IsNullOrEmpty(resp.version)) prefHelper.saveString(ResourceSettings.versionKey, resp.version);
        onFinished(false);
    }

    // A new package is needed: the box's button sends the player to the store; the start goes no further.
    private void StoreBox(string text, string storeUrl)
    {
        var title = hintItem?.Hint ?? "";
        if (SysDelegate.showWarning is { } warn)
            warn(title, text, hintItem?.sure ?? "", () => SDKHelper.instance.gameUpdate(storeUrl));
        else
            Log.Warning("ResourceUpdateManager: a new package is needed (no message box to show it): " + text);
    }

    private bool IsActive => this != null && IsAlive && gameObject.activeInHierarchy;

    internal static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not delete " + path + ": " + e.Message);
        }
    }
}
