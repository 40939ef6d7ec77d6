using Client.Library.Binding;
using Client.Library.Scripting;

namespace Client.Library;

/// <summary>
/// Names the protocol-descriptor file and the full message name of a message class, through the
/// script "protoMap.lua" and its checkProtoFile(className), which gives the file's path without ".pb".
/// </summary>
[LuaType]
public sealed class ProtoManager : SingletonBehaviour<ProtoManager>
{
    public const string ScriptName = "protoMap";

    private LuaTable? scriptEnv;

    public bool hasLuaScript { get; private set; }

    [LuaCallable]
    public void init()
    {
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, ScriptName, ScriptName);
    }

    /// <summary>The descriptor file of the class followed by ".pb"; "" when the script cannot tell.</summary>
    [LuaCallable]
    public string checkProtoFile(string clsName)
    {
        var path = ScriptPath(clsName);
        return path.Length == 0 ? "" : path + ".pb";
    }

    /// <summary>The descriptor file's name without its folders, ".", then the class name; "" when the script cannot tell.</summary>
    [LuaCallable]
    public string checkProtoMessage(string clsName)
    {
        var path = ScriptPath(clsName);
        if (path.Length == 0) return "";
        return path[(path.LastIndexOf('/') + 1)..] + "." + clsName;
    }

    // The script's answer, or "" without a script, without the function, or for an answer that is no text.
    private string ScriptPath(string clsName)
    {
        if (scriptEnv == null || !scriptEnv.IsAlive || clsName == null) return "";
        var results = scriptEnv.CallHookWithResults("checkProtoFile", clsName);
        return results is [string path, ..] ? path : "";
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    private void Release()
    {
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
    }
}
