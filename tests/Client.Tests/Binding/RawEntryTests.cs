/*
 * Registers a hand-written native function in a VM as a Lua global, then checks that its results
 * and both of its errors arrive correctly in a script.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Client.Library.Binding;
using static Client.Library.Binding.LuaApi;

namespace Client.Tests.Binding;

/// <summary>A module written on the raw API reports errors through the same trampoline.</summary>
public unsafe class RawEntryTests
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Halve(IntPtr L)
    {
        // Neither failure path throws; each hands the helper's return value back, and pcall sees a
        // Lua error.
        if (!LuaMarshal.TryInt64(L, 1, out long v)) return LuaMarshal.ArgError(L, 1, 1, "halve", "integer");
        if (v % 2 != 0) return LuaMarshal.Fail(L, "odd number " + v);
        lua_pushinteger(L, v / 2);
        lua_pushboolean(L, 1);
        return 2;
    }

    [Fact]
    public void NativeEntriesRaiseTheirErrorsInLua()
    {
        using var kit = new LuaTestKit();
        var L = kit.VM.Handle;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaMarshal.PushString(L, "halve");
        kit.VM.PushFunction(L, &Halve, arity: 1, results: 2);
        // The stack holds globals, name and function, so -3 is the globals table. The call pops
        // name and function; settop then drops the table.
        lua_rawset(L, -3);
        lua_settop(L, 0);
        var r = kit.Run("""
            local a, b = halve(8)
            local ok1, e1 = pcall(halve, 3)
            local ok2, e2 = pcall(halve, 'x')
            return a, b, e1, e2
            """);
        Assert.Equal([4, true, "odd number 3", "bad argument #1 to 'halve' (integer expected, got string)"], r);
    }
}
