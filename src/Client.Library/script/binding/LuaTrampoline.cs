using System.Runtime.InteropServices;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>
/// The native trampoline (native/lua_trampoline.c, built beside the library where a C compiler exists):
/// a C function in front of each C# entry that raises the entry's error marker as a Lua error. It does
/// what the prelude's Lua trampoline does, one Lua call cheaper; without the library the binding keeps
/// the Lua one.
/// </summary>
internal static unsafe class LuaTrampoline
{
    // Lua guarantees a C function 20 free stack slots: an entry with at most this many parameters reads
    // them in place (a missing one reads as none, like nil); one with more gets its stack set first.
    private const int MaxInPlaceArity = 16;

    private static readonly IntPtr Call, CallFixed, Construct, Index, Guard, CappedAlloc;

    static LuaTrampoline()
    {
        if (!NativeLibrary.TryLoad("luatrampoline", typeof(LuaTrampoline).Assembly, DllImportSearchPath.AssemblyDirectory, out var lib))
            return;
        if (!NativeLibrary.TryGetExport(lib, "lua_trampoline_init", out var init) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_call", out var call) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_call_fixed", out var callFixed) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_construct", out var construct) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_index", out var index) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_guard", out var guard) ||
            !NativeLibrary.TryGetExport(lib, "lua_capped_alloc", out var alloc))
            return;
        string[] names = ["lua_touserdata", "lua_type", "lua_settop", "lua_rotate", "lua_concat", "luaL_where", "lua_error",
            "lua_pushvalue", "lua_rawget", "lua_callk", "luaL_tolstring", "lua_pushstring", "lua_getallocf"];
        var api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) api[i] = ScriptVM.NativeExport(names[i]);
        if (((delegate* unmanaged[Cdecl]<IntPtr*, IntPtr, int>)init)(api, LuaMarshal.ErrorMarker) != 1) return;
        (Call, CallFixed, Construct, Index, Guard, CappedAlloc) = (call, callFixed, construct, index, guard, alloc);
    }

    public static bool Available => Call != IntPtr.Zero;

    /// <summary>
    /// Pushes a raw C# entry (its results pass unchanged) so that it runs outside the memory cap:
    /// a refused allocation raises a Lua error, which must never cross its managed frame.
    /// </summary>
    public static void PushRaw(IntPtr L, IntPtr fn)
    {
        if (Guard == IntPtr.Zero)
        {
            lua_pushcfunction(L, fn);
            return;
        }
        lua_pushlightuserdata(L, fn);
        lua_pushcclosure(L, Guard, 1);
    }

    /// <summary>The native state of a VM's memory cap (layout of capped_state in lua_trampoline.c).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct CapState
    {
        public nuint Used, Limit;
        public int Armed;
    }

    /// <summary>Puts the capped allocator under the VM, counting the <paramref name="inUse"/> bytes it already
    /// holds; null when the native library is missing (the cap then cannot be kept safely).</summary>
    public static CapState* InstallCap(IntPtr L, long limit, long inUse)
    {
        if (CappedAlloc == IntPtr.Zero) return null;
        var state = (CapState*)NativeMemory.AllocZeroed((nuint)sizeof(CapState));
        state->Used = (nuint)inUse;
        state->Limit = (nuint)limit;
        lua_setallocf(L, CappedAlloc, (IntPtr)state);
        return state;
    }

    /// <summary>The armed flag of the VM's cap, or null without one (built-in modules on the raw API disarm
    /// it while their entries run).</summary>
    public static int* ArmedFlag(IntPtr L) =>
        CappedAlloc != IntPtr.Zero && lua_getallocf(L, out var ud) == CappedAlloc ? &((CapState*)ud)->Armed : null;

    /// <summary>Pushes the native trampoline in front of the entry <paramref name="fn"/>.</summary>
    public static void Push(IntPtr L, IntPtr fn, int arity) => PushEntry(L, fn, arity, Call, CallFixed);

    /// <summary>Pushes the __call of a type table: its constructor's entry <paramref name="fn"/>, called without the table.</summary>
    public static void PushConstructor(IntPtr L, IntPtr fn, int arity) => PushEntry(L, fn, arity, Construct, Construct);

    private static void PushEntry(IntPtr L, IntPtr fn, int arity, IntPtr inPlace, IntPtr fixedFirst)
    {
        lua_pushlightuserdata(L, fn);
        if (arity <= MaxInPlaceArity)
        {
            lua_pushcclosure(L, inPlace, 1);
            return;
        }
        lua_pushlightuserdata(L, arity);
        lua_pushcclosure(L, fixedFirst, 2);
    }

    /// <summary>Pushes the native __index of an instance type with properties: the methods at
    /// <paramref name="methods"/>, the getters at <paramref name="getters"/>, then the missing-member error.</summary>
    public static void PushIndex(IntPtr L, int methods, int getters, string typeName)
    {
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        LuaMarshal.PushString(L, typeName);
        lua_pushcclosure(L, Index, 3);
    }
}
