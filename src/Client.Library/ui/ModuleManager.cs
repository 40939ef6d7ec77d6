using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// Decides which screen module is current: opens modules on a back stack (optionally hiding the
/// others), returns by one or more records, replaces the main module and clears all on relaunch. While
/// a change is under way <see cref="Showing"/> holds, further changes are dropped and the object cache
/// may not collect.
/// </summary>
[LuaType]
public sealed class ModuleManager : SingletonBehaviour<ModuleManager>
{
    private ModuleBase? currentModule;
    private readonly List<ModuleRecord> moduleList = [];
    private string mainModule = "";
    private bool isShowing;

    /// <summary>The forced-clear choice for modules whose script gives none.</summary>
    [LuaCallable] public bool defaultClearClear;

    /// <summary>Kept for the scripts; the framework does not read it.</summary>
    [LuaCallable] public int SortingLayer { get; set; }

    /// <summary>Where module objects are created and looked up by name; the manager's own object until a script sets it.</summary>
    [LuaCallable] public Transform? Parent { get; set; }

    [LuaCallable]
    public ModuleBase? CurrentModule
    {
        get => Alive(currentModule) ? currentModule : null;
        set => currentModule = value;
    }

    [LuaCallable] public string MainModule => mainModule;

    /// <summary>The busy flag; each change sets the object cache's collection switch to its negation.</summary>
    [LuaCallable]
    public bool Showing
    {
        get => isShowing;
        private set
        {
            if (isShowing == value) return;
            isShowing = value;
            ObjectCache.instance.CanGCCollect = !value;
        }
    }

    internal IReadOnlyList<ModuleRecord> BackStack => moduleList;

    private Transform ModuleParent => Parent != null && Parent.IsAlive ? Parent : transform;

    // ----- navigation -----

    [LuaCallable]
    public void OpenModule(string moduleName, object?[]? objs, int backStep = 0, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true)
    {
        var left = CurrentModule;
        if (left != null && left.ModuleName == moduleName) return;
        int index = ModuleShowingIndex(moduleName);
        if (index >= 0)
        {
            ReturnBack(moduleList.Count - index, onFinished);
            return;
        }
        if (Showing) return;
        Showing = true;

        ModuleBase module;
        try
        {
            module = CreateModule(moduleName);
            currentModule = module;
            left?.Disable();
        }
        catch
        {
            Showing = false;
            throw;
        }
        bool done = false;
        module.OnAssetCacheFinished = () =>
        {
            if (done) return;
            done = true;
            Complete(() => OpenContinuation(moduleName, module, left, backStep, withOthersHide, includeHideMain), onFinished);
        };
        EnterOrRelease(module, objs, false);
    }

    private void OpenContinuation(string moduleName, ModuleBase module, ModuleBase? left, int backStep, bool withOthersHide, bool includeHideMain)
    {
        if (Alive(left)) left!.HideAllShadow();
        else left = null;
        if (moduleName == mainModule)
        {
            clearWindow(left);
            Recycle(left);
            moduleList.Clear();
        }
        else if (left != null)
        {
            // Before the first module there is nothing to record or hide.
            var record = new ModuleRecord(left.ModuleName);
            if (backStep > 0) BackModules(backStep, module);
            var hidden = new List<string>();
            if (withOthersHide) HideModules(left, backStep, hidden, includeHideMain);
            if (backStep <= 0) record.backToShowModules.AddRange(hidden);
            moduleList.Add(record);
        }
        if (left != null && hasShowModule(withOthersHide, includeHideMain))
        {
            left.DoHide();
            if (left.gameObject.activeSelf) left.gameObject.SetActive(false);
        }
        if (Alive(module)) module.DoEnable();
    }

    [LuaCallable]
    public void ShowModule(string moduleName, object?[]? objs, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        OpenModule(moduleName, objs, 0, withOthersHide, onFinished, includeHideMain);

    [LuaCallable]
    public void TransTo(string moduleName, object?[]? objs, bool withOthersHide = false, ActionDelegate? onFinished = null, bool includeHideMain = true) =>
        OpenModule(moduleName, objs, 1, withOthersHide, onFinished, includeHideMain);

    [LuaCallable]
    public void ChangeModule(string moduleName, object?[]? objs, ActionDelegate? onFinished = null) =>
        OpenModule(moduleName, objs, moduleList.Count, false, onFinished, true);

    [LuaCallable] public void ReturnBack(ActionDelegate? onFinished = null) => ReturnBack(1, onFinished);

    [LuaCallable]
    public void ReturnBack(int step, ActionDelegate? onFinished = null)
    {
        step = Math.Min(step, moduleList.Count);
        if (step <= 0 || Showing) return;
        Showing = true;

        int targetIndex = moduleList.Count - step;
        var target = moduleList[targetIndex];
        var toDestroy = new List<string>();
        for (int i = moduleList.Count - 1; i > targetIndex; i--) toDestroy.Add(moduleList[i].moduleName);
        var toShow = new List<string>();
        foreach (var name in target.backToShowModules) addUnhideList(toShow, name);
        moduleList.RemoveRange(targetIndex, step);

        var targetModule = FindModule(target.moduleName);
        if (targetModule != null)
        {
            DoReturnBack(targetModule, toDestroy, toShow, onFinished);
            return;
        }
        try
        {
            targetModule = CreateModule(target.moduleName);
        }
        catch
        {
            Showing = false;
            throw;
        }
        bool done = false;
        var created = targetModule;
        created.OnAssetCacheFinished = () =>
        {
            if (done) return;
            done = true;
            DoReturnBack(created, toDestroy, toShow, onFinished);
        };
        EnterOrRelease(created, null, true);
    }

    [LuaCallable]
    public void ReturnToMainUI(ActionDelegate? onFinished = null)
    {
        if (moduleList.Count > 0) ReturnBack(moduleList.Count, onFinished);
    }

    [LuaCallable]
    public void ResetMainModule(string moduleName, ActionDelegate? onFinished = null, object?[]? objs = null)
    {
        var left = CurrentModule;
        if (left != null && left.ModuleName == moduleName) return;
        mainModule = moduleName;
        var module = CreateModule(moduleName);
        currentModule = module;
        bool done = false;
        module.OnAssetCacheFinished = () =>
        {
            if (done) return;
            done = true;
            clearWindow(left);
            moduleList.Clear();
            if (Alive(left)) Recycle(left);
            onFinished?.Invoke();
        };
        module.Enter(objs, false);
    }

    /// <summary>Relaunch reset: forgets the current module and destroys every module object at once.</summary>
    [LuaCallable]
    public override void Clear()
    {
        currentModule = null;
        mainModule = "";
        defaultClearClear = false;
        SortingLayer = 0;
        Showing = false;
        var parent = ModuleParent;
        for (int i = moduleList.Count - 1; i >= 0; i--) Recycle(FindModule(moduleList[i].moduleName));
        moduleList.Clear();
        for (int i = parent.childCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).gameObject);
    }

    /// <summary>True when a current module exists and the view belongs to it.</summary>
    [LuaCallable]
    public bool isAvailable(ViewBase view) => CurrentModule is { } current && current.isAvaible(view);

    // ----- the steps -----

    /// <summary>A new module object named after the part of the name after its last ".", stretched over the parent.</summary>
    internal ModuleBase CreateModule(string moduleName)
    {
        var objName = LastSegment(moduleName);
        var go = new SceneObject(objName, rect: true);
        go.transform.SetParent(ModuleParent, false);
        go.rectTransform!.Stretch();
        var type = ModuleType(moduleName) ?? ModuleType(objName) ?? typeof(ModuleBase);
        var module = (ModuleBase)(go.GetComponent(type) ?? go.AddComponent(type));

        var render = new SceneObject("render", rect: true);
        render.transform.SetParent(go.transform, false);
        render.rectTransform!.Stretch();
        var image = render.AddComponent<RawImage>();
        image.raycastTarget = false;
        var canvas = render.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        canvas.sortingLayerName = "UILayer";
        render.SetActive(false);
        render.transform.SetAsFirstSibling();
        module.rawImage = image;
        return module;
    }

    /// <summary>Ends and destroys one module, then clears its group.</summary>
    internal void Recycle(ModuleBase? module)
    {
        if (!Alive(module)) return;
        var name = module!.ModuleName;
        var force = module.ForceClearModule;
        try
        {
            module.Exit();
        }
        finally
        {
            module.gameObject.SetActive(false);
            DestroyImmediate(module.gameObject);
            ObjectCache.instance.ClearGroup(name, force);
        }
    }

    /// <summary>Pops exactly <paramref name="backStep"/> records (at most all), recycling their modules; the new module survives.</summary>
    private void BackModules(int backStep, ModuleBase survivor)
    {
        int count = Math.Min(backStep, moduleList.Count);
        for (int i = 0; i < count; i++)
        {
            var record = moduleList[^1];
            moduleList.RemoveAt(moduleList.Count - 1);
            var m = FindModule(record.moduleName);
            if (m != null && m != survivor) Recycle(m);
        }
    }

    private void HideModules(ModuleBase left, int backStep, List<string> hidden, bool hideMain)
    {
        void Hide(ModuleBase m)
        {
            m.DoHide();
            m.gameObject.SetActive(false);
            hidden.Add(m.ModuleName);
        }
        if (backStep <= 0 && Alive(left) && left.gameObject.activeSelf && (hideMain || left.ModuleName != mainModule))
            Hide(left);
        int lowest = hideMain ? 0 : 1;
        for (int i = moduleList.Count - 1; i >= lowest; i--)
        {
            var m = FindModule(moduleList[i].moduleName);
            if (m != null && m.gameObject.activeSelf) Hide(m);
        }
    }

    private bool hasShowModule(bool withOthersHide, bool includeHideMain) =>
        moduleList.Count > 0 && !(withOthersHide && includeHideMain);

    private static void addUnhideList(List<string> list, string name)
    {
        if (!list.Contains(name)) list.Add(name);
    }

    /// <summary>The index of the first record from the bottom naming the module, or -1.</summary>
    private int ModuleShowingIndex(string moduleName) => moduleList.FindIndex(r => r.moduleName == moduleName);

    /// <summary>Recycles the modules of the records from the top down, except the left module.</summary>
    private void clearWindow(ModuleBase? left)
    {
        for (int i = moduleList.Count - 1; i >= 0; i--)
        {
            var m = FindModule(moduleList[i].moduleName);
            if (m != null && m != left) Recycle(m);
        }
    }

    private void DoReturnBack(ModuleBase target, List<string> toDestroy, List<string> toShow, ActionDelegate? onFinished)
    {
        bool finished = false;
        ModuleBase? left = null;
        try
        {
            for (int i = toDestroy.Count - 1; i >= 0; i--) Recycle(FindModule(toDestroy[i]));
            left = CurrentModule;
            currentModule = target;
            if (target.ShowingShadowViewCount > 0)
            {
                left?.HideAllShadow();
                target.ShowShadowWhenReturnBack();
            }
            foreach (var name in toShow) Unhide(FindModule(name));
            Unhide(target);
            left?.BeoforeReturnBack();
        }
        catch
        {
            Showing = false;
            throw;
        }
        if (left == null || left == target)
        {
            Complete(() => target.DoEnable(), onFinished);
            return;
        }
        left.doBackAnimation(() =>
        {
            if (finished) return;
            finished = true;
            Complete(() =>
            {
                Recycle(left);
                if (Alive(target)) target.DoEnable();
            }, onFinished);
        });
    }

    // A change whose entry fails in the framework itself must not hold the busy flag for ever.
    private void EnterOrRelease(ModuleBase module, object?[]? objs, bool isBack)
    {
        try
        {
            module.Enter(objs, isBack);
        }
        catch
        {
            Showing = false;
            throw;
        }
    }

    private static void Unhide(ModuleBase? m)
    {
        if (m == null || m.gameObject.activeSelf) return;
        m.gameObject.SetActive(true);
        m.DoUnhide();
    }

    /// <summary>Runs a change's last steps and its caller's callback, then clears the busy flag whatever fails.</summary>
    private void Complete(Action steps, ActionDelegate? onFinished)
    {
        try
        {
            steps();
            onFinished?.Invoke();
        }
        finally
        {
            Showing = false;
        }
    }

    private ModuleBase? FindModule(string name)
    {
        var t = ModuleParent.Find(name);
        return t != null ? t.gameObject.GetComponent<ModuleBase>() : null;
    }

    // Only registered component types are found by a name, and only module classes among them.
    private static Type? ModuleType(string name) =>
        ComponentTypes.Find(name) is { } t && typeof(ModuleBase).IsAssignableFrom(t) ? t : null;

    internal static string LastSegment(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[(dot + 1)..];
    }
}
