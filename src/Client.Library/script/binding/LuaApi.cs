/*
 * Binds C# to the Lua C API through thin P/Invoke declarations, plus small managed versions of
 * what the C headers offer only as macros. Values pass between the two sides through the Lua stack
 * of the state L: callers push operands, make a call, read results by index, then restore the top.
 * The class keeps no state, so the balance of that stack is wholly the caller's concern. Stack,
 * registry and upvalue slots share one index space, which is why the constants here must agree
 * with the native build.
 */
using System.Runtime.InteropServices;

namespace Client.Library.Binding;

/// <summary>
/// The few Lua C API entry points the binding needs, imported straight from the native library that
/// KeraLua ships. Calls that can neither allocate nor run a metamethod skip the GC transition: they
/// are on the path of every script call. Everything that may allocate (and so run a __gc finalizer,
/// which calls back into managed code) keeps the normal transition.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// Each import resolves against this one name, so all of them share a single loaded native
    /// library and its states.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Must equal -LUAI_MAXSTACK - 1000 of the native build, which gives -1001000 here. With
    /// another stack limit, registry and upvalue accesses would land on wrong slots.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// The registry keeps the table of globals at this integer key, so lua_rawgeti on RegistryIndex
    /// with key 2 pushes it.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// Given as nresults, this keeps however many values the function returned; the caller then
    /// finds the count by comparing the top before and after.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// The numbers are those lua_type returns. Their order matters: none and nil are the two
    /// lowest, so a single test against TNil covers both an absent argument and an explicit nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Status of a successful load or protected call; any other status leaves an error value on the
    /// stack instead of results.
    /// </summary>
    public const int Ok = 0;

    /// <summary>
    /// Upvalues of the running C function sit just below the registry index: upvalue 1 is -1001001
    /// and upvalue 2 is -1001002. Numbering starts at 1, because 0 would give the registry itself.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- cheap, no allocation, no metamethods ---
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);
    /// <summary>
    /// Lua hands ud back to f at every request, so the two are installed as a pair; code that wraps
    /// the current allocator has to read the old pair with lua_getallocf first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative idx counts from the current top, so -1 changes nothing and -2 drops one value. A
    /// larger positive idx fills the new slots with nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);
    /// <summary>
    /// Turns a relative index into one that stays right after further pushes; pseudo-indices such
    /// as the registry come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests the number's subtype, not its value: 3 passes, while 3.0 and the string "3" do not.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also accepts strings that read as numbers, without changing the stack slot. A failed
    /// conversion returns 0, so isnum is what tells it from a real zero.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Accepts floats and numeric strings with an exact integer value, so 3.0 gives 3 while 3.5
    /// fails with 0 and isnum cleared.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Follows Lua truth: nil, false and an absent slot give 0, and everything else gives 1, the
    /// number 0 and the empty string included.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// For a string this is the length in bytes, not characters; no __len metamethod is consulted.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so the caller must pop only
    /// after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_checkstack(IntPtr L, int n);

    // --- may allocate: normal transition ---
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as the upvalues of the new function. Lua keeps only the raw
    /// address fn, so the managed side must keep whatever stands behind it alive.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Takes the value from the top and the key from below it, and pops both; a negative idx is
    /// counted before that pop.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// Pops the previous key and pushes the next key and value, or pushes nothing and returns 0 at
    /// the end. The loop must therefore leave the key on top for the next step.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Pops the value only when the upvalue exists; a zero result means the value is still on the
    /// stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and returns a key for it in table t. That key must go back through luaL_unref
    /// on the same table, otherwise the value stays reachable.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);

    /// <summary>
    /// The new top is given relative to the old one: popping 1 passes -2, and popping 0 passes -1,
    /// which leaves the stack as it is.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    /// <summary>
    /// Rotating down by one carries the slot to the top, where it is dropped. With a, b, c and idx
    /// 1 the stack becomes b, c, a and then b, c.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    /// <summary>
    /// Rotating up by one moves the top value down into idx: a, b, c with idx 1 becomes c, a, b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    /// <summary>
    /// Overwrites idx with the top value before dropping it, so the other slots keep their
    /// positions.
    /// </summary>
    public static void lua_replace(IntPtr L, int idx) { lua_copy(L, -1, idx); lua_settop(L, -2); }
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    /// <summary>
    /// A zero continuation means the called function cannot yield across this call. msgh is the
    /// stack index of the message handler, or 0 for none.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    /// <summary>
    /// Relies on TNone and TNil being the lowest type numbers.
    /// </summary>
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;

    /// <summary>
    /// Both kinds of userdata get one name, so scripts cannot tell them apart in error messages.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata or TUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "?",
    };
}
