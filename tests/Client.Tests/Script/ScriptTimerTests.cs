using Client.Library;
using Client.Tests.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>Scripts driving the time service and the helpers through the real binding.</summary>
public sealed class ScriptTimerTests : LoopTest
{
    private readonly LuaTestKit lua = new();

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AScriptStartsTimersAndSeesTheirCallbacks()
    {
        Frame(0.25);
        TimeManager.instance.ServerTime = 1_000_000;
        lua.VM.Global["owner"] = new SceneObject("owner");
        lua.VM.Global["tm"] = TimeManager.instance;
        lua.Run("""
            log = {}
            tm:Timer(0.5, function() log[#log + 1] = "timer" end)
            tm:UpdateFrame(0.25, function(t) log[#log + 1] = "frame " .. t end, function() log[#log + 1] = "frames done" end)
            tm:FixedIntervalTimerFromCurrent(owner, function(target) log[#log + 1] = "left " .. (target - tm.ServerTime) end,
                function() log[#log + 1] = "countdown done" end, 500)
            tm:Await(owner, function() return #log < 6 end, function() log[#log + 1] = "awaited" end)
            """);
        Frames(4, 0.25);
        var log = Enumerable.Range(1, Convert.ToInt32(lua.Eval("#log"))).Select(i => lua.Eval($"log[{i}]")?.ToString()).ToArray();
        Assert.Equal(new[]
        {
            "frame 0.0", "left 500",
            "frame 0.25", "left 250",
            "timer", "frames done", "countdown done", "awaited",
        }, log);
    }

    [Fact]
    public void ScriptFileHelpersGiveNilForMissingAndRefusedFiles()
    {
        using var temp = new TempFolders();
        AppPaths.persistentDataPath = temp.Make("data");
        AppPaths.temporaryCachePath = temp.Make("cache");
        lua.VM.Global["dir"] = AppPaths.persistentDataPath;
        var r = lua.Run("""
            Utils.SaveText("hello", dir .. "/a.txt")
            Utils.SaveText("hi", dir .. "/b.txt")
            local names, last = {}, nil
            Utils.ForeachFile(dir, function(f) names[#names + 1] = f.Name .. "=" .. f.Length; last = f end)
            return Utils.LoadText(dir .. "/missing.txt") == nil, Utils.LoadText(dir .. "/a.txt"), Utils.LoadText("/etc/hostname") == nil,
                table.concat(names, ","), (pcall(function() last:Delete() end))
            """);
        Assert.Equal(new object?[] { true, "hello", true, "b.txt=2,a.txt=5", false }, r);
        Assert.True(File.Exists(Path.Combine(AppPaths.persistentDataPath, "a.txt")));
        Assert.Contains(Logs.Errors, e => e.Contains("LoadText") && e.Contains("/etc/hostname"));
    }
}
