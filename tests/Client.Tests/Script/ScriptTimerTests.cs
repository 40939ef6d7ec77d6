/*
 * Exercises the time service and the Utils file and send helpers from Lua. The timer tests go
 * through TimeManager, whose init loads the optional TimeManager.lua and runs its doInit; Frame
 * then moves the clock and the script's callbacks append to a log. The helper tests put C# objects
 * and paths into the VM's globals, run a snippet and compare its results together with the files
 * and log messages left behind.
 */
using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>Scripts driving the time service and the helpers through the Lua host.</summary>
public sealed class ScriptTimerTests : ScriptTest
{
    /// <summary>
    /// An empty slot becomes "nil", so a gap shows up in the comparison instead of throwing.
    /// </summary>
    private static string[] Texts(LuaTable list) =>
        Enumerable.Range(1, (int)list.Length).Select(i => list[i]?.ToString() ?? "nil").ToArray();

    [Fact]
    public void TheTimeScriptStartsTimersFromDoInitAndSeesTheirCallbacks()
    {
        // The Await condition holds while the log has fewer than 7 entries. "frames done" is the
        // seventh, so "awaited" can come only after it.
        Script("TimeManager.lua", """
            log = {}
            local function add(s) log[#log + 1] = s end
            function doInit()
              add("init " .. tostring(self == TimeManager.instance))
              self:Timer(0.5, function() add("timer") end)
              self:UpdateFrame(0.25, function(t) add("frame " .. t) end, function() add("frames done") end)
              self:FixedIntervalTimerFromCurrent(owner, function(target) add("left " .. (target - self.ServerTime)) end,
                  function() add("countdown done") end, 500)
              self:Await(owner, function() return #log < 7 end, function() add("awaited") end)
            end
            """);
        Frame(0.25);
        var tm = TimeManager.instance;
        // Both the server time and the global owner must be set before init, because doInit uses
        // them at once. The countdown's target is then 1,000,500, and its first report is "left
        // 500".
        tm.ServerTime = 1_000_000;
        Lua.VM.Global["owner"] = new SceneObject("owner");
        tm.init();
        Assert.True(tm.HasLuaScript);
        for (int i = 0; i < 4; i++) Frame(0.25);
        // Times print as "0.0" because they are Lua floats, while the remaining milliseconds are
        // integers and print as "500". A quarter second later these read 0.25 and 250.
        Assert.Equal(new[]
        {
            "init true", "frame 0.0", "left 500",
            "frame 0.25", "left 250",
            "timer", "frames done", "countdown done", "awaited",
        }, Texts((LuaTable)tm.scriptEnv!["log"]!));
    }

    [Fact]
    public void WithoutItsScriptTheTimeServiceStillRuns()
    {
        var tm = TimeManager.instance;
        tm.init();
        Assert.False(tm.HasLuaScript);
        tm.ServerTime = 0;
        // ServerTime counts milliseconds, so a frame of 0.25 seconds adds 250 even when no script
        // is present.
        Frame(0.25);
        Assert.Equal(250, tm.ServerTime);
    }

    [Fact]
    public void ScriptFileHelpersGiveNilForMissingAndRefusedFiles()
    {
        Lua.VM.Global["dir"] = AppPaths.persistentDataPath;
        // The parentheses around pcall cut its results to the first, the success flag. last is the
        // final file visited, a.txt, and deleting it must fail, so the flag is false and the file
        // is still there afterwards.
        Assert.True(Lua.VM.DoString("""
            Utils.SaveText("hello", dir .. "/a.txt")
            Utils.SaveText("hi", dir .. "/b.txt")
            local names, last = {}, nil
            Utils.ForeachFile(dir, function(f) names[#names + 1] = f.Name .. "=" .. f.Length; last = f end)
            return Utils.LoadText(dir .. "/missing.txt") == nil, Utils.LoadText(dir .. "/a.txt"), Utils.LoadText("/etc/hostname") == nil,
                table.concat(names, ","), (pcall(function() last:Delete() end))
            """, "files", null, out var r), Lua.VM.LastError?.ToString());
        Assert.Equal(new object?[] { true, "hello", true, "b.txt=2,a.txt=5", false }, r);
        Assert.True(File.Exists(Path.Combine(AppPaths.persistentDataPath, "a.txt")));
        // The refused path leaves an error in the log as well as giving nil, so the script carries
        // on and the refusal can still be traced.
        Assert.Contains(Logs.Errors, e => e.Contains("LoadText") && e.Contains("/etc/hostname"));
    }

    [Fact]
    public void ScriptSendCannotReachAnUnmarkedMemberOfTheHttpFront()
    {
        var front = new SceneObject("http").AddComponent<HttpBehaviour>();
        front.cookie = "session";
        Lua.VM.Global["front"] = front;
        // A property setter is a method named set_cookie. Send must turn it down by returning
        // false and logging, without raising an error in the script, and the cookie keeps the
        // value set from C#.
        Assert.Equal(false, Eval("""return Utils.Send(front, "set_cookie", "stolen")"""));
        Assert.Equal("session", front.cookie);
        Assert.Contains("Send: HttpBehaviour.set_cookie is not callable from scripts", Logs.Errors);
    }

    [Fact]
    public void ScriptSendCallsPublicOperationsButNotThoseOfAFileEntry()
    {
        var receiver = new SceneObject("r").AddComponent<UtilsSceneTests.Receiver>();
        var outside = Path.Combine(Dir, "outside.txt");
        Lua.VM.Global["r"] = receiver;
        Lua.VM.Global["dir"] = AppPaths.persistentDataPath;
        Lua.VM.Global["outside"] = outside;
        // The receiver's method accepts the call and gets 2.5 as a float. The file entry handed
        // out by ForeachFile refuses CopyTo and MoveTo, so nothing appears at the outside path and
        // a.txt stays where it was.
        Assert.True(Lua.VM.DoString("""
            Utils.SaveText("kept", dir .. "/a.txt")
            local entry
            Utils.ForeachFile(dir, function(f) entry = f end)
            return Utils.Send(r, "dosomething", 2.5), Utils.Send(entry, "CopyTo", outside), Utils.Send(entry, "MoveTo", outside)
            """, "send", null, out var r), Lua.VM.LastError?.ToString());
        Assert.Equal(new object?[] { true, false, false }, r);
        Assert.Equal(new object?[] { 2.5f }, receiver.Got);
        Assert.False(File.Exists(outside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(AppPaths.persistentDataPath, "a.txt")));
        Assert.Contains(Logs.Errors, e => e.Contains("Send: FileInfo"));
    }
}
