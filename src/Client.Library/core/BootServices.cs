using System.Collections;
using Client.Library.Net;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.Boot;

/// <summary>
/// The calls the boot task makes into the subsystems around it. Each default does what this
/// build can do and completes at once; the subsystems replace them as they arrive. Tests
/// subclass it to record the order of the steps or to fail a step.
/// </summary>
public class BootServices
{
    /// <summary>The host bridge: start it (SDKHelper.init).</summary>
    public virtual void StartHostBridge() => SDKHelper.instance.init();

    /// <summary>An analytics event through the host bridge, with an empty second argument.</summary>
    public virtual void LogEvent(string eventName) => SDKHelper.instance.LogEventBySDK(eventName, "");

    /// <summary>The update progress panel; its object is destroyed when the launcher script has run.</summary>
    public virtual SceneObject? CreateProgressPanel() => ResourceProgressViewHelper.Create().gameObject;

    /// <summary>The update manager (hint texts, version check, messages 15 and 16), then the local unpacking check.</summary>
    public virtual void InitUpdateManager(Action unpacked)
    {
        var manager = ResourceUpdateManager.instance;
        manager.init();
        manager.checkLocalResourcesUnZip(unpacked);
    }

    private static readonly postDelegate WwwPost = WWWAdapter.WWWPost;

    /// <summary>SysDelegate.wwwPost = the web-request adapter's post (one delegate, reused by later runs).</summary>
    public virtual void InstallWwwPost() => SysDelegate.wwwPost = WwwPost;

    /// <summary>The resource index: manifest, global configuration bundle, mapping files (a sub-task).</summary>
    public virtual IEnumerator? InitResourceIndex() => ResManager.instance.Init();

    /// <summary>
    /// Hands the host bridge's identity values, in this order, then the hint record to the HTTP
    /// front. Each getter asks the host afresh.
    /// </summary>
    public virtual void HandIdentity(LanHintItem? hint)
    {
        var front = HttpBehaviour.instance;
        var sdk = SDKHelper.instance;
        front.udid = sdk.udid;
        front.zoneTag = sdk.zoneTag;
        front.channel = sdk.channel;
        front.platform = sdk.platform;
        front.idfa = sdk.idfa;
        front.imei = sdk.imei;
        front.androidid = sdk.androidid;
        front.os = sdk.os;
        front.device = sdk.device;
        front.HintItem = hint;
    }

    /// <summary>Language, server URL and the two time-outs into the HTTP front.</summary>
    public virtual void LoadHttpParam(string language, string serverUrl, int timeoutSec, int checkResourceTimeoutSec)
    {
        var http = HttpBehaviour.instance;
        http.language = language;
        http.serverURL = serverUrl;
        http.TIME_OUT_SEC = timeoutSec;
        http.CHECKRESOURCE_TIMEOUT = checkResourceTimeoutSec;
    }

    /// <summary>The language in force.</summary>
    public virtual string Language => LocalizationHelper.instance.Language;

    /// <summary>Message boxes: alert and warning hooks, cached assets.</summary>
    public virtual void InitMessageBoxes()
    {
        var boxes = UI.MessageManager.instance;
        boxes.StartTask(boxes.init());
    }

    /// <summary>The busy indicator on "LoadingRoot" with its hooks.</summary>
    public virtual void InitLoading(Action done) => UI.Loading.instance.init(() => done());

    public virtual void SetServerConnected(bool value) => HttpBehaviour.instance.IsServerConnected = value;

    /// <summary>Whether the session is open.</summary>
    public virtual bool IsServerConnected => HttpBehaviour.instance.IsServerConnected;

    /// <summary>One "firstConnect" attempt; calls back when it ended either way.</summary>
    public virtual void ConnectServer(Action done) => HttpBehaviour.instance.ConnectServer(_ => done());

    /// <summary>The coin and gem banner's manager and the marquee, once connected.</summary>
    public virtual void CreateBanners()
    {
        UI.MoneyBanner.instance.init();
        _ = UI.Marquee.instance;
    }

    /// <summary>Fetches the data key; calls back when it arrived.</summary>
    public virtual void CheckRsaKey(Action done) => RSADecoder.instance.CheckRSAKey(() => done());

    public virtual bool LoadFromBundle => true;

    /// <summary>The resource update; calls back with whether archives were installed.</summary>
    public virtual void CheckUpdateResources(Action<bool> done) => ResourceUpdateManager.instance.checkUpdateResources(done);

    /// <summary>The HTTP front takes the resource version of the update manager.</summary>
    public virtual void TakeResourceVersion() => HttpBehaviour.instance.version = ResourceUpdateManager.instance.checkVersion();

    /// <summary>Destroys the update manager's object (ends a background download too).</summary>
    public virtual void DestroyUpdateManager()
    {
        if (ResourceUpdateManager.Existing is { } manager) EngineObject.DestroyImmediate(manager.gameObject);
    }

    /// <summary>After installed archives: clears the object cache, the bundles, the configuration, the loading layer and the boxes.</summary>
    public virtual void ClearAfterUpdate()
    {
        ObjectCache.instance.Clear();
        ResManager.instance.Clear();
        ConfigUtil.instance.Clear();
        UI.Loading.instance.Clear();
        UI.MessageManager.instance.Clear();
    }

    /// <summary>The load-progress box manager and the toast layer.</summary>
    public virtual void CreateLoadLayers()
    {
        _ = UI.LoadUIMgr.instance;
        _ = UI.HintUILayer.instance;
    }

    /// <summary>The script and protocol bundles, kept permanently (a sub-task).</summary>
    public virtual IEnumerator? InitLoadLua() => ResManager.instance.InitLoadLua();

    /// <summary>The time service with "TimeManager.lua".</summary>
    public virtual void StartTimeService() => TimeManager.instance.init();

    /// <summary>Runs "launcher.lua" in a fresh environment of the launcher (the previous one is released),
    /// then its "DoInit"; true when it loaded.</summary>
    public virtual bool RunLauncherScript(Launcher launcher) =>
        LuaEnvironment.Load(ref launcher.scriptEnv, launcher, "launcher", "launcher", "DoInit", loaded => launcher.hasLuaScript = loaded);

    /// <summary>Releases the launcher's environment.</summary>
    public virtual void ReleaseLauncherScript(Launcher launcher) => LuaEnvironment.Release(ref launcher.scriptEnv);

    /// <summary>"recordOnline" through the background channel, no indicator, no retry, reply ignored.</summary>
    public virtual void RecordOnline(int type) =>
        HttpBehaviour.instance.InfoHttpRequest<Launcher.RecordOnlineReq, Launcher.RecordOnlineResp>(
            "recordOnline", new Launcher.RecordOnlineReq { type = type }, null, showLoading: false, retry: false);

    /// <summary>True while a background request (such as the offline report) is in flight; the quit waits for it.</summary>
    public virtual bool BackgroundRequestPending => HttpBehaviour.Existing?.infoHttp?.isInRequest ?? false;

    /// <summary>Hands a new hint record to the HTTP front.</summary>
    public virtual void SetHintItem(LanHintItem? hint) => HttpBehaviour.instance.HintItem = hint;

    /// <summary>
    /// The managers a relaunch clears, in order, each reached through its instance. Managers of
    /// subsystems not built yet stand as named entries that do nothing.
    /// </summary>
    public virtual IEnumerable<(string Name, Action Clear)> RelaunchClearList()
    {
        yield return ("ResTableContainer", () => ResTableContainer.instance.Clear());
        yield return ("MsgCenter", () => MsgCenter.instance.Clear());
        yield return ("RootManager", () => RootManager.instance.Clear());
        yield return ("ConfigUtil", () => ConfigUtil.instance.Clear());
        yield return ("Loading", () => UI.Loading.instance.Clear());
        yield return ("MessageManager", () => UI.MessageManager.instance.Clear());
        yield return ("ResourceUpdateManager", () => ResourceUpdateManager.instance.Clear());
        yield return ("HttpBehaviour", () => HttpBehaviour.instance.Clear());
        yield return ("AppData", () => AppData.instance.Clear());
        yield return ("TimeManager", () => TimeManager.instance.Clear());
        yield return ("MoneyBanner", () => UI.MoneyBanner.instance.Clear());
        yield return ("HintUILayer", () => UI.HintUILayer.instance.Clear());
        yield return ("RSADecoder", () => RSADecoder.instance.Clear());
        yield return ("InitBehaviour", () => InitBehaviour.instance.Clear());
        yield return ("LoadUIMgr", () => UI.LoadUIMgr.instance.Clear());
        yield return ("LuaHelper", () => LuaHelper.instance.Clear());
        yield return ("ModuleManager", () => UI.ModuleManager.instance.Clear());
        yield return ("AudioManager", () => AudioManager.instance.Clear());
        yield return ("GuideManager", () => Guide.GuideManager.Existing?.Clear());
        yield return ("ObjectCache", () => ObjectCache.instance.Clear());
        yield return ("ResManager", () => ResManager.instance.Clear());
    }
}
