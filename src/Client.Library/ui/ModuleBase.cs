/*
 * Drives a screen from loading to teardown, sharing control between the manager, the asset cache
 * and a Lua script. Enter loads the script and starts caching; OnCacheFinished leads to
 * CallOnEnter, whose completion runs OnAssetCacheFinished, the continuation through which the
 * manager finishes the navigation and so must be set before Enter. After that, views are found
 * through viewDict, their masks are ordered by hasShowViewList, and withHides remembers what a
 * view covered so that HideView can restore it. Exit closes this cycle and has to run while the
 * script environment still exists. Callbacks may arrive late or twice, so they are guarded by
 * IsOn, the entry number and local flags.
 */
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// One screen module: a scene object under the module parent whose behaviour lives in the Lua
/// environment of ModuleName + ".lua". It caches the assets its script names under its own group,
/// hands control to "OnEnter", creates its views in view holders (each a canvas on "UILayer") with
/// their view models, shows and hides them, keeps the mask stack and plays its music from table "BGM".
/// </summary>
[LuaType]
[RegisterComponent]
public class ModuleBase : Behaviour, IModule
{
    /// <summary>
    /// The manager's Recycle clears the asset group named after the module, so assets cached under
    /// this separate name are not dropped with it.
    /// </summary>
    public const string PermanentGroup = "Permanent";

    private object?[]? param;

    /// <summary>The navigation continuation; run by the completion that "OnEnter" receives.</summary>
    [LuaCallable] public ActionDelegate? OnAssetCacheFinished;

    /// <summary>
    /// Keyed by view name, ignoring case. Destroyed views are not removed, so lookups go through
    /// CheckView or LiveViews, which filter with Alive.
    /// </summary>
    private readonly Dictionary<string, ViewBase> viewDict = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<ViewBase, string> viewNameDict = [];
    private readonly List<ViewModelBase> modelList = [];
    /// <summary>
    /// Maps a shown view's name to the views that were deactivated for it; ShowView writes the
    /// record and HideView consumes it.
    /// </summary>
    private readonly Dictionary<string, HideViewInfo> withHides = new(StringComparer.OrdinalIgnoreCase);

    [LuaCallable] public bool bgm = true;

    private LuaTable? scriptEnv;
    private bool hasLuaScript;

    [LuaCallable] public bool IsReturnBack { get; set; }

    /// <summary>
    /// The mask stack, with the newest view last. Only the last view should show its shadow:
    /// ShowView pushes, BeforeHideView removes and hands the shadow back to the view below.
    /// </summary>
    private readonly List<ViewBase> hasShowViewList = [];

    [LuaCallable] public RawImage? rawImage;

    /// <summary>
    /// Read when caching finishes, not in Enter, so the script can still change it from "DoInit".
    /// </summary>
    [LuaCallable] public bool enableRender = true;

    /// <summary>
    /// True from Enter to Exit; asset and snapshot callbacks that arrive outside that span are
    /// ignored.
    /// </summary>
    [LuaCallable] public bool IsOn { get; set; }

    // Each entry hands out its own completion, which acts once.
    private int entry;

    /// <summary>
    /// The object's name is also the script name, the asset group, the key in table "BGM" and the
    /// name the manager finds the module by, so renaming the object breaks these links.
    /// </summary>
    [LuaCallable] public string ModuleName => gameObject.name;

    internal bool HasScript => hasLuaScript;
    internal IReadOnlyList<ViewModelBase> Models => modelList;
    internal IReadOnlyList<ViewBase> MaskStack => hasShowViewList;

    // ----- entry and the module's steps -----

    /// <summary>Loads the script, then caches the assets it names; "OnEnter" follows when they are cached.</summary>
    [LuaCallable]
    public void Enter(object?[]? objs, bool isBack = false)
    {
        // Set before caching starts, because OnCacheFinished gives up when this is false, even if
        // the cache were to call back at once.
        IsOn = true;
        IsReturnBack = isBack;
        var name = ModuleName;
        // The return value decides whether "DoInit" runs here, while the callback can still change
        // the flag for a load that reports its outcome later.
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, name, name, loaded: ok => hasLuaScript = ok);
        if (hasLuaScript) Hook("DoInit");
        else Log.Error($"Module {name}: its script {name}.lua is missing or did not run; the module opens without it");
        // Kept in a field because "OnEnter" receives it only after caching, when this call may be
        // long over.
        param = objs;
        ObjectCache.instance.CacheAssets(false, name, OnCacheUpdate, OnCacheFinished, AssetNames(param));
        var permanent = PermanentAsset(param);
        if (permanent.Length > 0) ObjectCache.instance.CacheAssets(true, PermanentGroup, null, OnCachePermanent, permanent);
    }

    /// <summary>
    /// Runs during Enter, right after "DoInit". A subclass can override it to name assets in code;
    /// without a script the result is an empty array.
    /// </summary>
    protected virtual string[] AssetNames(object?[]? objs) => Names(HookResult("AssetNames", objs));

    protected virtual int[] ResourceIds(int[] resourceItemIds)
    {
        var got = HookResult("ResourceIds", resourceItemIds);
        // Lua tables count from 1, hence the range. A table {5, 7} becomes [5, 7], a nil slot
        // becomes 0, and a result that is neither an array nor a table gives an empty array.
        return got switch
        {
            int[] ids => ids,
            LuaTable t => [.. Enumerable.Range(1, (int)t.Length).Select(i => Convert.ToInt32(t[i] ?? 0))],
            _ => [],
        };
    }

    protected virtual string[] PermanentAsset(object?[]? objs) => Names(HookResult("PermanentAsset", objs));

    protected virtual void OnCacheFinished()
    {
        // Caching can end after Exit or after the object was destroyed; entering then would run on
        // a released script.
        if (!IsOn || !Alive(this)) return;
        // A snapshot callback keeps the number it was given. If caching finishes twice, the first
        // callback holds 1 while entry is 2, and CallOnEnter drops it.
        int mine = ++entry;
        // With a snapshot, "OnEnter" waits until the screen has been captured into rawImage;
        // without a script, with rendering off or with no snapshot service it runs directly.
        if (hasLuaScript && enableRender && ModuleServices.RendererScreen is { } snapshot)
            snapshot(rawImage, () => CallOnEnter(mine));
        else CallOnEnter(mine);
        PlayBGM();
    }

    protected virtual void OnCachePermanent() => Hook("OnPermanent");

    private void OnCacheUpdate(float progress) => Hook("OnCacheUpdate", progress);

    private void CallOnEnter(int mine)
    {
        if (!IsOn || !Alive(this) || mine != entry) return;
        bool done = false;
        // The script may keep this delegate and call it later or repeatedly. The flag lets it act
        // once, and the field is read at call time, so after Exit has cleared it the call does
        // nothing.
        ActionDelegate completion = () =>
        {
            if (done) return;
            done = true;
            OnAssetCacheFinished?.Invoke();
        };
        if (!hasLuaScript)
        {
            completion();
            return;
        }
        var status = scriptEnv!.CallHook("OnEnter", param, completion);
        if (status == LuaCallStatus.Missing)
            Log.Error($"Module {ModuleName}: its script has no OnEnter; the module opens without it");
        else if (status == LuaCallStatus.Failed)
            Log.Error($"Module {ModuleName}: OnEnter raised an error; the module opens all the same");
        // When "OnEnter" succeeds, the script itself must call the completion. In the other cases
        // it is run here, since the manager stays busy and drops further navigation until it
        // comes. If the script had already called it before failing, the flag swallows this second
        // call.
        if (status != LuaCallStatus.Ok) completion();
    }

    /// <summary>Starts the module's music from table "BGM" unless it is already playing.</summary>
    [LuaCallable]
    public void PlayBGM()
    {
        if (!bgm) return;
        var table = ResTableContainer.instance.GetTable("BGM");
        if (table == null || !table.HasKey(ModuleName)) return;
        var name = table.Get(ModuleName, "BGMName");
        var music = AudioManager.instance;
        // A track that is already playing is left alone, so moving between modules with the same
        // music does not restart it.
        if (string.IsNullOrEmpty(name) || name == music.CurBGMusic) return;
        music.PlayBg(name, true, 2.0f, 1.0f);
    }

    [LuaCallable]
    public void DoEnable()
    {
        ShowResourceItems();
        // Iterates over a copy, because a model may call CreateModel from its hook, and adding to
        // the list during the loop would throw.
        foreach (var model in modelList.ToArray()) model.DoEnable();
        Hook("DoEnable");
    }

    [LuaCallable]
    public void Disable()
    {
        foreach (var model in modelList.ToArray()) model.Disable();
        if (scriptEnv is { IsAlive: true }) scriptEnv.CallHook("Disable");
    }

    [LuaCallable]
    public void DoHide()
    {
        // The manager calls this before it deactivates the module's object, while the open views
        // still count as active; in the other order they would be skipped.
        foreach (var view in LiveViews()) if (view.isActiveAndEnabled) view.DoHide();
        Hook("OnDoHide");
    }

    [LuaCallable]
    public void DoUnhide()
    {
        // The counterpart of DoHide: the manager activates the object first and then calls this,
        // so that the views pass the active check.
        foreach (var view in LiveViews()) if (view.isActiveAndEnabled) view.DoUnhide();
        Hook("OnDoUnhide");
        ShowResourceItems();
        PlayBGM();
    }

    /// <summary>Ends the module before its object is destroyed: its views and models, its script, its environment.</summary>
    [LuaCallable]
    public void Exit()
    {
        if (rawImage != null && rawImage.texture != null)
        {
            DestroyImmediate(rawImage.texture);
            rawImage.texture = null;
        }
        // Cleared before anything is torn down, so a cache or snapshot callback that arrives from
        // here on finds the module off and stops.
        IsOn = false;
        foreach (var view in LiveViews()) view.OnExit();
        foreach (var model in modelList.ToArray()) model.OnExit();
        Hook("OnExit");
        // Views, models and "OnExit" come first because they may still need the environment. Once
        // the flag below is false, Hook and HookResult do nothing instead of using the released
        // environment.
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
        OnAssetCacheFinished = null;
        ModuleServices.GuideViewChanged?.Invoke();
    }

    /// <summary>The script's "forceClear" when it has one, else the manager's default.</summary>
    [LuaCallable]
    public bool ForceClearModule
    {
        get
        {
            // The manager reads this before Exit, while the script can still answer. Only a first
            // result that is the boolean true counts; nil or a number gives false.
            if (scriptEnv is { IsAlive: true } env && env.HasFunction("forceClear"))
                return env.CallHookWithResults("forceClear") is [true, ..];
            return ModuleManager.instance.defaultClearClear;
        }
    }

    [LuaCallable] public bool isAvaible(ViewBase view) => view != null && viewNameDict.TryGetValue(view, out var n) && !string.IsNullOrEmpty(n);

    [LuaCallable] public void freezeSkein(bool freeze) { }

    // ----- views and view models -----

    /// <summary>A view holder (a canvas on "UILayer" with a raycaster) and the window under it; null when the template is not cached.</summary>
    [LuaCallable]
    public ViewBase? CreateView(string viewName)
    {
        var holder = new SceneObject(viewName, rect: true);
        holder.transform.SetParent(transform, false);
        holder.rectTransform!.Stretch();
        var canvas = holder.GetOrAddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        canvas.sortingLayerName = "UILayer";
        holder.GetOrAddComponent<GraphicRaycaster>();
        // The holder keeps the full view name, while the template is looked up by its last
        // segment: "login.LoginView" uses the template "LoginView".
        var window = CreateWindow(viewName, holder.transform);
        if (window == null)
        {
            Log.Error($"Module {ModuleName}: the view {viewName} cannot be created, its template is not cached");
            // Without this an empty active canvas would stay under the module, where
            // hasOriginalView would count it as a view and a parentView lookup could find it.
            DestroyImmediate(holder);
            return null;
        }
        var view = window.GetComponent<ViewBase>() ?? window.AddComponent<ViewBase>();
        view.Module = this;
        // A second call with the same name builds another holder and points the entry at the new
        // view, which is why OpenView looks for a living view first.
        viewDict[viewName] = view;
        viewNameDict[view] = viewName;
        return view;
    }

    protected SceneObject? CreateWindow(string windowName, Transform parent)
    {
        var go = ObjectCache.instance.CreateObject(ModuleManager.LastSegment(windowName), false, parent);
        go?.EnsureRectTransform();
        return go;
    }

    protected SceneObject? CreateItem(string windowName, SceneObject grid)
    {
        var name = ModuleManager.LastSegment(windowName);
        var go = ObjectCache.instance.CreateObject(name, false, grid.transform);
        if (go == null) return null;
        go.EnsureRectTransform();
        go.name = name;
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = System.Numerics.Vector3.One;
        return go;
    }

    /// <summary>The module's view model of that name, made on first use.</summary>
    [LuaCallable]
    public ViewModelBase CreateModel(string modelName)
    {
        // Unlike view names, model names are compared with case, so "Login" and "login" give two
        // models.
        foreach (var m in modelList) if (m.ModelName == modelName) return m;
        var model = new ViewModelBase(modelName) { Module = this };
        modelList.Add(model);
        return model;
    }

    [LuaCallable]
    public ViewBase? BindViewAndModel(string viewName, string? modelName)
    {
        var view = CreateView(viewName);
        if (view == null || string.IsNullOrEmpty(modelName)) return view;
        BindViewAndModel(CreateModel(modelName), view);
        return view;
    }

    [LuaCallable]
    public void BindViewAndModel(ViewModelBase model, ViewBase view)
    {
        // Links both directions. CreateModel returns the same model for a repeated name, so
        // several views can be bound to one model.
        view.BindingContext = model;
        model.addViewListener(view);
    }

    [LuaCallable]
    public ViewBase? OpenView(string viewName, string? modelName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = null)
    {
        var view = CheckView(viewName);
        // A view that is still alive is reused with the binding it has; modelName matters only
        // when the view must be created.
        if (view == null || !Alive(view.gameObject)) view = BindViewAndModel(viewName, modelName);
        if (view == null) return null;
        ShowView(view, enableAnimation, hideSameModuleView, parentView);
        return view;
    }

    [LuaCallable]
    public void ShowView(string viewName, bool enableAnimation = true, bool hideSameModuleView = false, string? parentView = null)
    {
        var view = CheckView(viewName);
        if (view == null)
        {
            Log.Info(viewName + " not exist!");
            return;
        }
        ShowView(view, enableAnimation, hideSameModuleView, parentView);
    }

    [LuaCallable]
    public void ShowView(ViewBase view, bool enableAnimation, bool hideSameModuleView, string? parentView)
    {
        // The view must sit under a holder. HideView switches off the holder rather than the view,
        // so both are checked here.
        var holder = view.transform.parent!.gameObject;
        if (!holder.activeSelf) holder.SetActive(true);
        if (!view.gameObject.activeSelf) view.gameObject.SetActive(true);
        if (view.Shadow == ShadowType.Shadow)
        {
            if (hasShowViewList.Count > 0) hasShowViewList[^1].HideShadow();
            hasShowViewList.Add(view);
            view.ReShowShadow();
        }
        // A view that CreateView did not register has no entry and goes by its object name.
        var name = viewNameDict.GetValueOrDefault(view) ?? view.name;
        if (hideSameModuleView)
        {
            withHides.Remove(name);
            var info = new HideViewInfo(name);
            foreach (var (key, other) in viewDict.ToArray())
            {
                // Only views visible now are recorded, so hiding this view later does not bring up
                // ones that were already closed. With A and B open and C hidden, showing A records
                // just B.
                if (!Alive(other) || !other.gameObject.activeInHierarchy || string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) continue;
                info.hideNames.Add(key);
                Deactive(key, false);
            }
            withHides[name] = info;
        }
        if (!string.IsNullOrEmpty(parentView) && transform.Find(parentView) is { } after && after != holder.transform)
        {
            // Taking the holder out of its old place shifts later siblings down by one. Holder at
            // 1 and target at 3: the target moves to 2, so index 3 is right behind it. Holder at 4
            // and target at 1: nothing before it moves, so the index is 2.
            int at = after.GetSiblingIndex();
            holder.transform.SetSiblingIndex(holder.transform.GetSiblingIndex() < at ? at : at + 1);
        }
        view.OnOpen(enableAnimation);
    }

    [LuaCallable]
    public void HideView(string viewName, bool enableAnimation = true, ActionDelegate? onHided = null)
    {
        if (CheckView(viewName) is { } view) HideView(view, enableAnimation, onHided);
    }

    [LuaCallable]
    public void HideView(ViewBase view, bool enableAnimation, ActionDelegate? onHided)
    {
        var name = viewNameDict.GetValueOrDefault(view) ?? view.name;
        // Removing the record makes the restore happen once, and doing it before the animation
        // means the covered views are already back while this one closes. The mask stack is not
        // touched here; BeforeHideView does that.
        if (withHides.Remove(name, out var info))
            foreach (var hidden in info.hideNames) Active(hidden);
        bool done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            // A view destroyed during its animation ends here, and onHided is then not called.
            if (!Alive(view)) return;
            view.OnClose();
            var holder = view.transform.parent?.gameObject;
            // The holder is only deactivated and the view stays registered, so ShowView can open
            // it again without building it anew.
            if (holder != null && holder.activeSelf) holder.SetActive(false);
            onHided?.Invoke();
            ModuleServices.GuideViewChanged?.Invoke();
        }
        if (enableAnimation) view.doBackAnimation(Finish);
        else Finish();
    }

    [LuaCallable]
    public void BeforeHideView(string viewName)
    {
        var view = CheckView(viewName);
        if (view == null || view.Shadow != ShadowType.Shadow) return;
        view.HideShadow();
        hasShowViewList.Remove(view);
        // With A below B in the stack, hiding B gives the shadow back to A.
        if (hasShowViewList.Count > 0) hasShowViewList[^1].ReShowShadow();
    }

    /// <summary>
    /// Tests the view and its holder but not the module's own object, because the manager asks this
    /// of the module it returns to before reactivating it.
    /// </summary>
    [LuaCallable]
    public int ShowingShadowViewCount => hasShowViewList.Count(v => Alive(v) && v.gameObject.activeSelf && v.transform.parent!.gameObject.activeSelf);

    [LuaCallable]
    public void HideAllShadow()
    {
        // Leaves the stack as it is, so ShowShadowWhenReturnBack can later restore the shadow of
        // the last view.
        foreach (var v in hasShowViewList) if (Alive(v)) v.HideShadow();
    }

    [LuaCallable]
    public void ShowShadowWhenReturnBack()
    {
        if (hasShowViewList.Count > 0 && Alive(hasShowViewList[^1])) hasShowViewList[^1].ReShowShadow();
    }

    [LuaCallable]
    public void Active(string viewName)
    {
        if (CheckView(viewName) is not { } view) return;
        view.Active();
        ModuleServices.GuideViewChanged?.Invoke();
    }

    [LuaCallable]
    public void Deactive(string viewName, bool enableGuideChange = true)
    {
        if (CheckView(viewName) is not { } view) return;
        view.Deactive();
        if (enableGuideChange) ModuleServices.GuideViewChanged?.Invoke();
    }

    /// <summary>Plays the close animation of every active view; calls back once when all have reported (at once when none is active).</summary>
    [LuaCallable]
    public void doBackAnimation(ActionDelegate? onFinished)
    {
        var active = LiveViews().Where(v => v.isActiveAndEnabled).ToList();
        // With no view to report, the count below could never be reached, and the manager, which
        // waits for this callback before recycling the module, would stay busy.
        if (active.Count == 0)
        {
            onFinished?.Invoke();
            return;
        }
        int reports = 0;
        foreach (var view in active)
        {
            // Declared inside the loop so that each view has its own flag. With three views, one
            // reporting twice still counts once, and onFinished runs at the third distinct report;
            // a view that never reports holds it back.
            bool reported = false;
            view.doBackAnimation(() =>
            {
                if (reported) return;
                reported = true;
                if (++reports == active.Count) onFinished?.Invoke();
            });
        }
    }

    [LuaCallable]
    public void BeoforeReturnBack()
    {
        foreach (var view in LiveViews()) view.BeoforeReturnBack();
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    [LuaCallable] public ViewBase? CheckView(string viewName) =>
        viewName != null && viewDict.TryGetValue(viewName, out var v) && Alive(v) ? v : null;

    [LuaCallable] public ViewBase? CheckActiveView(string viewName) =>
        CheckView(viewName) is { } v && v.gameObject.activeInHierarchy ? v : null;

    [LuaCallable]
    public bool hasOriginalView(ViewBase view)
    {
        var holder = view.transform.parent;
        // Only a view whose holder is a direct child of this module can be compared by sibling
        // index.
        if (holder == null || holder.parent != transform) return false;
        int index = holder.GetSiblingIndex();
        for (int i = 0; i < index; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // True when another active child comes before the holder. The snapshot image is left
            // out, since the manager places it first and it is no view.
            if ((rawImage == null || child != rawImage.gameObject) && child.activeSelf) return true;
        }
        return false;
    }

    protected override void Update()
    {
        // Works on a copy because an update may create models, and skips models that have no
        // enabled view.
        foreach (var model in modelList.ToArray())
            if (model.HasEnableView()) model.DoUpdate();
    }

    // ----- module-level navigation -----

    [LuaCallable] public void ResetMainModule(string moduleName, ActionDelegate? onFinished = null) => ModuleManager.instance.ResetMainModule(moduleName, onFinished, null);

    [LuaCallable]
    public void OpenModule(string moduleName, object?[]? objs, int backStep = 0, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        ModuleManager.instance.OpenModule(moduleName, objs, backStep, withOthersHide, onFinished, includeHideMain);

    [LuaCallable]
    public void ShowModule(string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        ModuleManager.instance.OpenModule(moduleName, objs, 0, withOtherClose, onFinished, includeHideMain);

    /// <summary>
    /// A back step of 1 makes the manager pop one record before it records the module being left,
    /// unless the main module is being opened.
    /// </summary>
    [LuaCallable]
    public void TransTo(string moduleName, object?[]? objs, bool withOtherClose = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        ModuleManager.instance.OpenModule(moduleName, objs, 1, withOtherClose, onFinished, includeHideMain);

    [LuaCallable] public void ReturnBack(ActionDelegate? onFinished = null) => ModuleManager.instance.ReturnBack(1, onFinished);
    [LuaCallable] public void ReturnToMainUI(ActionDelegate? onFinished = null) => ModuleManager.instance.ReturnToMainUI(onFinished);
    [LuaCallable] public void ReturnBack(int step, ActionDelegate? onFinished = null) => ModuleManager.instance.ReturnBack(step, onFinished);
    /// <summary>
    /// The manager takes the current depth of its back stack as the back step, so the existing
    /// records are popped before this module is recorded.
    /// </summary>
    [LuaCallable] public void ChangeModule(string moduleName, object?[]? objs, ActionDelegate? onFinished = null) => ModuleManager.instance.ChangeModule(moduleName, objs, onFinished);

    // ----- helpers -----

    private List<ViewBase> LiveViews() => [.. viewDict.Values.Where(v => Alive(v))];

    private void ShowResourceItems()
    {
        // The [0] is what the script's "ResourceIds" receives as its argument; without a script
        // the handler gets an empty array instead.
        var ids = ResourceIds([0]);
        ModuleServices.ShowResourceItemInModule?.Invoke(ids);
    }

    private void Hook(string name)
    {
        // The flag stands for a loaded environment, which is why scriptEnv is used without a null
        // test. The returned status is ignored, so a hook the script lacks goes unreported.
        if (hasLuaScript) scriptEnv!.CallHook(name);
    }

    private void Hook<T>(string name, T arg)
    {
        if (hasLuaScript) scriptEnv!.CallHook(name, arg);
    }

    private object? HookResult(string name, object? arg)
    {
        if (!hasLuaScript) return null;
        // The argument is wrapped in a one-element array, so an array such as the entry parameters
        // reaches the script as one value and is not spread over several.
        var results = scriptEnv!.CallHookWithResults(name, [arg]);
        return results is { Length: > 0 } ? results[0] : null;
    }

    /// <summary>
    /// Entries that are not strings are dropped: {"a", 3, "b"} gives ["a", "b"]. A single string is
    /// not a list of objects and yields an empty array, so a script must return a table even for
    /// one name.
    /// </summary>
    private static string[] Names(object? value) => value switch
    {
        string[] names => names,
        LuaTable t => [.. Enumerable.Range(1, (int)t.Length).Select(i => t[i] as string).OfType<string>()],
        IEnumerable<object?> list => [.. list.OfType<string>()],
        _ => [],
    };
}
