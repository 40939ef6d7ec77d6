/*
 * Lets C# code read, write and call into one Lua table through the stack of VM.Handle. An
 * operation pushes the table from its registry reference, works at negative indexes above it, and
 * pops what it pushed once the result is converted. Raw reads and writes go straight to the table,
 * while Get and the hooks can run Lua code and so go between the VM's BeginCall and EndCall. A
 * hook call starts in BeginHook, which leaves the function on the stack, then pushes its arguments
 * in order and ends in EndHook.
 */
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>
/// Missing means the name held no function, so nothing ran; Failed means the call started but
/// EndCall returned false.
/// </summary>
public enum LuaCallStatus { Ok, Missing, Failed }

/// <summary>
/// A Lua table seen from C#. Two handles on the same table are equal. The indexer and the Raw
/// accessors read and write without metamethods; <see cref="Get"/> honours them.
/// </summary>
public sealed class LuaTable : LuaRef, IEquatable<LuaTable>
{
    internal LuaTable(ScriptVM vm, IntPtr L, int index) : base(vm, L, index) { }

    public object? this[string key]
    {
        get => RawGet(key);
        set => RawSet(key, value);
    }

    public object? this[long key]
    {
        get => RawGet(key);
        set => RawSet(key, value);
    }

    /// <summary>
    /// A table found here comes back as a new handle with its own registry reference, separate from
    /// this one.
    /// </summary>
    public object? RawGet(object key)
    {
        var L = VM.Handle;
        Push(L);
        VM.PushAny(L, key);
        lua_rawget(L, -2);
        var v = VM.ToObject(L, -1);
        // lua_rawget replaced the key with the value, so two slots go: the value and the table.
        lua_settop(L, -3);
        return v;
    }

    /// <summary>
    /// A null value is pushed as nil, which removes the entry.
    /// </summary>
    public void RawSet(object key, object? value)
    {
        // Lua raises an error for a nil key, and lua_rawset runs here outside a protected call, so
        // null is stopped before the stack is touched.
        ArgumentNullException.ThrowIfNull(key);
        var L = VM.Handle;
        Push(L);
        VM.PushAny(L, key);
        VM.PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Reads a field through metamethods (an environment falls back to the globals);
    /// an error inside a metamethod is logged and gives null.</summary>
    public object? Get(object key)
    {
        var vm = VM;
        var L = vm.Handle;
        int top = vm.BeginCall();
        // The getter goes below its two arguments, table and key, matching the 2 arguments and 1
        // result given to EndCall.
        vm.PushTableGetter(L);
        Push(L);
        vm.PushAny(L, key);
        if (!vm.EndCall(top, 2, 1)) return null;
        var v = vm.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    /// <summary>The border of the sequence part (#t without metamethods).</summary>
    public long Length
    {
        get
        {
            var L = VM.Handle;
            Push(L);
            long n = (long)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>
    /// Returns a snapshot in lua_next order, which is unspecified; entries whose key ToObject turns
    /// into null are left out.
    /// </summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        var L = VM.Handle;
        Push(L);
        // A nil key makes lua_next start at the first entry.
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var k = VM.ToObject(L, -2);
            if (k != null) list.Add(new(k, VM.ToObject(L, -1)));
            // Pops only the value: the key must stay on top for lua_next to find the following
            // entry.
            lua_settop(L, -2);
        }
        // The last lua_next popped the key and pushed nothing, leaving just the table.
        lua_settop(L, -2);
        return list;
    }

    public LuaTable? GetMetatable()
    {
        var L = VM.Handle;
        Push(L);
        LuaTable? mt = null;
        if (lua_getmetatable(L, -1) != 0)
        {
            mt = new LuaTable(VM, L, -1);
            // Popped only in this branch, since lua_getmetatable pushes nothing when there is no
            // metatable.
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        return mt;
    }

    /// <summary>
    /// Null is pushed as nil, which takes the metatable off.
    /// </summary>
    public void SetMetatable(LuaTable? metatable)
    {
        var L = VM.Handle;
        Push(L);
        VM.PushRef(L, metatable);
        lua_setmetatable(L, -2);
        lua_settop(L, -2);
    }

    /// <summary>
    /// The lookup is raw, so a function reached through __index does not count, nor does a callable
    /// table.
    /// </summary>
    public bool HasFunction(string name)
    {
        var L = VM.Handle;
        Push(L);
        LuaMarshal.PushString(L, name);
        bool yes = lua_rawget(L, -2) == TFunction;
        lua_settop(L, -3);
        return yes;
    }

    // Hooks: a function stored in this table under a name, called without self. A missing hook is
    // skipped; an error inside it is logged.

    public LuaCallStatus CallHook(string name)
    {
        if (!BeginHook(name, out int top)) return LuaCallStatus.Missing;
        return EndHook(top, 0);
    }

    public LuaCallStatus CallHook<T1>(string name, T1 a1)
    {
        if (!BeginHook(name, out int top)) return LuaCallStatus.Missing;
        LuaMarshal.PushValue(VM, VM.Handle, a1);
        return EndHook(top, 1);
    }

    public LuaCallStatus CallHook<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!BeginHook(name, out int top)) return LuaCallStatus.Missing;
        var L = VM.Handle;
        LuaMarshal.PushValue(VM, L, a1);
        LuaMarshal.PushValue(VM, L, a2);
        return EndHook(top, 2);
    }

    public LuaCallStatus CallHook<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!BeginHook(name, out int top)) return LuaCallStatus.Missing;
        var L = VM.Handle;
        LuaMarshal.PushValue(VM, L, a1);
        LuaMarshal.PushValue(VM, L, a2);
        LuaMarshal.PushValue(VM, L, a3);
        return EndHook(top, 3);
    }

    /// <summary>Calls a hook with any arguments and collects its results (null when missing or failed).</summary>
    public object?[]? CallHookWithResults(string name, params object?[] args)
    {
        if (!BeginHook(name, out int top)) return null;
        return VM.FinishCallWithResults(top, args);
    }

    /// <summary>
    /// When true, the function is on top of the stack and the caller must finish the call; when
    /// false, the stack is already back at top.
    /// </summary>
    private bool BeginHook(string name, out int top)
    {
        var vm = VM;
        var L = vm.Handle;
        top = vm.BeginCall();
        Push(L);
        LuaMarshal.PushString(L, name);
        bool found = lua_rawget(L, -2) == TFunction;
        // Takes the table out from under the function (table, function becomes function), so
        // arguments pushed next follow it directly.
        lua_remove(L, -2);
        if (!found) lua_settop(L, top);
        return found;
    }

    /// <summary>
    /// nargs must equal the number of values pushed since BeginHook, as Lua locates the function by
    /// counting down past them.
    /// </summary>
    private LuaCallStatus EndHook(int top, int nargs)
    {
        if (!VM.EndCall(top, nargs, 0)) return LuaCallStatus.Failed;
        lua_settop(VM.Handle, top);
        return LuaCallStatus.Ok;
    }

    /// <summary>
    /// Compares identity, not contents; the VM is checked too because an address identifies a table
    /// only within its own VM.
    /// </summary>
    public bool Equals(LuaTable? other) => other is not null && other.VM == VM && other.Pointer == Pointer;
    public override bool Equals(object? obj) => Equals(obj as LuaTable);
    public override int GetHashCode() => Pointer.GetHashCode();
    /// <summary>
    /// The null tests use "is", which does not call this operator again.
    /// </summary>
    public static bool operator ==(LuaTable? a, LuaTable? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(LuaTable? a, LuaTable? b) => !(a == b);
    public override string ToString() => $"table: 0x{Pointer:x}";
}
