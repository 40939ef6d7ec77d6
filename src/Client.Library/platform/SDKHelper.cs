using Client.Library.Binding;
using Client.Library.Net;
using Client.Library.Platform;
using Engine;

namespace Client.Library;

/// <summary>
/// The bridge to the host activity: account login and logout, role, guide and analytics events,
/// the identity the handshake sends, and the back key. The host calls back by method name on
/// this manager's object ("__SDKHelper"), one text each.
/// </summary>
[LuaType]
public sealed class SDKHelper : SingletonBehaviour<SDKHelper>
{
    [LuaCallable] public const string EVENT_UNZIP = "Unzip";
    [LuaCallable] public const string EVENT_UNZIP_FINISHED = "UnzipFinished";
    [LuaCallable] public const string EVENT_CHECKUPDATE = "CheckUpdate";
    [LuaCallable] public const string EVENT_UPDATE_FINISHED = "UpdateFinished";
    [LuaCallable] public const string EVENT_DISPLAY_ANNOUCEMENT = "DisplayAnnounc";
    [LuaCallable] public const string EVENT_HIDE_ANNOUCEMENT = "HideAnnounc";
    [LuaCallable] public const string EVENT_OPEN_SDK = "OpenSDK";

    /// <summary>The manager, created on first access. Declared here because the binding offers no members of
    /// generic bases.</summary>
    [LuaCallable]
    public static new SDKHelper instance => SingletonBehaviour<SDKHelper>.instance;

    /// <summary>The host activity, taken by the first <see cref="init"/> of a bridge.</summary>
    private static IHostActivity? activity;

    /// <summary>The resource version last announced (message 15).</summary>
    public string? version;
    /// <summary>The hint record last announced (message 16): texts of the quit box.</summary>
    public LanHintItem? hintItem;
    public bool inited;
    private string googleADs = "";
    private ActionStringDelegate? loginCallBack;
    // What this bridge installed as the request channels' "googleParam" source.
    private Func<string?>? googleParam;

    [LuaCallable]
    public void init()
    {
        MsgCenter.Subscribe(SysMsgDef.Notify_Version, CheckVersion);
        MsgCenter.Subscribe(SysMsgDef.Notify_Hint, CheckHint);
        if (inited) return;
        inited = true;
        activity = HostPlatform.Current;
        Host.Call("_init", gameObject.name, "loginSuccess", "loginFail", "logout");
        HttpHooks.GoogleParam = googleParam = () => GoogleADs;
    }

    // Host callbacks. The one-text logout stands before the scripts' logout() so that a message
    // by name with a text finds it first.

    /// <summary>Host callback: the account was logged out; the session is over (message 6).</summary>
    [LuaCallable]
    public void logout(string msg) => MsgCenter.Broadcast(SysMsgDef.Notify_SessionExpired);

    /// <summary>Host callback: hands the text to the latest login callback.</summary>
    [LuaCallable]
    public void loginSuccess(string msg) => loginCallBack?.Invoke(msg);

    /// <summary>Host callback: the same callback as success; it tells them apart by the text.</summary>
    [LuaCallable]
    public void loginFail(string msg) => loginCallBack?.Invoke(msg);

    [LuaCallable]
    public void login(ActionStringDelegate loginAction)
    {
        loginCallBack = loginAction;
        Host.Call("Login");
    }

    [LuaCallable]
    public void logout()
    {
        if (enableSDK) Host.Call("logout");
    }

    [LuaCallable]
    public void openUserCenter()
    {
        if (enableSDK) Host.Call("openUserCenter");
    }

    [LuaCallable]
    public void createRole(string zone, string userId, string playerName) => Host.Call("_createRole", zone, userId, playerName);

    /// <summary>Marks the player logged in first, so a failing host call still leaves the flag set.</summary>
    [LuaCallable]
    public void enterGame(string zone, string userId, string playerName, int level, int vip)
    {
        AppData.instance.IsLogined = true;
        Host.Call("_enterGame", zone, userId, playerName, level, vip);
    }

    [LuaCallable]
    public void newGuide(int guideId) => Host.Call("_newGuide", guideId);

    [LuaCallable]
    public void LogEventBySDK(string eventName, string args = "") => Host.Call("_logEvent", eventName, args ?? "");

    /// <summary>Hands the store link to the host; <paramref name="download"/> is not passed on.</summary>
    [LuaCallable]
    public void gameUpdate(string url, bool download = false) => Host.Call("_gameUpdate", url);

    [LuaCallable]
    public void OnRegister(string accountId) => Host.Call("OnRegister", accountId);

    [LuaCallable]
    public void OnLogin(string accountId) => Host.Call("OnLogin", accountId);

    [LuaCallable(ReadOnly = true)] public string zoneTag => Text("_zoneTag");
    [LuaCallable(ReadOnly = true)] public string channel => Text("_channel");
    [LuaCallable(ReadOnly = true)] public string subChannel => Text("_subChannel");
    [LuaCallable(ReadOnly = true)] public string imei => Text("_imei");
    [LuaCallable(ReadOnly = true)] public string androidid => Text("_androidid");
    [LuaCallable(ReadOnly = true)] public string loginUrl => Text("loginUrl");
    [LuaCallable(ReadOnly = true)] public string platform => "android";
    [LuaCallable(ReadOnly = true)] public string idfa => "";
    [LuaCallable(ReadOnly = true)] public string udid => SystemInfo.deviceUniqueIdentifier;
    [LuaCallable(ReadOnly = true)] public string os => SystemInfo.operatingSystem;
    [LuaCallable(ReadOnly = true)] public string device => SystemInfo.deviceModel;
    [LuaCallable(ReadOnly = true)] public bool isWiFi => Network.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
    [LuaCallable(ReadOnly = true)] public bool enableSDK => Flag("enableSDK");
    [LuaCallable(ReadOnly = true)] public bool SDKQuit => Flag("_SDKQuit");
    [LuaCallable(ReadOnly = true)] public bool allowBackUpdate => true;

    /// <summary>The advertising id: asked of the host until it gives a non-empty one, which is kept.</summary>
    [LuaCallable(ReadOnly = true)]
    public string GoogleADs
    {
        get
        {
            if (!string.IsNullOrEmpty(googleADs)) return googleADs;
            googleADs = Text("googleInit");
            return googleADs;
        }
    }

    /// <summary>Whether a screen stood above the main one when the back key went down.</summary>
    private bool backKeyForScreen;

    /// <summary>The back key: the host's own quit when it takes it, else our quit question. A back key
    /// pressed while a module stands above the main one belongs to that screen, which returns.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) backKeyForScreen = UI.ModuleManager.Existing is { BackStack.Count: > 0 };
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        if (backKeyForScreen)
        {
            backKeyForScreen = false;
            return;
        }
        if (activity != null && enableSDK && SDKQuit)
        {
            activity.Call("onBackPressed");
            return;
        }
        var hint = hintItem;
        if (hint == null) return;
        if (SysDelegate.showAlertView is not { } box)
        {
            Log.Warning("back key: no message boxes to ask whether to quit");
            return;
        }
        // First button "cancel" with no action, second "sure", which quits.
        box(hint.Hint, hint.QuitGame, hint.cancel, null, hint.sure, Application.Quit);
    }

    private void CheckVersion(object? payload) => version = payload as string;

    private void CheckHint(object? payload) => hintItem = payload as LanHintItem;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MsgCenter.Unsubscribe(SysMsgDef.Notify_Version, CheckVersion);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_Hint, CheckHint);
        if (!inited) return;
        activity = null;
        if (HttpHooks.GoogleParam == googleParam) HttpHooks.GoogleParam = null;
    }

    private static IHostActivity Host =>
        activity ?? throw new InvalidOperationException("the host bridge is not initialised: call SDKHelper.init first");

    private static string Text(string method) => Host.Call(method) switch
    {
        string s => s,
        null => "",
        var other => throw new InvalidCastException($"host method {method} answered a {other.GetType().Name}, not a text"),
    };

    private static bool Flag(string method) => Host.Call(method) switch
    {
        bool b => b,
        var other => throw new InvalidCastException($"host method {method} answered {(other == null ? "nothing" : "a " + other.GetType().Name)}, not a bool"),
    };
}
