using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>The engine types of ScriptBindingConfig, called from Lua as a game script calls them.</summary>
public sealed class EngineSurfaceTests : ScriptTest
{
    [Fact]
    public void ListedEngineTypesAreReachableAndTheBlackListIsNot()
    {
        var go = new SceneObject("hero");
        Lua.VM.Global["hero"] = go;
        Assert.Equal("hero", Eval("return hero.name"));
        Eval("hero.name = 'renamed'");
        Assert.Equal("renamed", go.name);
        Assert.Equal(true, Eval("return hero.activeSelf"));
        Assert.Equal("table", Eval("return type(SceneObject)"));
        foreach (var (code, member) in new[]
        {
            ("hero:SendMessage('Awake')", "SceneObject.SendMessage"),
            ("hero.transform:SendMessage('Awake')", "Transform.SendMessage"),
            ("return hero.NoSuchMember", "SceneObject.NoSuchMember"),
            ("return Transform()", "Transform cannot be constructed from scripts"),
        })
            Assert.Contains(member, ErrorOf(code));
    }

    [Fact]
    public void FileEntriesGiveTheirInheritedMembers()
    {
        var dir = Path.Combine(AppPaths.persistentDataPath, "entries");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "abc");
        Lua.VM.Global["dir"] = dir;
        Assert.Equal($"a.txt|{Path.Combine(dir, "a.txt")}|.txt|3", Eval("""
            local got
            Utils.ForeachFile(dir, function(f) got = f.Name .. '|' .. f.FullName .. '|' .. f.Extension .. '|' .. f.Length end)
            return got
            """));
        Assert.Contains("FileInfo.Delete is not callable from scripts", ErrorOf("local e Utils.ForeachFile(dir, function(f) e = f end) e:Delete()"));
        Assert.True(File.Exists(Path.Combine(dir, "a.txt")));
    }

    private string ErrorOf(string code)
    {
        Lua.VM.Global["__code"] = code;
        var r = Eval("local ok, e = pcall(load(__code)) return ok and '' or tostring(e)");
        Assert.NotEqual("", r);
        return (string)r!;
    }
}
