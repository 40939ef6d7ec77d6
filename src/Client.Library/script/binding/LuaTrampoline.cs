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

    private static readonly IntPtr Call, CallFixed;

    static LuaTrampoline()
    {
        if (!NativeLibrary.TryLoad("luatrampoline", typeof(LuaTrampoline).Assembly, DllImportSearchPath.AssemblyDirectory, out var lib))
            return;
        if (!NativeLibrary.TryGetExport(lib, "lua_trampoline_init", out var init) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_call", out var call) ||
            !NativeLibrary.TryGetExport(lib, "lua_trampoline_call_fixed", out var callFixed))
            return;
        string[] names = ["lua_touserdata", "lua_type", "lua_settop", "lua_rotate", "lua_concat", "luaL_where", "lua_error"];
        var api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) api[i] = ScriptVM.NativeExport(names[i]);
        if (((delegate* unmanaged[Cdecl]<IntPtr*, IntPtr, int>)init)(api, LuaMarshal.ErrorMarker) != 1) return;
        (Call, CallFixed) = (call, callFixed);
    }

    public static bool Available => Call != IntPtr.Zero;

    /// <summary>Pushes the native trampoline in front of the entry <paramref name="fn"/>.</summary>
    public static void Push(IntPtr L, IntPtr fn, int arity)
    {
        lua_pushlightuserdata(L, fn);
        if (arity <= MaxInPlaceArity)
        {
            lua_pushcclosure(L, Call, 1);
            return;
        }
        lua_pushlightuserdata(L, arity);
        lua_pushcclosure(L, CallFixed, 2);
    }
}
