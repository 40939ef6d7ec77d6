using System.Collections;
using System.ComponentModel;
using System.Runtime.InteropServices;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

// Registered types as values (typeof), Lua tables as lists, CLR maps as read-only tables.
public sealed unsafe partial class ScriptVM
{
    // Type table -> its global name, for typeof(T); the tables live as long as the VM.
    private int _typeTablesRef;

    /// <summary>After the types are published: the map from their tables to their names, and typeof.</summary>
    private void InstallTypeof()
    {
        var L = Handle;
        lua_newtable(L);
        foreach (var info in LuaTypeRegistry.All)
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(L, info.Name);
            bool isTable = lua_rawget(L, -2) == TTable;
            lua_remove(L, -2);
            if (!isTable) { lua_settop(L, -2); continue; }
            LuaMarshal.PushString(L, info.Name);
            lua_rawset(L, -3);
        }
        _typeTablesRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushFunction(L, &TypeofEntry, 1, 1);
        LuaMarshal.PushString(L, "typeof");
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>typeof(T) or typeof("T"): the registered type, or nil for anything else.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int TypeofEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            Type? type = null;
            int t = lua_type(L, 1);
            if (t == TString) type = LuaTypeRegistry.FindType(LuaMarshal.ReadString(L, 1));
            else if (t == TTable)
            {
                lua_rawgeti(L, RegistryIndex, vm._typeTablesRef);
                lua_pushvalue(L, 1);
                if (lua_rawget(L, -2) == TString) type = LuaTypeRegistry.FindType(LuaMarshal.ReadString(L, -1));
                lua_settop(L, 1);
            }
            vm.PushType(L, type);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>A type reaches the scripts only when it is registered; any other is nil.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public void PushType(IntPtr L, Type? type)
    {
        if (type != null && LuaTypeRegistry.Find(type) != null) PushObject(L, type);
        else lua_pushnil(L);
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryType(IntPtr L, int i, out Type? v)
    {
        v = null;
        if (lua_type(L, i) <= TNil) return true;
        if (!TryGetObject(L, i, out var o) || o is not Type t || LuaTypeRegistry.Find(t) == null) return false;
        v = t;
        return true;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public int ScoreType(IntPtr L, int i)
    {
        if (lua_type(L, i) <= TNil) return 1;
        return TryType(L, i, out _) ? 3 : -1;
    }

    /// <summary>A list argument: a Lua sequence read item by item into a new list, or a CLR list passed back.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool TryList<T, TList>(IntPtr L, int i, delegate*<ScriptVM, IntPtr, int, out T, bool> item, out TList? v) where TList : class
    {
        v = null;
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t == TUserdata) { bool ok = TryGetObject(L, i, out var o) && o is TList; v = o as TList; return ok; }
        if (t != TTable) return false;
        int abs = lua_absindex(L, i);
        int n = checked((int)lua_rawlen(L, abs));
        var list = new List<T>(n);
        lua_checkstack(L, 4);
        for (int k = 1; k <= n; k++)
        {
            lua_rawgeti(L, abs, k);
            bool ok = item(this, L, -1, out var x);
            lua_settop(L, -2);
            if (!ok) return false;
            list.Add(x);
        }
        v = (TList)(object)list;
        return true;
    }

    [EditorBrowsable(EditorBrowsableState.Never)]
    public int ScoreList<TList>(IntPtr L, int i) => lua_type(L, i) switch
    {
        TTable => 2,
        TNil or TNone => 1,
        TUserdata => TryGetObject(L, i, out var o) && o is TList ? 3 : -1,
        _ => -1,
    };

    /// <summary>After a call that took a Lua table as a list: the table holds the list's items, so a list that
    /// the callee filled or changed reaches the script.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public void CopyBack<T>(IntPtr L, int i, IEnumerable<T>? items, delegate*<ScriptVM, IntPtr, T, void> push)
    {
        if (items == null || lua_type(L, i) != TTable) return;
        int abs = lua_absindex(L, i);
        long old = (long)lua_rawlen(L, abs);
        long k = 0;
        lua_checkstack(L, 4);
        foreach (var x in items)
        {
            push(this, L, x);
            lua_rawseti(L, abs, ++k);
        }
        for (long j = old; j > k; j--)
        {
            lua_pushnil(L);
            lua_rawseti(L, abs, j);
        }
    }

    // ---------- maps ----------

    /// <summary>map[key] for CLR maps: members first, then the map's value (nil when absent).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int MapGetEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            if (!vm.TrySelf<IDictionary>(L, out var map)) return LuaMarshal.Fail(L, "not a map");
            var key = vm.ToObject(L, 2);
            vm.PushAny(L, key != null && map.Contains(key) ? map[key] : null);
            return 1;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    /// <summary>pairs(map) and pairs(list): a snapshot of the entries (list keys from 0, as list[i]).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int PairsEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            lua_checkstack(L, 6);
            lua_getglobal(L, "next");
            lua_newtable(L);
            if (vm.TrySelf<IDictionary>(L, out var map))
                foreach (DictionaryEntry e in map)
                {
                    vm.PushAny(L, e.Key);
                    vm.PushAny(L, e.Value);
                    lua_rawset(L, -3);
                }
            else if (vm.TrySelf<IList>(L, out var list))
                for (int k = 0; k < list.Count; k++)
                {
                    vm.PushAny(L, list[k]);
                    lua_rawseti(L, -2, k);
                }
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return LuaMarshal.Fail(L, e); }
    }

    private static void lua_getglobal(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaMarshal.PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }
}
