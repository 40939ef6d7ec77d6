using Client.Library.Binding;

namespace Client.Library.Scripting;

/// <summary>
/// The Lua environment of a host object (launcher, time service, host components, modules, views):
/// a table whose metatable sends reads of missing names to the globals, so that assignments stay in the
/// table, with "self" holding the host. Every host makes, loads and releases its environment here.
/// </summary>
public static class LuaEnvironment
{
    /// <summary>A fresh environment for <paramref name="host"/>.</summary>
    public static LuaTable Create(object host)
    {
        var helper = LuaHelper.instance;
        var env = helper.NewTable();
        // The environment keeps its metatable alive; the handle is not needed.
        using (var meta = helper.NewTable())
        {
            meta["__index"] = helper.Global;
            env.SetMetatable(meta);
        }
        env["self"] = host;
        return env;
    }

    /// <summary>
    /// Replaces <paramref name="env"/> by a fresh environment for <paramref name="host"/> and runs
    /// <paramref name="scriptName"/> + ".lua" in it under <paramref name="chunkName"/> (the script name when
    /// not given). Inside the load, <paramref name="loaded"/> learns whether the script had bytes and then,
    /// when it had, <paramref name="firstHook"/> runs. Answers whether the script loaded.
    /// </summary>
    public static bool Load(ref LuaTable? env, object host, string scriptName, string? chunkName = null,
        string? firstHook = null, Action<bool>? loaded = null)
    {
        Release(ref env);
        var made = Create(host);
        env = made;
        bool ok = false;
        LuaHelper.instance.loadFile(made, scriptName + ".lua", (hasBytes, _) =>
        {
            ok = hasBytes;
            loaded?.Invoke(hasBytes);
            if (hasBytes && firstHook != null) made.CallHook(firstHook);
        }, chunkName ?? scriptName);
        return ok;
    }

    /// <summary>Calls a hook of the environment when it exists and holds a function of that name;
    /// a Lua error inside is logged with its chunk and line.</summary>
    public static LuaCallStatus Call(LuaTable? env, string hook) =>
        env is { IsAlive: true } ? env.CallHook(hook) : LuaCallStatus.Missing;

    public static void Release(ref LuaTable? env)
    {
        env?.Dispose();
        env = null;
    }
}
