/*
 * Ties one Lua VM to its managed protobuf state and carries calls between the two. Create reserves
 * a slot in a static table, then Install builds the registry tables and runs the bootstrap chunk
 * with one closure per operation. A call enters at Entry, finds its context again through the id
 * packed in the closure's upvalue, and leaves with results or an error marker. Managed objects
 * live in Lua as userdata holding a GCHandle, which is checked by metatable on the way in and
 * freed by a finalizer.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

/// <summary>
/// The pb modules of one Lua VM. Every module function is a C closure over <see cref="Entry"/>
/// whose only upvalue, a light userdata, carries the context id and the operation. Failures
/// come back to Lua as (marker, message[, raw]); the Lua wrappers turn that into a Lua error
/// (raw: a hook's own error value, raised unchanged), so no longjmp ever crosses a managed frame.
/// </summary>
internal sealed unsafe partial class PbContext
{
    /// <summary>
    /// Equals Lua's LUA_NOREF, which luaL_ref never returns, so it can mark a reference that has
    /// not been made.
    /// </summary>
    private const int NoRef = -2;

    /// <summary>
    /// Indexed by context id. Growth replaces the array instead of changing it in place, which lets
    /// Get read it without the lock.
    /// </summary>
    private static PbContext?[] s_contexts = new PbContext?[8];
    private static readonly object s_lock = new();

    /// <summary>The light userdata a failing C function returns first.</summary>
    public static readonly nint ErrorMarker = Marshal.AllocHGlobal(1);

    public readonly int Id;
    private readonly Func<string, string?> _resolvePath;
    private readonly bool _standardStreams;
    private int _namesRef = NoRef, _sliceMt = NoRef, _bufferMt = NoRef, _stateMt = NoRef, _nextRef = NoRef;
    /// <summary>
    /// Registry reference to the userdata of _current. It keeps that userdata reachable, so its
    /// finalizer cannot free the handle while the state is current.
    /// </summary>
    private int _currentRef = NoRef;
    private PbState? _current;
    /// <summary>
    /// Mirrors the Lua names table: each name with the index at which Intern stored its string.
    /// </summary>
    private readonly Dictionary<string, int> _intern = new();
    private readonly Stack<PbCodec> _codecs = new();

    private PbContext(int id, Func<string, string?> resolvePath, bool standardStreams)
    {
        Id = id;
        _resolvePath = resolvePath;
        _standardStreams = standardStreams;
    }

    public int NamesRef => _namesRef;
    public int NextRef => _nextRef;

    public static PbContext? Get(int id)
    {
        // One volatile read supplies the array for both the bounds check and the lookup, so growth
        // on another thread cannot separate them. The unsigned comparison also turns away negative
        // ids.
        var all = Volatile.Read(ref s_contexts);
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    // ---- registration ----

    public static void Create(IntPtr L, Func<string, string?> resolvePath, bool standardStreams)
    {
        PbContext ctx;
        lock (s_lock)
        {
            // The search starts at 1, so id 0 is not handed out. With slots 1 to 7 of the first 8
            // taken, FindIndex gives -1, the new id is 8 and the array grows to 16.
            int id = Array.FindIndex(s_contexts, 1, c => c == null);
            if (id < 0)
            {
                id = s_contexts.Length;
                var grown = new PbContext?[s_contexts.Length * 2];
                Array.Copy(s_contexts, grown, s_contexts.Length);
                // Published after the copy, so a reader sees either the old array or a filled new
                // one.
                Volatile.Write(ref s_contexts, grown);
            }
            ctx = new PbContext(id, resolvePath, standardStreams);
            s_contexts[id] = ctx;
        }
        int top = lua_gettop(L);
        try
        {
            ctx.Install(L);
        }
        catch
        {
            lua_settop(L, top);
            Release(ctx.Id);
            throw;
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Empties the slot, after which Get returns null for the id and Invoke answers further calls
    /// with a "closed" message.
    /// </summary>
    private static void Release(int id)
    {
        lock (s_lock)
        {
            if ((uint)id < (uint)s_contexts.Length) s_contexts[id] = null;
        }
    }

    private void Install(IntPtr L)
    {
        // Reserves stack room for all pushes below, because the Lua API does not grow the stack by
        // itself.
        if (lua_checkstack(L, 16) == 0) throw new InvalidOperationException("Lua stack exhausted");

        // A registry-held sentinel whose finalizer retires this context when the VM closes.
        var ud = lua_newuserdatauv(L, (nuint)sizeof(long), 0);
        *(long*)ud = Id;
        // __gc must be in the metatable before lua_setmetatable runs: Lua marks an object for
        // finalization at that moment and ignores a __gc added later.
        lua_createtable(L, 0, 1);
        PushString(L, "__gc");
        lua_pushcclosure(L, &ContextGc, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        luaL_ref(L, RegistryIndex);

        _namesRef = NewTableRef(L);
        _sliceMt = NewTableRef(L);
        _bufferMt = NewTableRef(L);
        _stateMt = NewTableRef(L);

        if (!LoadChunk(L, PbBootstrap.Code, "pb"))
            throw new InvalidOperationException("pb bootstrap: " + ToManagedString(L, -1));
        lua_createtable(L, 0, OpNames.Length + 1);
        for (int op = 0; op < OpNames.Length; op++)
        {
            PushString(L, OpNames[op]);
            // Packs the id above the low 8 bits and the operation into them; Invoke undoes this.
            // Id 3 with operation 5 gives 773, and 773 >> 8 is 3 while 773 & 0xFF is 5. A name's
            // position in OpNames must therefore equal its PbOp value and stay below 256.
            lua_pushlightuserdata(L, (void*)((nint)Id << 8 | (nint)op));
            lua_pushcclosure(L, &Entry, 1);
            lua_rawset(L, -3);
        }
        PushString(L, "gc");
        // Has no upvalue and needs no context, so handles can still be freed after the context was
        // released.
        lua_pushcclosure(L, &GcEntry, 0);
        lua_rawset(L, -3);
        lua_pushlightuserdata(L, (void*)ErrorMarker);
        lua_rawgeti(L, RegistryIndex, _sliceMt);
        lua_rawgeti(L, RegistryIndex, _bufferMt);
        lua_rawgeti(L, RegistryIndex, _stateMt);
        // The five arguments are the function table, the error marker and the slice, buffer and
        // state metatables, in the order the chunk receives them.
        if (PCall(L, 5, 0) != 0)
            throw new InvalidOperationException("pb bootstrap: " + ToManagedString(L, -1));
    }

    private static int NewTableRef(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        return luaL_ref(L, RegistryIndex);
    }

    // ---- native entry points ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(IntPtr L)
    {
        // Runs outside the VM's memory cap: a refused allocation would raise across this frame.
        int* armed = Binding.LuaTrampoline.ArmedFlag(L);
        // The flag is zeroed for the length of the call and restored in the finally block, so its
        // earlier value comes back on the error paths too. A null pointer means there is no flag
        // to switch.
        int saved = 0;
        if (armed != null) (saved, *armed) = (*armed, 0);
        try
        {
            return Invoke(L);
        }
        finally
        {
            if (armed != null) *armed = saved;
        }
    }

    /// <summary>
    /// Turns exceptions into return values, since one that left an UnmanagedCallersOnly method
    /// would bring down the process. A PbException passes on its bare message, while unexpected
    /// types get their type name in front.
    /// </summary>
    private static int Invoke(IntPtr L)
    {
        try
        {
            nint key = (nint)lua_touserdata(L, UpvalueIndex(1));
            var ctx = Get((int)(key >> 8));
            if (ctx == null) return Fail(L, "pb modules are closed");
            return ctx.Invoke(L, (PbOp)(int)(key & 0xFF));
        }
        catch (PbException e)
        {
            return Fail(L, e.Message);
        }
        catch (PbScriptError e)
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, (void*)ErrorMarker);
            // The error value waits in the registry under e.Ref. It is pushed before the reference
            // is dropped, so the stack keeps it alive.
            lua_rawgeti(L, RegistryIndex, e.Ref);
            luaL_unref(L, RegistryIndex, e.Ref);
            lua_pushboolean(L, 1);
            return 3;
        }
        catch (Exception e)
        {
            return Fail(L, e.GetType().Name + ": " + e.Message);
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, (void*)ErrorMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>__gc of slices, buffers and states: frees the handle that the userdata holds.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcEntry(IntPtr L)
    {
        try
        {
            // Only a userdata exactly one handle in size, as PushObject makes them, is read.
            if (lua_type(L, 1) == TUserData && lua_rawlen(L, 1) == (ulong)sizeof(nint))
            {
                nint* slot = (nint*)lua_touserdata(L, 1);
                // The slot is zeroed before the handle is freed, so a second run finds 0 and does
                // nothing, and ToObject returns null for an object already finalized.
                nint h = *slot;
                *slot = 0;
                if (h != 0) GCHandle.FromIntPtr(h).Free();
            }
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ContextGc(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == TUserData) Release((int)*(long*)lua_touserdata(L, 1));
        }
        catch (Exception)
        {
            // See GcEntry.
        }
        return 0;
    }

    // ---- userdata objects ----

    private void PushObject(IntPtr L, object o, int mtRef, int userValues = 0)
    {
        // GCHandle.Alloc makes a strong handle, so the managed object lives until GcEntry frees
        // it. The userdata is left on top of the stack.
        var slot = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), userValues);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        lua_rawgeti(L, RegistryIndex, mtRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Returns null unless the value is a userdata whose metatable is the very table behind mtRef,
    /// so the memory of foreign userdata is not read as a handle.
    /// </summary>
    private T? ToObject<T>(IntPtr L, int idx, int mtRef) where T : class
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgeti(L, RegistryIndex, mtRef);
        bool ours = lua_rawequal(L, -1, -2) != 0;
        // Removes both metatables; when lua_getmetatable returns 0 it has pushed nothing, so the
        // early return needs no pop.
        Pop(L, 2);
        if (!ours) return null;
        nint h = *(nint*)lua_touserdata(L, idx);
        return h == 0 ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    public PbSlice? ToSlice(IntPtr L, int idx) => ToObject<PbSlice>(L, idx, _sliceMt);

    public PbBuffer? ToBuffer(IntPtr L, int idx) => ToObject<PbBuffer>(L, idx, _bufferMt);

    // ---- the current state ----

    public PbState State(IntPtr L)
    {
        if (_current != null) return _current;
        // Made on first use. lua_setiuservalue consumes the new store table and luaL_ref pops the
        // userdata, so the stack ends at the height it had.
        var st = new PbState();
        PushObject(L, st, _stateMt, 1);
        lua_createtable(L, 0, 0);
        lua_setiuservalue(L, -2, 1);
        _currentRef = luaL_ref(L, RegistryIndex);
        _current = st;
        return st;
    }

    /// <summary>Pushes the Lua-side store (hooks, defaults, metatables) of the current state.</summary>
    public void PushStore(IntPtr L)
    {
        // State must have run before, as there is no userdata to fetch until then. Removing the
        // userdata from below leaves just the store table pushed.
        lua_rawgeti(L, RegistryIndex, _currentRef);
        lua_getiuservalue(L, -1, 1);
        Remove(L, -2);
    }

    private void ResetStore(IntPtr L)
    {
        // Swaps in an empty table, so the same state object loses its stored hooks and defaults in
        // one step.
        lua_rawgeti(L, RegistryIndex, _currentRef);
        lua_createtable(L, 0, 0);
        lua_setiuservalue(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The names table key of a field or enum value name (the Lua string is made once).</summary>
    public int Intern(IntPtr L, int namesIdx, string name)
    {
        if (_intern.TryGetValue(name, out int key)) return key;
        // Keys count up from 1. namesIdx must not be relative to the top, because the string
        // pushed next shifts the top before lua_rawseti uses the index.
        key = _intern.Count + 1;
        PushString(L, name);
        lua_rawseti(L, namesIdx, key);
        _intern.Add(name, key);
        return key;
    }

    /// <summary>
    /// Nested calls that each rent a codec get separate instances.
    /// </summary>
    public PbCodec RentCodec() => _codecs.Count > 0 ? _codecs.Pop() : new PbCodec(this);

    public void ReturnCodec(PbCodec c)
    {
        // Reset comes before pooling, so the next renter starts from a cleared codec. Beyond eight
        // idle codecs, the returned one is left to the garbage collector.
        c.Reset();
        if (_codecs.Count < 8) _codecs.Push(c);
    }

    public string? ResolvePath(string path) => _resolvePath(path);

    // ---- argument helpers ----

    public static PbException ArgError(int arg, string fname, string message) =>
        new($"bad argument #{arg} to '{fname}' ({message})");

    public static PbException TypeError(IntPtr L, int arg, string fname, string expected) =>
        ArgError(arg, fname, $"{expected} expected, got {TypeNameAt(L, arg)}");

    public static ReadOnlySpan<byte> CheckString(IntPtr L, int arg, string fname)
    {
        int t = lua_type(L, arg);
        if (t != TString && t != TNumber) throw TypeError(L, arg, fname, "string");
        return ToSpan(L, arg);
    }

    public static long CheckInteger(IntPtr L, int arg, string fname)
    {
        // The failure text depends on the Lua type: 1.5 is a number without an integer form, while
        // a table gets "number expected, got table".
        if (!PbValues.TryToInteger(L, arg, out long v))
            throw lua_type(L, arg) == TNumber
                ? ArgError(arg, fname, "number has no integer representation")
                : TypeError(L, arg, fname, "number");
        return v;
    }

    public static long OptInteger(IntPtr L, int arg, string fname, long def) =>
        IsNoneOrNil(L, arg) ? def : CheckInteger(L, arg, fname);

    /// <summary>The optional range arguments i (default 1) and j (default -1) over len bytes.</summary>
    public static (int Start, int Count) OptRange(IntPtr L, int arg, string fname, int len) =>
        PbValues.Range(OptInteger(L, arg, fname, 1), OptInteger(L, arg + 1, fname, -1), len);

    public static double CheckNumber(IntPtr L, int arg, string fname) =>
        PbValues.TryToNumber(L, arg, out double v) ? v : throw TypeError(L, arg, fname, "number");

    public PbType CheckType(IntPtr L, int arg, string fname, PbState st)
    {
        var name = CheckString(L, arg, fname);
        // Find takes the name with or without its leading dot and skips types that are not live,
        // so a type that was only referenced gives the same error as an unknown one.
        return st.Db.Find(name) ?? throw ArgError(arg, fname, $"type '{Encoding.UTF8.GetString(name)}' does not exists");
    }

}
