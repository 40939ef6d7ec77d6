using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The load-progress box. Its whole look lives in the script named after its object ("DoInit", "OnOpen",
/// "OnUpdateProcess", "OnHide"); a missing hook or script makes the call do nothing.
/// </summary>
[LuaType, RegisterComponent]
public sealed class LoadUIView : Behaviour
{
    private LuaTable? scriptEnv;
    private bool hasLuaScript;

    internal bool HasScript => hasLuaScript;

    protected override void Awake()
    {
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, ViewBase.ScriptNameOf(name), name, "DoInit", ok => hasLuaScript = ok);
    }

    protected override void OnDestroy()
    {
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
    }

    [LuaCallable]
    public void Open(ActionDelegate? onFinished)
    {
        if (hasLuaScript) scriptEnv!.CallHook("OnOpen", (object?)null, onFinished);
    }

    [LuaCallable]
    public void DoUpdateProcess(float process)
    {
        if (hasLuaScript) scriptEnv!.CallHook("OnUpdateProcess", process);
    }

    [LuaCallable]
    public void Hide(ActionDelegate? onFinished)
    {
        if (hasLuaScript) scriptEnv!.CallHook("OnHide", (object?)null, onFinished);
    }
}
