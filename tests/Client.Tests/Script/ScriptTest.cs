using Client.Library;
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>A world with temporary folders whose scripts are plain files under the streaming folder's "lua".</summary>
public abstract class ScriptTest : FolderTest
{
    protected string LuaDir => Path.Combine(AppPaths.streamingAssetsPath, "lua");

    protected static LuaHelper Lua => LuaHelper.instance;

    protected ScriptTest() => Lua.Scripts = new FolderScriptSource();

    protected void Script(string name, string code)
    {
        var path = Path.Combine(LuaDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    /// <summary>Runs a script file in a fresh environment of <paramref name="host"/>; the chunk must load and run.</summary>
    protected LuaTable RunIn(object host, string scriptName)
    {
        LuaTable? env = null;
        Assert.True(LuaEnvironment.Load(ref env, host, scriptName), $"{scriptName}.lua did not load");
        Assert.Null(Lua.VM.LastError);
        return env!;
    }

    /// <summary>Runs a snippet in the globals and returns its first result.</summary>
    protected object? Eval(string code)
    {
        Assert.True(Lua.VM.DoString(code, "eval", null, out var results), Lua.VM.LastError?.ToString());
        return results.Length > 0 ? results[0] : null;
    }

    public override void Dispose()
    {
        // Destroying the host's object closes its VM.
        if (LuaHelper.Existing is { } helper) EngineObject.DestroyImmediate(helper.gameObject);
        base.Dispose();
    }
}
