using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library;

/// <summary>
/// Gives a scene object a Lua environment running "<see cref="luaName"/>.lua", with the hooks "DoInit"
/// (after the script loaded), "DoEnable" and "DoDisable".
/// </summary>
[LuaType]
[RegisterComponent]
public class LuaHost : Behaviour
{
    /// <summary>The script's name without ".lua"; read when the component is created.</summary>
    [LuaCallable] public string luaName = "";

    [NotSerialized] public LuaTable? scriptEnv;
    [NotSerialized] public bool hasLuaScript;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(luaName)) return;
        LuaEnvironment.Load(ref scriptEnv, this, luaName, luaName, "DoInit", loaded => hasLuaScript = loaded);
    }

    protected override void OnEnable() => LuaEnvironment.Call(scriptEnv, "DoEnable");

    protected override void OnDisable() => LuaEnvironment.Call(scriptEnv, "DoDisable");

    protected override void OnDestroy() => LuaEnvironment.Release(ref scriptEnv);

    /// <summary>Calls <paramref name="action"/> now and then every <paramref name="delta"/> seconds of game
    /// time (every frame for 0 or less) until the component is disabled; it does not resume after.</summary>
    [LuaCallable]
    public void DoAnimation(float delta, ActionDelegate? action) => StartTask(Animate(delta, action));

    private IEnumerator<object?> Animate(float delta, ActionDelegate? action)
    {
        // A wait restarts each time it is yielded, so one serves the whole run.
        var wait = delta > 0 ? new WaitForSeconds(delta) : null;
        while (enabled)
        {
            action?.Invoke();
            yield return wait;
        }
    }
}

/// <summary>
/// A scene object's Lua environment with the engine's own hook names: "Awake" (after the script loaded),
/// "OnEnable", "Start", "OnDisable" and "OnDestroy".
/// </summary>
[LuaType]
[RegisterComponent]
public class LuaHostBehaviour : Behaviour
{
    public string luaName = "";

    [NotSerialized] public LuaTable? scriptEnv;
    [NotSerialized] public bool hasLuaScript;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(luaName)) return;
        LuaEnvironment.Load(ref scriptEnv, this, luaName, luaName, "Awake", loaded => hasLuaScript = loaded);
    }

    protected override void OnEnable() => LuaEnvironment.Call(scriptEnv, "OnEnable");

    protected override void Start() => LuaEnvironment.Call(scriptEnv, "Start");

    protected override void OnDisable() => LuaEnvironment.Call(scriptEnv, "OnDisable");

    protected override void OnDestroy()
    {
        LuaEnvironment.Call(scriptEnv, "OnDestroy");
        LuaEnvironment.Release(ref scriptEnv);
    }
}
