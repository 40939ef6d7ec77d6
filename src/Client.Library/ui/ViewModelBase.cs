using Client.Library.Binding;
using Client.Library.Scripting;

namespace Client.Library.UI;

/// <summary>
/// A scripted view model: one per model name in a module, its own Lua environment from modelName + ".lua",
/// the views bound to it, commands from them and notifications to them.
/// </summary>
[LuaType]
public class ViewModelBase : IModuleMember
{
    private readonly List<IView> viewListener = [];
    private readonly string modelName;
    private LuaTable? scriptEnv;
    private bool hasLuaScript;
    private bool updateLoaded;
    private LuaFunction? updateAction;

    [LuaCallable]
    public ViewModelBase(string modelName)
    {
        this.modelName = modelName ?? "";
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, this.modelName, this.modelName, "DoInit");
    }

    [LuaCallable] public string ModelName => modelName;

    [LuaCallable] public IModule? Module { get; set; }

    internal bool HasScript => hasLuaScript;

    internal IReadOnlyList<IView> Views => viewListener;

    /// <summary>Some bound view is active in the hierarchy and enabled.</summary>
    [LuaCallable]
    public bool HasEnableView()
    {
        foreach (var v in viewListener)
            if (v is ViewBase view && view.isActiveAndEnabled) return true;
        return false;
    }

    [LuaCallable] public void ReceiveCommand(string command, object?[]? paramObject) => Hook("OnCommand_" + command, paramObject);

    [LuaCallable]
    public void addViewListener(IView view)
    {
        if (view != null && !viewListener.Contains(view)) viewListener.Add(view);
    }

    [LuaCallable] public void removeViewListener(IView view) => viewListener.Remove(view);

    [LuaCallable]
    public void OnExit()
    {
        Hook("DoOnExit");
        viewListener.Clear();
        updateAction?.Dispose();
        updateAction = null;
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
        Module = null;
    }

    [LuaCallable]
    public void DoUpdate()
    {
        if (!hasLuaScript) return;
        if (!updateLoaded)
        {
            updateLoaded = true;
            updateAction = scriptEnv!.RawGet("Update") as LuaFunction;
        }
        updateAction?.Call();
    }

    [LuaCallable]
    public void SendNotification(string notification, object?[]? param)
    {
        // A view may unbind itself while notified.
        foreach (var view in viewListener.ToArray()) view.OnNotification(notification, param);
    }

    [LuaCallable] public void InitProperties() => Hook("InitProperties");
    [LuaCallable] public void DoEnable() => Hook("DoEnable");
    [LuaCallable] public void Disable() => Hook("Disable");

    [LuaCallable] public int round(double value) => ViewBase.RoundHalfEven(value);

    // ----- navigation, through the module (the rest: ModuleMemberNavigation) -----

    /// <summary>Note the argument order: the callback before the animation switch.</summary>
    [LuaCallable]
    public void HideView(string viewName, ActionDelegate? onHidedCbk = null, bool enableAnimation = true)
    {
        if (Module == null) return;
        Module.BeforeHideView(viewName);
        Module.HideView(viewName, enableAnimation, onHidedCbk);
    }

    private void Hook(string name)
    {
        if (hasLuaScript) scriptEnv!.CallHook(name);
    }

    private void Hook<T>(string name, T arg)
    {
        if (hasLuaScript) scriptEnv!.CallHook(name, arg);
    }
}
