/*
 * Connects the currency bar to its Lua script: Awake loads it, the two public methods forward ids
 * and updates to it, and OnDestroy releases it. Without a script both methods do nothing.
 */
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>The top bar's component: its script, named after the object, shows the currencies.</summary>
[LuaType]
[RegisterComponent]
public sealed class ResourceTopView : Behaviour
{
    private LuaTable? scriptEnv;
    private bool hasLuaScript;

    [LuaCallable] public RectTransform? item0;
    [LuaCallable] public RectTransform? item1;

    protected override void Awake()
    {
        var name = gameObject.name;
        // Drops an instance suffix: "ResourceTopView(Clone)" is cut at 15 to "ResourceTopView".
        // Renaming the object therefore changes which script is loaded.
        int cut = name.IndexOf('(');
        if (cut >= 0) name = name[..cut];
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, name.Trim(), firstHook: "DoInit");
    }

    [LuaCallable]
    public void InitResourceTopView(int[] ids)
    {
        if (hasLuaScript && scriptEnv is { IsAlive: true } env) env.CallHook("InitResourceTopView", ids);
    }

    [LuaCallable]
    public void UpdateResourceTopView()
    {
        if (hasLuaScript) LuaEnvironment.Call(scriptEnv, "OnUpdateResource");
    }

    protected override void OnDestroy() => LuaEnvironment.Release(ref scriptEnv);
}
