using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

public sealed unsafe partial class ScriptVM
{
    // Userdata of a CLR object: a tag, then the object's slot in _slots. The tag tells our userdata
    // from any other module's, and is cleared when the userdata is finalized.
    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public ulong Tag;
        public int Slot;
        public int Unused;
    }

    private const ulong LiveTag = 0x6A626F5F72636C63;

    private object?[] _slots = new object?[64];
    private readonly Stack<int> _freeSlots = new();
    private int _nextSlot = 1;
    // Object -> slot of its live userdata; the userdata itself sits in the weak-valued registry
    // table _cacheRef under the slot number, so the same object stays the same Lua value.
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<IntPtr, WeakReference<LuaFunction>> _functions = [];
    private int _functionsAtPrune = 64;

    /// <summary>CLR objects that Lua currently holds.</summary>
    internal int LiveObjects => _ids.Count;

    // ---------- CLR -> Lua ----------

    [EditorBrowsable(EditorBrowsableState.Never)]
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        if (_ids.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            if (lua_rawgeti(L, -1, slot) == TUserdata)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }
            // Collected by Lua but not yet finalized: a new userdata takes over.
            lua_settop(L, -3);
        }
        NewUserdata(L, o);
    }

    private void NewUserdata(IntPtr L, object o)
    {
        var type = o.GetType();
        int mt = MetatableOf(L, type);
        int slot = AllocSlot(o);
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Tag = LiveTag;
        box->Slot = slot;
        lua_rawgeti(L, RegistryIndex, mt);
        lua_setmetatable(L, -2);
        if (type.IsValueType) return;
        _ids[o] = slot;
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    private int AllocSlot(object o)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[slot] = o;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        if (slot <= 0 || slot >= _slots.Length) return;
        var o = _slots[slot];
        if (o is null) return;
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (_ids.TryGetValue(o, out int current) && current == slot) _ids.Remove(o);
    }

    /// <summary>Pushes any CLR value the way scripts expect it: numbers, booleans, strings and byte
    /// arrays as Lua values, Lua handles as what they refer to, everything else as userdata.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaMarshal.PushString(L, s); break;
            case int i: lua_pushinteger(L, i); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case long l: lua_pushinteger(L, l); break;
            case byte[] bytes: LuaMarshal.PushBytes(L, bytes); break;
            case LuaRef r: PushRef(L, r); break;
            case uint u: lua_pushinteger(L, u); break;
            case short sh: lua_pushinteger(L, sh); break;
            case ushort us: lua_pushinteger(L, us); break;
            case byte by: lua_pushinteger(L, by); break;
            case sbyte sb: lua_pushinteger(L, sb); break;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case char c: LuaMarshal.PushChar(L, c); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Delegate del: PushDelegate(L, del); break;
            case ValueType when ValueRecordCodec.RecordOf(o) is { } record: PushObject(L, record); break;
            default: PushObject(L, o); break;
        }
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public void PushRef(IntPtr L, LuaRef? r)
    {
        if (r is null) { lua_pushnil(L); return; }
        if (r.VM != this) throw new InvalidOperationException("a Lua value of another VM cannot be passed here");
        r.Push(L);
    }

    /// <summary>A delegate made from a Lua function goes back as that function.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public void PushDelegate(IntPtr L, Delegate? d)
    {
        if (d is null) lua_pushnil(L);
        else if (d.Target is LuaDelegateTarget t && t.Function.VM == this) t.Function.Push(L);
        else PushObject(L, d);
    }

    // ---------- Lua -> CLR ----------

    /// <summary>The CLR object of one of our userdata; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject(IntPtr L, int i, out object? o)
    {
        o = null;
        if (lua_type(L, i) != TUserdata) return false;
        var box = (ObjectBox*)lua_touserdata(L, i);
        if (box->Tag != LiveTag) return false;
        o = _slots[box->Slot];
        return o != null;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(IntPtr L, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T self)
    {
        if (TryGetObject(L, 1, out var o) && o is T t) { self = t; return true; }
        self = default;
        return false;
    }

    /// <summary>An object argument: nil gives null (for reference types), our userdata gives its object when it is a T.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryObject<T>(IntPtr L, int i, out T? v)
    {
        v = default;
        int t = lua_type(L, i);
        if (t <= TNil) return !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;
        if (TryGetObject(L, i, out var o) && o is T typed) { v = typed; return true; }
        return false;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public int ScoreObject<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= TNil) return typeof(T).IsValueType ? -1 : 1;
        if (!TryGetObject(L, i, out var o) || o is not T) return -1;
        return o.GetType() == typeof(T) ? 3 : 2;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryAny(IntPtr L, int i, out object? v)
    {
        v = ToObject(L, i);
        return true;
    }

    /// <summary>A Lua value as a CLR object: integers as int when they fit in 32 bits, else long;
    /// floats as double; tables and functions as handles; our userdata as its object.</summary>
    public object? ToObject(IntPtr L, int i)
    {
        int ok;
        switch (lua_type(L, i))
        {
            case TBoolean: return LuaMarshal.Box(lua_toboolean(L, i) != 0);
            case TNumber:
                if (lua_isinteger(L, i) != 0) return LuaMarshal.BoxInteger(lua_tointegerx(L, i, &ok));
                return lua_tonumberx(L, i, &ok);
            case TString: return LuaMarshal.ReadString(L, i);
            case TTable: return new LuaTable(this, L, i);
            case TFunction: return GetFunction(L, i);
            case TUserdata: return TryGetObject(L, i, out var o) ? o : null;
            default: return null;
        }
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryTable(IntPtr L, int i, out LuaTable? v)
    {
        int t = lua_type(L, i);
        v = t == TTable ? new LuaTable(this, L, i) : null;
        return t is TTable or TNil or TNone;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryFunction(IntPtr L, int i, out LuaFunction? v)
    {
        int t = lua_type(L, i);
        v = t == TFunction ? GetFunction(L, i) : null;
        return t is TFunction or TNil or TNone;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryBytes(IntPtr L, int i, out byte[]? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == TString) { v = LuaMarshal.ReadBytes(L, i); return true; }
        if (t <= TNil) return true;
        if (TryGetObject(L, i, out var o) && o is byte[] b) { v = b; return true; }
        return false;
    }

    /// <summary>A delegate argument: a Lua function becomes one delegate per function and delegate type,
    /// so a second pass of the same function gives the same instance.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryDelegate<D>(IntPtr L, int i, Func<LuaFunction, D> make, out D? v) where D : Delegate
    {
        v = null;
        int t = lua_type(L, i);
        if (t == TFunction) { v = GetFunction(L, i).GetDelegate(make); return true; }
        if (t <= TNil) return true;
        if (TryGetObject(L, i, out var o) && o is D d) { v = d; return true; }
        return false;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public int ScoreDelegate<D>(IntPtr L, int i) where D : Delegate => lua_type(L, i) switch
    {
        TFunction => 3,
        TNil or TNone => 1,
        TUserdata => TryGetObject(L, i, out var o) && o is D ? 3 : -1,
        _ => -1,
    };

    /// <summary>An array argument: a Lua sequence converted element by element, or a CLR array passed back.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryArray<T>(IntPtr L, int i, delegate*<ScriptVM, IntPtr, int, out T, bool> element, out T[]? v)
    {
        v = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t == TUserdata) { bool ok = TryGetObject(L, i, out var o) && o is T[]; v = o as T[]; return ok; }
        if (t != TTable) return false;
        int abs = lua_absindex(L, i);
        int n = checked((int)lua_rawlen(L, abs));
        var arr = new T[n];
        lua_checkstack(L, 4);
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, abs, k + 1);
            bool ok = element(this, L, -1, out arr[k]);
            lua_settop(L, -2);
            if (!ok) return false;
        }
        v = arr;
        return true;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public int ScoreArray<T>(IntPtr L, int i) => lua_type(L, i) switch
    {
        TTable => 2,
        TNil or TNone => 1,
        TUserdata => TryGetObject(L, i, out var o) && o is T[] ? 3 : -1,
        _ => -1,
    };

    /// <summary>The one handle of a Lua function (weakly cached by the function's address, which cannot be
    /// reused while a handle holds the function).</summary>
    internal LuaFunction GetFunction(IntPtr L, int i)
    {
        IntPtr p = lua_topointer(L, i);
        if (_functions.TryGetValue(p, out var weak) && weak.TryGetTarget(out var f) && f.IsAlive) return f;
        f = new LuaFunction(this, L, i, p);
        if (weak != null) weak.SetTarget(f);
        else _functions[p] = new WeakReference<LuaFunction>(f);
        return f;
    }

    internal void Forget(LuaFunction f)
    {
        if (_functions.TryGetValue(f.Pointer, out var weak) && weak.TryGetTarget(out var current) && current == f)
            _functions.Remove(f.Pointer);
    }

    private void PruneFunctions()
    {
        if (_functions.Count < _functionsAtPrune) return;
        List<IntPtr>? dead = null;
        foreach (var (p, weak) in _functions)
            if (!weak.TryGetTarget(out _)) (dead ??= []).Add(p);
        if (dead != null) foreach (var p in dead) _functions.Remove(p);
        _functionsAtPrune = Math.Max(64, _functions.Count * 2);
    }

    // ---------- metatables ----------

    private int MetatableOf(IntPtr L, Type type)
    {
        if (_metatables.TryGetValue(type, out int r)) return r;
        r = BuildInstanceMetatable(L, type);
        _metatables[type] = r;
        return r;
    }

    private int BuildInstanceMetatable(IntPtr L, Type type)
    {
        lua_checkstack(L, 16);
        int top = lua_gettop(L);
        var chain = LuaTypeRegistry.ChainOf(type);
        string tname = chain.Count > 0 ? chain[0].Name : type.Name;
        lua_newtable(L); // members   top+1
        lua_newtable(L); // getters   top+2
        lua_newtable(L); // setters   top+3
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool anyGetter = false;
        foreach (var info in chain)
            foreach (var m in info.Members)
            {
                if (m.IsStatic || m.ExtensionOf != null || m.CallOf != null || !seen.Add(m.Name)) continue;
                if (m.Kind == LuaMemberKind.Method) SetWrapped(L, top + 1, m.Name, m.Function, m.Arity, m.Results);
                else if (m.Kind == LuaMemberKind.Property)
                {
                    SetAccessors(L, top + 2, top + 3, m);
                    anyGetter |= m.Getter != IntPtr.Zero;
                }
            }
        foreach (var m in LuaTypeRegistry.ExtensionsOf(type))
            if (seen.Add(m.Name)) SetWrapped(L, top + 1, m.Name, m.Function, m.Arity, m.Results);
        bool isList = typeof(System.Collections.IList).IsAssignableFrom(type);
        bool isMap = typeof(System.Collections.IDictionary).IsAssignableFrom(type);
        if (isMap)
        {
            lua_pushcfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListCountEntry);
            SetField(L, top + 2, "Count");
            anyGetter = true;
        }
        if (isList)
        {
            // CLR lists and arrays: list[i] from 0 as in C#, #list, and Count / Length.
            LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListCountEntry);
            SetField(L, top + 2, "Count");
            LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListCountEntry);
            SetField(L, top + 2, "Length");
            anyGetter = true;
        }
        if (!anyGetter)
        {
            lua_pushboolean(L, 0);
            lua_replace(L, top + 2);
        }
        lua_newtable(L); // metatable top+4
        IntPtr getItem = isList ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListGetEntry : IntPtr.Zero;
        IntPtr setItem = isList ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListSetEntry : IntPtr.Zero;
        // Lists keep the Lua lookup for their integer keys; other types with properties use the native one.
        if (isMap) CallHelper(L, _mapIndexRef, top + 1, top + 2, tname, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&MapGetEntry);
        else if (anyGetter && !isList && NativeTrampolines) LuaTrampoline.PushIndex(L, top + 1, top + 2, tname);
        else CallHelper(L, _indexRef, top + 1, top + 2, tname, getItem);
        SetField(L, top + 4, "__index");
        CallHelper(L, _newindexRef, top + 3, 0, tname, setItem);
        SetField(L, top + 4, "__newindex");
        if (isList)
        {
            LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListCountEntry);
            SetField(L, top + 4, "__len");
        }
        if (isList || isMap)
        {
            PushWrapped(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PairsEntry, 1, -1);
            SetField(L, top + 4, "__pairs");
        }
        if (LuaTypeRegistry.DelegateCallOf(type) is { } call)
        {
            PushWrapped(L, call.Function, -1, call.Results);
            SetField(L, top + 4, "__call");
        }
        LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GcEntry);
        SetField(L, top + 4, "__gc");
        LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToStringEntry);
        SetField(L, top + 4, "__tostring");
        LuaMarshal.PushString(L, tname);
        SetField(L, top + 4, "__name");
        // getmetatable() gives the name, so scripts can neither edit the table nor call __gc.
        LuaMarshal.PushString(L, tname);
        SetField(L, top + 4, "__metatable");
        lua_pushvalue(L, top + 4);
        int r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return r;
    }

    private static void SetField(IntPtr L, int table, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private void SetWrapped(IntPtr L, int table, string name, IntPtr fn, int arity, int results)
    {
        PushWrapped(L, fn, arity, results);
        SetField(L, table, name);
    }

    private static void SetAccessors(IntPtr L, int getters, int setters, LuaMember m)
    {
        if (m.Getter != IntPtr.Zero) { LuaTrampoline.PushRaw(L, m.Getter); SetField(L, getters, m.Name); }
        if (m.Setter != IntPtr.Zero) { LuaTrampoline.PushRaw(L, m.Setter); SetField(L, setters, m.Name); }
    }

    /// <summary>
    /// Pushes a Lua function that calls the native entry <paramref name="fn"/> (an [UnmanagedCallersOnly]
    /// lua_CFunction) through the error trampoline: the entry reports an error by returning
    /// <see cref="LuaMarshal.Fail(IntPtr, string)"/>, and the trampoline raises it in Lua. For built-in
    /// modules written on the raw API. <paramref name="arity"/> fixes the argument count (-1: any);
    /// <paramref name="results"/> is 0, 1, 2 or -1 for any number.
    /// </summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int arity = -1, int results = -1) =>
        PushWrapped(L, (IntPtr)fn, arity, results);

    /// <summary>Pushes the trampoline, native where built, else the Lua one, in front of a CLR entry.</summary>
    private void PushWrapped(IntPtr L, IntPtr fn, int arity, int results)
    {
        if (NativeTrampolines)
        {
            LuaTrampoline.Push(L, fn, arity);
            return;
        }
        lua_rawgeti(L, RegistryIndex, _wrapRef);
        LuaTrampoline.PushRaw(L, fn);
        lua_pushinteger(L, arity);
        lua_pushinteger(L, results);
        CallSetup(L, 3);
    }

    /// <summary>Calls a prelude helper with one or two tables and a name; leaves its result on the stack.</summary>
    private static void CallHelper(IntPtr L, int helper, int t1, int t2, string name, IntPtr item = 0)
    {
        lua_rawgeti(L, RegistryIndex, helper);
        lua_pushvalue(L, t1);
        int n = 1;
        if (t2 != 0) { lua_pushvalue(L, t2); n++; }
        LuaMarshal.PushString(L, name);
        n++;
        if (item != IntPtr.Zero) { LuaTrampoline.PushRaw(L, item); n++; }
        CallSetup(L, n);
    }

    private static void CallSetup(IntPtr L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != Ok)
        {
            string message = LuaMarshal.ReadString(L, -1);
            lua_settop(L, -2);
            throw new InvalidOperationException("binding setup: " + message);
        }
    }

    /// <summary>Publishes every registered type as a global table: static members, constants,
    /// instance methods (callable as Type.Method(obj, ...)), and the constructor as Type(...) and Type.New(...).</summary>
    private void InstallTypes()
    {
        var L = Handle;
        var installed = new Dictionary<Type, LuaTypeInfo>();
        var members = new Dictionary<Type, int>();
        foreach (var info in LuaTypeRegistry.All)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(L, info.Name);
            bool taken = lua_rawget(L, -2) != TNil;
            lua_settop(L, top);
            if (taken)
            {
                Engine.Log.Warning($"Lua binding: {info.Type.FullName} is not published as '{info.Name}', a standard global of that name exists");
                continue;
            }
            lua_newtable(L); // members     top+1 (behind the type table, out of the scripts' reach)
            lua_newtable(L); // getters     top+2
            lua_newtable(L); // setters     top+3
            var seen = new HashSet<string>(StringComparer.Ordinal);
            LuaMember? ctor = null;
            bool anyGetter = false;
            var chain = LuaTypeRegistry.ChainOf(info.Type);
            if (info.Type.IsInterface) chain = [info];
            foreach (var owner in chain)
                foreach (var m in owner.Members)
                {
                    if (m.Kind == LuaMemberKind.Constructor) { if (owner == info) ctor = m; continue; }
                    if (m.ExtensionOf != null || m.CallOf != null) continue;
                    if (!m.IsStatic || !seen.Add(m.Name)) continue;
                    switch (m.Kind)
                    {
                        case LuaMemberKind.Method: SetWrapped(L, top + 1, m.Name, m.Function, m.Arity, m.Results); break;
                        case LuaMemberKind.Property: SetAccessors(L, top + 2, top + 3, m); anyGetter |= m.Getter != IntPtr.Zero; break;
                        case LuaMemberKind.Constant: PushAny(L, m.Value); SetField(L, top + 1, m.Name); break;
                    }
                }
            foreach (var owner in chain)
                foreach (var m in owner.Members)
                    if (!m.IsStatic && m.Kind == LuaMemberKind.Method && m.ExtensionOf == null && m.CallOf == null && seen.Add(m.Name))
                        SetWrapped(L, top + 1, m.Name, m.Function, m.Arity, m.Results);
            lua_newtable(L); // metatable top+4
            if (!anyGetter)
            {
                lua_pushboolean(L, 0);
                lua_replace(L, top + 2);
            }
            if (anyGetter && NativeTrampolines) LuaTrampoline.PushIndex(L, top + 1, top + 2, info.Name);
            else CallHelper(L, _indexRef, top + 1, top + 2, info.Name);
            SetField(L, top + 4, "__index");
            CallHelper(L, _newindexRef, top + 3, 0, info.Name);
            SetField(L, top + 4, "__newindex");
            if (ctor != null)
            {
                PushWrapped(L, ctor.Function, ctor.Arity, 1);
                if (seen.Add("New"))
                {
                    lua_pushvalue(L, -1);
                    SetField(L, top + 1, "New");
                }
                if (NativeTrampolines)
                {
                    lua_settop(L, -2);
                    LuaTrampoline.PushConstructor(L, ctor.Function, ctor.Arity);
                }
                else
                {
                    lua_rawgeti(L, RegistryIndex, _callRef);
                    lua_insert(L, -2);
                    CallSetup(L, 1);
                }
                SetField(L, top + 4, "__call");
            }
            else
            {
                lua_rawgeti(L, RegistryIndex, _callRef);
                LuaMarshal.PushString(L, info.Name);
                CallSetup(L, 1);
                SetField(L, top + 4, "__call");
            }
            LuaMarshal.PushString(L, info.Name);
            SetField(L, top + 4, "__metatable");
            // The global is an empty table in front of the members: every write meets __newindex, and
            // the prelude's rawset refuses it, so no script can change what the next one finds.
            lua_newtable(L); // type table top+5
            lua_pushvalue(L, top + 4);
            lua_setmetatable(L, top + 5);
            CallHelper(L, _protectRef, top + 5, 0, info.Name);
            lua_settop(L, top + 5);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            lua_pushvalue(L, top + 5);
            SetField(L, lua_gettop(L) - 1, info.Name);
            lua_pushvalue(L, top + 1);
            members[info.Type] = luaL_ref(L, RegistryIndex);
            lua_settop(L, top);
            installed[info.Type] = info;
        }
        InstallNestedTypes(L, installed, members);
        foreach (var r in members.Values) luaL_unref(L, RegistryIndex, r);
    }

    /// <summary>A type nested in another registered type is also a field of the outer type's table,
    /// as scripts write it: <c>FrameTest.Type.Enable</c>.</summary>
    private static void InstallNestedTypes(IntPtr L, Dictionary<Type, LuaTypeInfo> installed, Dictionary<Type, int> members)
    {
        foreach (var info in installed.Values)
        {
            if (info.Type.DeclaringType is not { } outerType || !installed.ContainsKey(outerType)) continue;
            int top = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);  // top+1
            lua_rawgeti(L, RegistryIndex, members[outerType]); // top+2 the outer type's members
            LuaMarshal.PushString(L, info.Type.Name);
            bool free = lua_rawget(L, top + 2) == TNil;  // a member of that name keeps it
            lua_settop(L, top + 2);
            if (free)
            {
                LuaMarshal.PushString(L, info.Name);
                lua_rawget(L, top + 1);
                SetField(L, top + 2, info.Type.Name);
            }
            lua_settop(L, top);
        }
    }

    /// <summary>Before the VM closes: no more finalizer calls into a VM that is going away.</summary>
    private void DetachFinalizers()
    {
        var L = Handle;
        foreach (var r in _metatables.Values)
        {
            lua_rawgeti(L, RegistryIndex, r);
            LuaMarshal.PushString(L, "__gc");
            lua_pushnil(L);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcEntry(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != TUserdata) return 0;
            var box = (ObjectBox*)lua_touserdata(L, 1);
            if (box->Tag != LiveTag) return 0;
            box->Tag = 0;
            FromState(L).FreeSlot(box->Slot);
        }
        catch (Exception)
        {
            // Nothing to report from a finalizer.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListCountEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            lua_pushinteger(L, vm.TrySelf<System.Collections.ICollection>(L, out var items) ? items.Count : 0);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>The list at 1 and the index at 2; an error text when either is wrong.</summary>
    private static string? ListItem(ScriptVM vm, IntPtr L, out System.Collections.IList list, out int index)
    {
        index = 0;
        list = null!;
        if (!vm.TrySelf<System.Collections.IList>(L, out var found)) return "not a list";
        list = found;
        LuaMarshal.TryInt64(L, 2, out long i);
        if (i < 0 || i >= list.Count) return $"index {i} is outside the list (0 to {list.Count - 1})";
        index = (int)i;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListGetEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            if (ListItem(vm, L, out var list, out int i) is { } error) return LuaMarshal.Fail(L, error);
            vm.PushAny(L, list[i]);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListSetEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            if (ListItem(vm, L, out var list, out int i) is { } error) return LuaMarshal.Fail(L, error);
            list[i] = vm.ToObject(L, 3);
            return 0;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            if (!vm.TryGetObject(L, 1, out var o) || o is null) { LuaMarshal.PushString(L, "(dead object)"); return 1; }
            string text;
            try { text = o.ToString() ?? o.GetType().Name; }
            catch (Exception) { text = o.GetType().Name; }
            LuaMarshal.PushString(L, text);
        }
        catch (Exception)
        {
            lua_pushnil(L);
        }
        return 1;
    }
}
