/*
 * Exposes Lua's C API to the protobuf code as P/Invoke imports, with small stack helpers built on
 * them. Values pass through the Lua stack of L, so a caller must balance what it pushes and pops,
 * and make room with lua_checkstack before deep use. Imports that may allocate or run Lua code,
 * such as lua_rawset and lua_pcallk, keep the normal GC transition, because a suppressed one suits
 * only short calls that never re-enter managed code. Pointers returned for strings and userdata
 * stay owned by Lua.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Client.Library.Pb;

/// <summary>
/// Thin calls into the native Lua 5.4 library that KeraLua ships, on raw state pointers.
/// None of these may raise a Lua error except on memory exhaustion; functions that only read
/// the stack or push non-collectable values skip the GC transition (they never call back into
/// managed code and never allocate).
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Must equal the native library's LUA_REGISTRYINDEX, which is built from its maximum stack
    /// size of 1000000; it is a pseudo-index, not a stack slot.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1, so UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    // Our C frames never hold to-be-closed slots, so this never runs Lua code.
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// A positive n turns the slots from idx to the top towards the top, a negative n towards idx;
    /// idx must be a real slot, not a pseudo-index.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int from, int to);

    /// <summary>
    /// Returns 0 instead of raising when the stack can't grow, so the result must be checked;
    /// PbCodec turns it into a PbException.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    // Converts numbers in place (allocates), so it keeps the GC transition.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// For a table this is a border found without __len; PbCodec appends after it when a repeated
    /// field comes in several runs.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    /// <summary>
    /// Replaces the key on top with the value found and returns that value's type, so an absent key
    /// still leaves a nil to pop.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a non-zero result.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true), SuppressGCTransition]
    public static extern int lua_getiuservalue(IntPtr L, int idx, int n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    /// <summary>
    /// Takes the value from the top and the key below it, and pops both; the key must not be nil or
    /// NaN.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    // Raises only when the key is not in the table, which the callers rule out.
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the top value and returns the key that keeps it alive in table t until luaL_unref
    /// releases it.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    [DllImport(Lib, ExactSpelling = true)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    // ---- helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Rotating by -1 lifts the slot at idx to the top and moves those above it down one. With a,
    /// b, c on the stack, Remove(L, -3) gives b, c, a and the pop leaves b, c.
    /// </summary>
    public static void Remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// A negative idx is resolved while the new value is still on top, so -2 names the slot just
    /// beneath it.
    /// </summary>
    public static void Replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        Pop(L, 1);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span gives a null pointer, so the address of a local byte is passed
            // with length 0 and nothing is read from it.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushString(IntPtr L, string s)
    {
        // The worst-case size is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) are
        // encoded on the managed stack and longer strings go through an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, buf);
            PushBytes(L, buf[..n]);
        }
        else
        {
            PushBytes(L, Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The bytes of a string (or number, converted in place) at idx; empty span when neither.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The span views Lua's own memory and holds only while the string stays reachable from
        // Lua, so use or copy it before popping. A length above int.MaxValue throws
        // OverflowException.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The bytes of a value that is known to be a string (never converts).</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx, out byte* ptr)
    {
        // Callers must check for TString first, since lua_tolstring would turn a number into a
        // string in its slot.
        nuint len;
        ptr = lua_tolstring(L, idx, &len);
        return ptr == null ? default : new ReadOnlySpan<byte>(ptr, checked((int)len));
    }

    /// <summary>
    /// Returns a managed copy, or null for anything but a string or number; invalid UTF-8 sequences
    /// become replacement characters.
    /// </summary>
    public static string? ToManagedString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber) return null;
        if (t == TNumber)
        {
            // The conversion works on a pushed copy so that the slot at idx stays a number;
            // changing a key in place would confuse a running lua_next.
            lua_pushvalue(L, idx);
            string s = Encoding.UTF8.GetString(ToSpan(L, -1));
            Pop(L, 1);
            return s;
        }
        return Encoding.UTF8.GetString(ToSpan(L, idx));
    }

    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    public static string TypeNameAt(IntPtr L, int idx) => TypeName(lua_type(L, idx));

    /// <summary>
    /// TNone is -1 and TNil is 0, so one comparison covers both.
    /// </summary>
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;

    /// <summary>
    /// Without a message handler the error value arrives unchanged: a non-zero result means the
    /// function and its arguments were replaced by that single value, which the caller must pop or
    /// take with luaL_ref.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Loads a chunk without running it; false leaves the error message on the stack.</summary>
    public static bool LoadChunk(IntPtr L, string code, string name)
    {
        byte[] src = Encoding.UTF8.GetBytes(code);
        // The leading "=" makes Lua show the name as it stands in messages, and the explicit zero
        // ends it as a C string.
        byte[] nm = Encoding.UTF8.GetBytes("=" + name + "\0");
        // Mode "t" accepts source text only, so a precompiled chunk fails to load.
        byte[] mode = "t\0"u8.ToArray();
        fixed (byte* s = src)
        fixed (byte* n = nm)
        fixed (byte* m = mode)
        {
            // On success the compiled function is left on top, ready for PCall.
            return luaL_loadbufferx(L, s, (nuint)src.Length, n, m) == 0;
        }
    }
}
