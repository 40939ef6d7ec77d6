/*
 * Sets up several Lua VMs with matching loops and times calls across the border between Lua and C#
 * in both directions. Run loads the scripts, looks up the functions once, and then fills two
 * suites: in the first the loop runs inside Lua, in the second it runs in C#. Suite results are
 * found by label, so the strings given to Ratio must equal those given to Add. NativeFloor is
 * optional, and its rows and ratios are left out when it cannot be installed.
 */
using Client.Library.Binding;
using Raw = KeraLua;

namespace Bench;

/// <summary>
/// The bodies do next to nothing, so the time measured is mostly that of the call itself. NLua is
/// given the same Add method through reflection.
/// </summary>
[LuaType]
public class BenchTarget
{
    [LuaCallable] public BenchTarget() { }
    [LuaCallable] public static int Add(int a, int b) => a + b;
    [LuaCallable] public int AddI(int a, int b) => a + b;
    /// <summary>
    /// Returns the object Lua already holds, so loop_object times handing back a known reference.
    /// </summary>
    [LuaCallable] public BenchTarget Self() => this;
    [LuaCallable] public static bool Not(bool b) => !b;
}

/// <summary>The same method on a type that also has a property, so member lookup takes the slower path.</summary>
[LuaType]
public class BenchHolder
{
    [LuaCallable] public BenchHolder() { }
    [LuaCallable] public int AddI(int a, int b) => a + b;
    /// <summary>
    /// No loop touches this property; its presence is the whole difference between loop_property
    /// and loop_instance.
    /// </summary>
    [LuaCallable] public int Value { get; set; }
}

/// <summary>
/// (a) Lua calling a C# method with two ints and an int result, (b) C# calling a Lua hook with one
/// argument: through our binding, by hand on the raw KeraLua API, and through NLua. The true floor of
/// (a) is a hand-written C function on the same Lua API in the same VM (native/bench_floor.c).
/// </summary>
public sealed class BindingBench : BenchCase
{
    /// <summary>
    /// Used both as the loop length and as the count by which Suite divides, so the two must change
    /// together.
    /// </summary>
    private const int N = 500_000;
    /// <summary>
    /// The static loops copy the function into a local first, which keeps the global lookup out of
    /// the timing, whereas o:AddI looks the method up on each turn. loop_bool feeds each result
    /// into the next call. hook is reachable both as a global and through env, for the two ways of
    /// calling it.
    /// </summary>
    private const string Loops = """
        function loop_static(n) local add, s = BenchTarget.Add, 0 for i = 1, n do s = add(i, 2) end return s end
        function loop_instance(n) local o, s = BenchTarget(), 0 for i = 1, n do s = o:AddI(i, 2) end return s end
        function loop_object(n) local o, s = BenchTarget(), nil for i = 1, n do s = o:Self() end return s end
        function loop_property(n) local o, s = BenchHolder(), 0 for i = 1, n do s = o:AddI(i, 2) end return s end
        function loop_bool(n) local f, s = BenchTarget.Not, false for i = 1, n do s = f(s) end return s end
        function loop_alloc(n) local t for i = 1, n do t = { i, tostring(i) } end return t end
        local total = 0
        function hook(x) total = total + x end
        env = { hook = hook }
        """;

    public override string Name => "binding";

    public override void Run()
    {
        using var vm = new ScriptVM();
        Check(vm.DoString(Loops, "bench"));
        // Functions are fetched once here, so the timed bodies pay for no lookup by name.
        LuaFunction Fn(string name) => (LuaFunction)vm.Global[name]!;
        var (ourStatic, ourInstance, ourProperty, ourObject, ourBool) =
            (Fn("loop_static"), Fn("loop_instance"), Fn("loop_property"), Fn("loop_object"), Fn("loop_bool"));
        var hook = Fn("hook");
        var env = (LuaTable)vm.Global["env"]!;
        // Null when the native library is not available; each use below is guarded by that.
        var floor = NativeFloor.Install(vm) ? Fn("loop_floor") : null;

        // The same loops in a VM under the memory cap: its allocator and the entries' disarming.
        using var capped = new ScriptVM(new ScriptVMOptions { MemoryLimitBytes = 512L * 1024 * 1024 });
        Check(capped.DoString(Loops, "bench"));
        var (capStatic, capInstance, capAlloc) = ((LuaFunction)capped.Global["loop_static"]!, (LuaFunction)capped.Global["loop_instance"]!,
            (LuaFunction)capped.Global["loop_alloc"]!);
        // Comes from the uncapped VM, as the counterpart of capAlloc.
        var ourAlloc = Fn("loop_alloc");

        using var raw = new Raw.Lua();
        raw.Register("raw_add", RawAdd);
        // KeraLua's DoString returns true on an error, the reverse of ScriptVM's, hence the
        // negation.
        Check(!raw.DoString("function loop_static(n) local add, s = raw_add, 0 for i = 1, n do s = add(i, 2) end return s end\n" +
                            "local total = 0 function hook(x) total = total + x end"));
        raw.GetGlobal("hook");
        // Ref pops the function and keeps it in the registry, so the timed loop can push it by
        // integer key.
        int hookRef = raw.Ref(Raw.LuaRegistry.Index);

        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("nlua_add", null, typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        nlua["target"] = new BenchTarget();
        nlua.DoString("function loop_static(n) local add, s = nlua_add, 0 for i = 1, n do s = add(i, 2) end return s end\n" +
                      "function loop_instance(n) local o, s = target, 0 for i = 1, n do s = o:AddI(i, 2) end return s end\n" +
                      "local total = 0 function hook(x) total = total + x end");
        var (nStatic, nInstance, nHook) = (nlua.GetFunction("loop_static"), nlua.GetFunction("loop_instance"), nlua.GetFunction("hook"));
        // NLua runs a tenth of the calls, 50,000, to keep its rounds short. The same number is
        // passed to Add as the count, so ns per call stays comparable.
        const int NluaN = N / 10;

        Console.WriteLine("(a) Lua calls C#: int f(int, int)");
        var a = new Suite();
        // Check turns a failed call into an exception, so a loop that broke off early cannot pass
        // for a fast round.
        a.Add("ours: static BenchTarget.Add(i, 2)", N, () => Check(ourStatic.Call(N)));
        a.Add("ours: instance o:AddI(i, 2)", N, () => Check(ourInstance.Call(N)));
        a.Add("ours: instance, type with properties", N, () => Check(ourProperty.Call(N)));
        if (floor != null) a.Add("native floor: C add(i, 2) in the same VM", N, () => Check(floor.Call(N)));
        a.Add("raw KeraLua: registered add(i, 2)", N, () => RawLoop(raw, "loop_static"));
        a.Add("NLua: registered static add(i, 2)", NluaN, () => nStatic.Call(NluaN));
        a.Add("NLua: instance o:AddI(i, 2)", NluaN, () => nInstance.Call(NluaN));
        a.Add("ours: known object o:Self()", N, () => Check(ourObject.Call(N)));
        a.Add("ours: boolean Not(b)", N, () => Check(ourBool.Call(N)));
        a.Add("ours capped: static BenchTarget.Add(i, 2)", N, () => Check(capStatic.Call(N)));
        a.Add("ours capped: instance o:AddI(i, 2)", N, () => Check(capInstance.Call(N)));
        a.Add("ours: Lua allocations { i, tostring(i) }", N, () => Check(ourAlloc.Call(N)));
        a.Add("ours capped: Lua allocations { i, tostring(i) }", N, () => Check(capAlloc.Call(N)));
        a.Run();
        // Ratios need the rounds that Run has recorded. The first label is divided by the second:
        // 60 ns against 50 ns prints 1.20x, so above 1 means the first is slower.
        a.Ratio("capped / uncapped static", "ours capped: static BenchTarget.Add(i, 2)", "ours: static BenchTarget.Add(i, 2)");
        a.Ratio("capped / uncapped allocations", "ours capped: Lua allocations { i, tostring(i) }", "ours: Lua allocations { i, tostring(i) }");
        // Asking for a label that was never added would throw, so this repeats the condition under
        // which the floor was added.
        if (floor != null)
        {
            a.Ratio("ours static / native floor", "ours: static BenchTarget.Add(i, 2)", "native floor: C add(i, 2) in the same VM");
            a.Ratio("ours instance / native floor", "ours: instance o:AddI(i, 2)", "native floor: C add(i, 2) in the same VM");
        }
        else Console.WriteLine("  (no native floor: libbenchfloor.so was not built)");
        a.Ratio("ours static / raw", "ours: static BenchTarget.Add(i, 2)", "raw KeraLua: registered add(i, 2)");
        a.Ratio("NLua static / ours static", "NLua: registered static add(i, 2)", "ours: static BenchTarget.Add(i, 2)");
        a.Ratio("NLua instance / ours instance", "NLua: instance o:AddI(i, 2)", "ours: instance o:AddI(i, 2)");
        a.Ratio("NLua instance / ours, type with properties", "NLua: instance o:AddI(i, 2)", "ours: instance, type with properties");

        Console.WriteLine("(b) C# calls a Lua hook with one int argument");
        var b = new Suite();
        // Here every iteration enters Lua from C#; in (a) that happens once per N iterations and
        // hardly shows.
        b.Add("ours: LuaFunction.Call(i)", N, () => { for (int i = 0; i < N; i++) hook.Call(i); });
        b.Add("ours: env.CallHook(\"hook\", i)", N, () => { for (int i = 0; i < N; i++) env.CallHook("hook", i); });
        b.Add("raw KeraLua: ref, push, pcall", N, () =>
        {
            for (int i = 0; i < N; i++)
            {
                // Function and argument are both consumed by PCall, which is asked for no results,
                // so the stack stays level over all N calls.
                raw.RawGetInteger((int)Raw.LuaRegistry.Index, hookRef);
                raw.PushInteger(i);
                if (raw.PCall(1, 0, 0) != Raw.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
            }
        });
        b.Add("NLua: LuaFunction.Call(i)", NluaN, () => { for (int i = 0; i < NluaN; i++) nHook.Call(i); });
        b.Run();
        b.Ratio("ours Call / raw", "ours: LuaFunction.Call(i)", "raw KeraLua: ref, push, pcall");
        b.Ratio("NLua / ours Call", "NLua: LuaFunction.Call(i)", "ours: LuaFunction.Call(i)");
    }

    /// <summary>
    /// The static field keeps the delegate alive while the Lua state holds its function pointer.
    /// The returned 1 tells Lua how many of the pushed values are results.
    /// </summary>
    private static readonly Raw.LuaFunction RawAdd = p =>
    {
        var l = Raw.Lua.FromIntPtr(p);
        long a = l.ToInteger(1), b = l.ToInteger(2);
        l.PushInteger(a + b);
        return 1;
    };

    /// <summary>
    /// Pushes the global function and its argument once, and pops the single result, so the stack
    /// is as high after a round as before it.
    /// </summary>
    private static void RawLoop(Raw.Lua raw, string name)
    {
        raw.GetGlobal(name);
        raw.PushInteger(N);
        if (raw.PCall(1, 1, 0) != Raw.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        raw.Pop(1);
    }

    /// <summary>The hand-written C add of native/bench_floor.c, as the global floor_add of the VM.</summary>
    private static unsafe class NativeFloor
    {
        /// <summary>
        /// Gives false if the library or either export is missing, or if its init does not return
        /// 1. The init call comes before add is registered as a Lua function, and the last step
        /// loads the same loop that the static variants use.
        /// </summary>
        public static bool Install(ScriptVM vm)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("benchfloor", typeof(NativeFloor).Assembly, null, out var lib) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "bench_floor_init", out var init) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "bench_floor_add", out var add))
                return false;
            // The C side receives these two Lua entry points in this order. The table lies on the
            // stack and is valid only until Install returns.
            var api = stackalloc IntPtr[] { ScriptVM.NativeExport("lua_tointegerx"), ScriptVM.NativeExport("lua_pushinteger") };
            if (((delegate* unmanaged[Cdecl]<IntPtr*, int>)init)(api) != 1) return false;
            LuaApi.lua_pushcclosure(vm.Handle, add, 0);
            SetGlobal(vm.Handle, "floor_add");
            return vm.DoString("function loop_floor(n) local add, s = floor_add, 0 for i = 1, n do s = add(i, 2) end return s end", "floor");
        }

        /// <summary>
        /// Expects the value on top of the stack and consumes it. With the globals table and the
        /// name pushed, the stack is value, table, name; the rotate makes it table, name, value, as
        /// rawset wants. rawset pops the last two and settop drops the table.
        /// </summary>
        private static void SetGlobal(IntPtr L, string name)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            Client.Library.Binding.LuaMarshal.PushString(L, name);
            LuaApi.lua_rotate(L, -3, -1);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, -2);
        }
    }

    private static void Check(bool ok)
    {
        if (!ok) throw new InvalidOperationException("bench call failed");
    }
}
