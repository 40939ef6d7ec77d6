/*
 * Runs the boot as one frame task, DoInit, whose numbered steps build on earlier ones: the bus
 * before any subscription, configuration before the HTTP settings, hint texts before connecting,
 * the data key before Lua. Work that finishes later sets a local flag through a callback, and the
 * task checks that flag frame by frame. After the boot, control returns through bus messages and
 * engine callbacks. A relaunch runs the subsystem clears, stops the task and starts DoInit again,
 * so the steps must bear being repeated. The fields hintItem, onRecordOnline and bootTask carry
 * state between these paths.
 */
using Client.Library.Binding;
using Client.Library.Boot;
using Engine;
using ProtoBuf;

namespace Client.Library;

/// <summary>
/// Takes the client from the scene "Game" to the first Lua call (the boot task), and keeps it
/// alive afterwards: relaunch, focus, quit, online record, logout and language change.
/// </summary>
[LuaType]
public sealed class Launcher : Behaviour
{
    [ProtoContract]
    public sealed class RecordOnlineReq
    {
        [ProtoMember(1, IsRequired = true)] public int type;
    }

    [ProtoContract]
    public sealed class RecordOnlineResp
    {
        [ProtoMember(1, IsRequired = true)] public int result;
    }

    /// <summary>The subsystem calls of the boot; replaced as subsystems arrive, and by tests.</summary>
    public static BootServices Services { get; set; } = new();

    [LuaCallable] public static Launcher? Instance { get; set; }

    [LuaCallable] public int beginRound = 1;
    [LuaCallable] public int beginAction = 1;

    /// <summary>The launcher's Lua environment, made afresh by each boot run.</summary>
    public LuaTable? scriptEnv;
    public bool hasLuaScript;
    internal LanHintItem? hintItem;
    /// <summary>
    /// True from the online report until logout or quit; it decides whether quitting sends the
    /// closing report.
    /// </summary>
    internal bool onRecordOnline;
    private bool inBackground;
    private float backgroundTime;
    /// <summary>
    /// Kept so that DoRelaunch can stop a run that is still waiting in one of its steps.
    /// </summary>
    private FrameTask? bootTask;
    private SceneObject? progressPanel;

    /// <summary>The boot step running now (1 to 19), 0 before the first and after the last.</summary>
    public int BootStep { get; private set; }

    /// <summary>Raised as each boot step begins.</summary>
    public static event Action<int>? StepEntered;

    public LanHintItem? HintItem => hintItem;

    protected override void Awake() => Instance = this;

    protected override void Start() => bootTask = StartTask(DoInit());

    private void Enter(int step)
    {
        // Set before the event is raised, so a handler that reads BootStep sees the new step.
        BootStep = step;
        StepEntered?.Invoke(step);
    }

    private IEnumerator<object?> DoInit()
    {
        // One run keeps the same services throughout; replacing Services affects DoInit from its
        // next run.
        var services = Services;

        Enter(1);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        Enter(2);
        // On a relaunch this finds the canvas of the previous run; it goes at once, together with
        // its start screen, before a new one takes the same name.
        var oldCanvas = SceneObject.Find("Canvas");
        if (oldCanvas != null) DestroyImmediate(oldCanvas);
        var canvas = RootManager.NewCanvasObject("Canvas", "UILayer");
        var start = BuiltinResources.Load<ObjectTemplate>("Prefabs/start");
        if (start != null)
        {
            var screen = start.Instantiate(canvas.transform, worldPositionStays: false);
            screen.name = "start";
        }
        else
        {
            Log.Error("Prefabs/start is missing from the built-in resources");
        }
        var uiRoot = SceneObject.Find("UIRoot");
        if (uiRoot != null) DestroyImmediate(uiRoot);

        Enter(3);
        // Reading instance creates the bus. Without it the subscriptions and the broadcast of step
        // 18 would silently do nothing.
        MsgCenter.instance.Init();
        services.StartHostBridge();

        Enter(4);
        progressPanel = services.CreateProgressPanel();
        bool unpacked = false;
        services.LogEvent("Unzip");

        Enter(5);
        // The callback may also come inside this call; the loop of step 6 then ends without
        // waiting a frame.
        services.InitUpdateManager(() => unpacked = true);

        Enter(6);
        while (!unpacked) yield return null;
        services.LogEvent("UnzipFinished");
        services.InstallWwwPost();

        Enter(7);
        yield return InitConfig(services);

        Enter(8);
        // Reads the settings loaded in step 7 and picks the hint record whose texts ConnectServer
        // shows in its warning.
        InitHttpConfig(services);

        Enter(9);
        yield return InitLoading(services);

        Enter(10);
        yield return ConnectServer(services);

        Log.Info("Launcher: session open");

        Enter(11);
        bool keyArrived = false;
        services.CheckRsaKey(() => keyArrived = true);
        while (!keyArrived) yield return null;
        Log.Info("Launcher: data key received");

        Enter(12);
        // The read alone creates the object, whose AfterAwake sets the frame rate and looks up a
        // memory limit in the configuration, so it has to follow step 7. If it is still alive on a
        // relaunch, nothing is set again.
        _ = InitBehaviour.instance;

        // Without bundles the run goes from step 12 to 14 and then 16; steps 13 and 15 are not
        // raised.
        if (services.LoadFromBundle)
        {
            Enter(13);
            bool updated = false, haveUpdate = false;
            services.LogEvent("CheckUpdate");
            services.CheckUpdateResources(installed =>
            {
                // Stored before updated, the flag that ends the wait, so step 15 reads a settled
                // answer.
                haveUpdate = installed;
                updated = true;
            });
            while (!updated) yield return null;

            Enter(14);
            services.TakeResourceVersion();
            services.DestroyUpdateManager();

            Enter(15);
            // An installed update can change files already read, so configuration, loading and
            // HTTP settings are loaded again. The hint record picked in step 8 stays.
            if (haveUpdate)
            {
                services.ClearAfterUpdate();
                yield return InitConfig(services);
                yield return InitLoading(services);
                LoadHttpParam(services);
            }
            services.LogEvent("UpdateFinished");
        }
        else
        {
            Enter(14);
            services.TakeResourceVersion();
            services.DestroyUpdateManager();
        }

        Enter(16);
        services.CreateLoadLayers();
        yield return services.InitLoadLua();

        Enter(17);
        AppData.instance.init();
        services.StartTimeService();

        Enter(18);
        // Subscribing comes first, so the launcher already listens when the hint goes out to the
        // other subscribers.
        SubscribeHandlers();
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, hintItem);

        Enter(19);
        // The progress panel stays up until the script call has returned, and is removed only
        // then.
        hasLuaScript = services.RunLauncherScript(this);
        if (progressPanel != null) DestroyImmediate(progressPanel);
        progressPanel = null;
        BootStep = 0;
    }

    /// <summary>The launcher's bus handlers: relaunch, online record, logout, language change, in this order.</summary>
    internal void SubscribeHandlers()
    {
        // The bus ignores an equal subscriber, so running this again after a relaunch does not
        // double the handlers.
        MsgCenter.Subscribe(SysMsgDef.Notify_ReLaunch, DoRelaunch);
        MsgCenter.Subscribe(SysMsgDef.Notify_RecordOnline, OnRecordOnline);
        MsgCenter.Subscribe(SysMsgDef.Notify_SessionExpired, Logout);
        MsgCenter.Subscribe(SysMsgDef.Notify_LocalizeChanged, LocalizeChanged);
    }

    private static IEnumerator<object?> InitConfig(BootServices services)
    {
        yield return services.InitResourceIndex();
        bool loaded = false;
        ConfigUtil.instance.init(() => loaded = true);
        while (!loaded) yield return null;
    }

    private void InitHttpConfig(BootServices services)
    {
        hintItem = checkLanHint(LoadLocalConfig());
        services.HandIdentity(hintItem);
        LoadHttpParam(services);
    }

    private static void LoadHttpParam(BootServices services)
    {
        var config = ConfigUtil.instance;
        services.LoadHttpParam(
            services.Language,
            config.loadStrValue("server", ""),
            config.loadIntValue("timeout", 5),
            config.loadIntValue("checkresourceTimeout", 60));
    }

    private static IEnumerator<object?> InitLoading(BootServices services)
    {
        services.InitMessageBoxes();
        bool done = false;
        services.InitLoading(() => done = true);
        while (!done) yield return null;
    }

    /// <summary>Opens the session, one attempt after the other; a warning box after every 6 failures in a row.</summary>
    private IEnumerator<object?> ConnectServer(BootServices services)
    {
        // Failures since the start or the last confirmed warning. Failures 1 to 5 lead to another
        // attempt, the sixth to the warning; confirming it sets 0, which allows six more.
        int count = 0;
        services.SetServerConnected(false);
        while (true)
        {
            bool connecting = true;
            // The callback only says that the attempt is over; success is read from
            // IsServerConnected.
            services.ConnectServer(() => connecting = false);
            while (connecting) yield return null;
            count++;
            if (services.IsServerConnected) break;
            if (count < 6)
            {
                // Gives the frame back between attempts, so one that fails inside the call cannot
                // loop within a single frame.
                yield return null;
                continue;
            }
            bool confirmed = false;
            var hint = hintItem;
            var (title, text) = (hint?.netError ?? "", hint?.netErrorDesp ?? "");
            if (SysDelegate.showWarning is { } warn)
            {
                warn(title, text, hint?.sure ?? "", () =>
                {
                    confirmed = true;
                    count = 0;
                });
            }
            else
            {
                // No message boxes yet: the warning goes to the log, and only a box can confirm it.
                Log.Warning("Launcher: no session after " + count + " attempts: " + title + " " + text);
            }
            while (!confirmed) yield return null;
        }
        services.CreateBanners();
    }

    /// <summary>Reads the built-in "UnzipHint" resource; null when it is missing or damaged.</summary>
    internal static UnzipHint? LoadLocalConfig() => UnzipHint.Parse(BuiltinResources.Load<TextAsset>("UnzipHint")?.text);

    /// <summary>The hint record of the player's language, else the last "default" one, else none.</summary>
    internal static LanHintItem? checkLanHint(UnzipHint? hints)
    {
        if (hints == null) return null;
        var language = Prefs.GetString("language", "");
        if (string.IsNullOrEmpty(language)) language = SystemInfo.systemLanguage.ToString();
        LanHintItem? pick = null, fallback = null;
        foreach (var item in hints.desp)
        {
            // There is no early exit, so the last match wins. For records default A, English B,
            // default C, an English player gets B and a player whose language is not listed gets
            // C.
            if (item.hasLan(language)) pick = item;
            else if (item.hasLan("default")) fallback = item;
        }
        return pick ?? fallback;
    }

    private void DoRelaunch(object? _)
    {
        foreach (var (_, clear) in Services.RelaunchClearList())
        {
            // Caught one by one, so a failing clear neither skips the rest nor prevents the new
            // boot.
            try { clear(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        AppData.instance.IsLogined = false;
        // A boot run still in progress would race the new one.
        StopTask(bootTask);
        // The stopped task can no longer reach its own removal of the panel.
        if (progressPanel != null) DestroyImmediate(progressPanel);
        bootTask = StartTask(DoInit());
    }

    private void OnRecordOnline(object? _)
    {
        Services.RecordOnline(1);
        onRecordOnline = true;
    }

    private void Logout(object? _)
    {
        // No report is sent here, and with the flag down a later quit sends none either.
        onRecordOnline = false;
        AppData.instance.IsLogined = false;
    }

    private void LocalizeChanged(object? _)
    {
        hintItem = checkLanHint(LoadLocalConfig());
        // The services get the new record before the broadcast, so subscribers reacting to it find
        // them up to date.
        Services.SetHintItem(hintItem);
        MsgCenter.Broadcast(SysMsgDef.Notify_Hint, hintItem);
    }

    protected override void OnApplicationFocus(bool focus) => DoResume(focus);

    private void DoResume(bool focus)
    {
        if (!focus)
        {
            inBackground = true;
            backgroundTime = Time.realtimeSinceStartup;
            return;
        }
        // Gaining focus without an earlier loss has no start time to measure from and is ignored.
        if (!inBackground) return;
        inBackground = false;
        var minutes = ConfigUtil.instance.loadIntValue("ReloadTimeAfterBackground", 10);
        // The limit is in minutes and must be exceeded: with 10, an absence of 600 seconds does
        // nothing and 601 asks for a reload.
        if (Time.realtimeSinceStartup - backgroundTime > minutes * 60f)
            MsgCenter.Broadcast(SysMsgDef.Notify_Reload);
    }

    protected override void OnApplicationQuit()
    {
        if (!onRecordOnline) return;
        Services.RecordOnline(2);
        // Lowered after the closing report, so a second quit callback does not send another.
        onRecordOnline = false;
        // The host keeps stepping frames a bounded moment so the report can leave.
        var services = Services;
        Application.DelayQuitWhile(() => services.BackgroundRequestPending);
    }

    protected override void OnDestroy()
    {
        // Mirrors SubscribeHandlers: a handler added there needs its line here, or the bus keeps
        // calling a destroyed launcher. Before step 18 these calls find nothing to remove.
        MsgCenter.Unsubscribe(SysMsgDef.Notify_ReLaunch, DoRelaunch);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_RecordOnline, OnRecordOnline);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_SessionExpired, Logout);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_LocalizeChanged, LocalizeChanged);
        if (scriptEnv != null) Services.ReleaseLauncherScript(this);
        // A newer launcher may have put itself here in its Awake; that one must stay.
        if (Instance == this) Instance = null;
    }
}
