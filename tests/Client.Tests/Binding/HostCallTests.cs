/*
 * Exercises calls between C# and a running Lua VM: loading chunks, calling hooks and functions,
 * resolving modules, running coroutines and freeing memory. Each test makes its own LuaTestKit and
 * works on that kit's VM, so no Lua state carries over. Failures on the Lua side are expected as
 * return values, with details in VM.LastError and in the captured Engine.Log, and not as C#
 * exceptions. Several tests finish with a plain Calc.Add call, to show that the VM still works
 * after what was done to it.
 */
using System.Text;
using Client.Library.Binding;

namespace Client.Tests.Binding;

public class HostCallTests
{
    /// <summary>
    /// Builds the table a chunk uses as its globals. Names it lacks are looked up in the real
    /// globals through __index, while assignments stay in the table, so scripts can use shared
    /// functions without leaking their own names.
    /// </summary>
    private static LuaTable MakeEnvironment(ScriptVM vm, object host)
    {
        var env = vm.NewTable();
        var meta = vm.NewTable();
        meta["__index"] = vm.Global;
        env.SetMetatable(meta);
        // This gives up only the C# handle; the metatable stays alive in Lua because env refers to
        // it.
        meta.Dispose();
        env["self"] = host;
        return env;
    }

    [Fact]
    public void ChunkRunsInItsEnvironmentAndHooksAreCalledByName()
    {
        using var kit = new LuaTestKit();
        var host = new Sample("host");
        var env = MakeEnvironment(kit.VM, host);
        const string script = """
            count = 0
            function DoInit() count = count + 1 end
            function Step(n) count = count + n end
            return self.Name, Calc.Add(1, 2)
            """;
        Assert.True(kit.VM.DoChunk(Encoding.UTF8.GetBytes(script), "LoginView", env, out var results));
        Assert.Equal(["host", 3], results);
        Assert.Equal(LuaCallStatus.Ok, env.CallHook("DoInit"));
        Assert.Equal(LuaCallStatus.Ok, env.CallHook("Step", 10));
        // A hook the script does not define is reported as Missing, which callers can tell apart
        // from Failed.
        Assert.Equal(LuaCallStatus.Missing, env.CallHook("OnDestroy"));
        // The chunk sets count to 0, DoInit adds 1 and Step adds 10. The globals must not see the
        // variable.
        Assert.Equal(11, env["count"]);
        Assert.Null(kit.VM.Global["count"]);
        // Raw reads stay in the environment; Get falls back to the globals.
        Assert.Null(env["Calc"]);
        Assert.IsType<LuaTable>(env.Get("Calc"));
    }

    [Fact]
    public void LuaErrorInAHookIsLoggedWithChunkLineAndTracebackAndReported()
    {
        using var kit = new LuaTestKit();
        using var log = Engine.Log.Capture();
        var env = MakeEnvironment(kit.VM, new Sample());
        const string script = """
            function OnEnable()
              local t = nil
              return t.field
            end
            """;
        Assert.True(kit.VM.DoChunk(Encoding.UTF8.GetBytes(script), "HookView", env));
        // The fault is on the third line of the chunk, where a nil local is indexed, hence the
        // position HookView:3 below.
        Assert.Equal(LuaCallStatus.Failed, env.CallHook("OnEnable"));
        var error = kit.VM.LastError!;
        Assert.Contains("HookView:3:", error.Message);
        Assert.Contains("stack traceback", error.Traceback);
        // Message and traceback must be in the same log entry, since one predicate tests for both.
        Assert.Contains(log.Errors, e => e.Contains("HookView:3:") && e.Contains("stack traceback") && e.Contains("HookView:3: in function"));
        // The VM is still usable and its stack balanced.
        Assert.Equal(LuaCallStatus.Missing, env.CallHook("Nope"));
        Assert.Equal(5, kit.Eval("Calc.Add(2, 3)"));
    }

    [Fact]
    public void FunctionCallsFromClrReturnResultsOrReportFailure()
    {
        using var kit = new LuaTestKit();
        using var log = Engine.Log.Capture();
        kit.Run("function twice(x) return x * 2 end function fails(x) error('no ' .. x) end function many(...) return ... end", "fns");
        var twice = (LuaFunction)kit.VM.Global["twice"]!;
        var fails = (LuaFunction)kit.VM.Global["fails"]!;
        var many = (LuaFunction)kit.VM.Global["many"]!;
        Assert.True(twice.Call(21, out int r));
        Assert.Equal(42, r);
        Assert.True(twice.Call(1.5, out double d));
        Assert.Equal(3.0, d);
        Assert.False(fails.Call("way"));
        Assert.Equal("fns:1: no way", kit.VM.LastError!.Message);
        Assert.False(fails.Call(1, out int _));
        // A nil between other values keeps its place and is not taken for the end of the list.
        Assert.Equal(["a", 1, null, true], many.CallWithResults("a", 1, null, true));
        // A failed call gives null, whereas a function that returns nothing is a different case
        // from failure.
        Assert.Null(fails.CallWithResults("x"));
        // Reading the same Lua function again yields the same C# object, not a second wrapper.
        Assert.Same(twice, kit.VM.Global["twice"]);
        Assert.Equal(5, kit.Eval("Calc.Add(2, 3)"));
    }

    /// <summary>
    /// The second input begins with the escape character and Lua that mark a precompiled chunk,
    /// which must be refused even though it is not source with a syntax error.
    /// </summary>
    [Theory]
    [InlineData("return (", "syntax", "syntax:1: unexpected symbol near <eof>")]
    [InlineData("\u001bLua\u0054\u0000", "binary", "binary chunk")]
    public void ChunksThatDoNotCompileAreLoggedAndRefused(string code, string chunk, string expected)
    {
        using var kit = new LuaTestKit();
        using var log = Engine.Log.Capture();
        // Latin1 maps each of these characters to one byte, so the binary header arrives
        // unchanged.
        Assert.False(kit.VM.DoChunk(Encoding.Latin1.GetBytes(code), chunk, null));
        Assert.Contains(expected, kit.VM.LastError!.Message);
        Assert.Contains(log.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void RequireFindsModulesThroughTheLoaderUnderTheirFileName()
    {
        using var kit = new LuaTestKit();
        var asked = new List<string>();
        var files = new Dictionary<string, string>
        {
            ["game/util.lua"] = "local M = {} function M.twice(x) return x * 2 end return M",
            ["broken.lua"] = "local x = 1\nerror('module failed')",
            ["empty.lua"] = "",
        };
        // The loader gets the name by reference. Rewriting it to a file name is what makes later
        // errors read broken.lua:2, while returning null means that the module was not found.
        kit.VM.AddModuleLoader((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/') + ".lua";
            return files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });
        var r = kit.Run("""
            local u = require('game.util')
            local again = require('game.util')
            local ok1, e1 = pcall(require, 'broken')
            local ok2, e2 = pcall(require, 'empty')
            local ok3, e3 = pcall(require, 'missing.mod')
            return u.twice(4), rawequal(u, again), e1, ok2, e2, e3
            """);
        Assert.Equal(8, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Contains("broken.lua:2: module failed", (string)r[2]!);
        Assert.Equal(false, r[3]);
        // The loader does return an array for empty.lua, but one of zero length, and that is
        // treated as no module at all.
        Assert.Contains("no module 'empty' in the script loader", (string)r[4]!);
        Assert.Contains("no module 'missing.mod' in the script loader", (string)r[5]!);
        // Five calls to require lead to four questions: the second one for game.util is answered
        // from the modules already loaded.
        Assert.Equal(["game.util", "broken", "empty", "missing.mod"], asked);
    }

    [Fact]
    public void CoroutinesCallIntoClrAndCallbacksCannotYieldAcrossIt()
    {
        using var kit = new LuaTestKit();
        using var log = Engine.Log.Capture();
        // The first resume passes 4, so the coroutine yields 5 and the object. The second passes
        // 21, which becomes b and gives 42. In between, the yield inside the second callback fails
        // because a C# call is on the stack; that error is logged, and the coroutine still runs to
        // its end.
        var r = kit.Run("""
            local s = Sample('co')
            local co = coroutine.create(function(a)
              local b = coroutine.yield(Calc.Add(a, 1), s:Self())
              local seen
              s:Run(function() seen = s.Name end)
              s:Run(function() coroutine.yield('never') end)
              return b * 2, seen
            end)
            local ok1, sum, self = coroutine.resume(co, 4)
            local ok2, doubled, seen = coroutine.resume(co, 21)
            return ok1, sum, rawequal(self, s), ok2, doubled, seen, coroutine.status(co)
            """, "cochunk");
        Assert.Equal([true, 5, true, true, 42, "co", "dead"], r);
        Assert.Contains(log.Errors, e => e.Contains("cochunk:6:") && e.Contains("yield"));
    }

    [Fact]
    public void CollectionFreesMemoryAndHandlesDroppedByClr()
    {
        using var kit = new LuaTestKit();
        kit.Run("big = {} for i = 1, 100000 do big[i] = { i } end");
        // Measured while the big table is still reachable, so that the figure after collection has
        // something to be compared with. Half is a loose bound, as the exact size is up to the Lua
        // allocator.
        int full = kit.VM.MemoryKB;
        kit.Run("big = nil");
        kit.VM.FullCollect();
        Assert.True(kit.VM.MemoryKB < full / 2, $"{kit.VM.MemoryKB} KB after, {full} KB before");
        // A table handle that C# forgets is released at a later tick without harm.
        WeakHandle(kit.VM);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        kit.VM.Tick();
        Assert.Equal(5, kit.Eval("Calc.Add(2, 3)"));
    }

    /// <summary>
    /// Creates the table in a frame of its own, so that no local of the test keeps the handle
    /// reachable when the collector runs.
    /// </summary>
    private static void WeakHandle(ScriptVM vm) => _ = vm.NewTable();
}
