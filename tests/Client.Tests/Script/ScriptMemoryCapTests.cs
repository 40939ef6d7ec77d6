using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>The game VM's memory cap: a runaway script fails with "not enough memory", the game goes on.</summary>
public sealed class ScriptMemoryCapTests : ScriptTest
{
    private const long Cap = 64L * 1024 * 1024;
    private readonly long _previous = LuaHelper.MemoryLimitBytes;

    // The base made the host already: a new one makes its VM under the cap.
    public ScriptMemoryCapTests()
    {
        LuaHelper.MemoryLimitBytes = Cap;
        Renew();
    }

    private static void Renew()
    {
        EngineObject.DestroyImmediate(Lua.gameObject);
        Lua.Scripts = new Client.Library.Scripting.FolderScriptSource();
    }

    public override void Dispose()
    {
        base.Dispose();
        LuaHelper.MemoryLimitBytes = _previous;
    }

    public static TheoryData<string> Runaways => new()
    {
        "local s = 'x' while true do s = s .. s end",
        "big = {} while true do big[#big + 1] = string.rep('y', 100000) .. #big end",
        // Most of the memory comes from a C# entry, which runs outside the cap: Lua's own next allocation fails.
        "local t = {} while true do t[#t + 1] = Utils.LoadText('big.txt') end",
        "coroutine.wrap(function() local s = 'x' while true do s = s .. s end end)()",
        "local t = {} while true do t[#t + 1] = { Utils.FindRoot(nil), tostring(#t) } end",
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayScriptEndsWithNotEnoughMemoryWhileTheFrameLoopGoesOn(string runaway)
    {
        File.WriteAllText(Path.Combine(AppPaths.persistentDataPath, "big.txt"), new string('z', 64 * 1024));
        Assert.Equal(Cap, Lua.VM.MemoryLimitBytes);
        var tm = TimeManager.instance;
        tm.init();
        Lua.VM.Global["tm"] = tm;
        Eval($$"""
            ticks = 0
            tm:UpdateFrame(100, function() ticks = ticks + 1 end, function() end)
            tm:Timer(0.5, function() {{runaway}} end)
            """);

        for (int i = 0; i < 8; i++) Frame(0.25);

        Assert.Contains(Logs.Errors, e => e.Contains("not enough memory"));
        Assert.True(Convert.ToInt64(Eval("return ticks")) >= 7, "the per-frame script stopped");
        Eval("big = nil");
        Lua.VM.FullCollect();
        Assert.True(Lua.VM.MemoryKB * 1024L < Cap / 4, $"{Lua.VM.MemoryKB} KB still held");
        Assert.Equal("next ran", Eval("return ('next') .. ' ran'"));
    }

    [Fact]
    public void WithoutACapScriptsAllocateFreely()
    {
        LuaHelper.MemoryLimitBytes = 0;
        Renew();
        Assert.Equal(0L, Lua.VM.MemoryLimitBytes);
        Assert.Equal(1L << 27, Convert.ToInt64(Eval("local s = 'x' for i = 1, 27 do s = s .. s end return #s")));
    }
}
