using System.Text;
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

internal enum PbOp
{
    Init, Load, Clear, Encode, Decode, Pack, Unpack, TypeAt, FieldAt, Type, Field, TypeFmt, Enum, Defaults,
    Hook, EncodeHook, Option, State, ToHex, StateToString,
    IoRead, IoWrite, IoDump,
    ConvEncodeInt32, ConvDecodeInt32, ConvEncodeUInt32, ConvDecodeUInt32, ConvEncodeSInt32, ConvDecodeSInt32,
    ConvEncodeSInt64, ConvDecodeSInt64, ConvEncodeFloat, ConvDecodeFloat, ConvEncodeDouble, ConvDecodeDouble,
    SliceNew, SliceDelete, SliceReset, SliceLevel, SliceEnter, SliceLeave, SliceUnpack, SliceResult, SliceLen, SliceToString,
    BufferNew, BufferDelete, BufferReset, BufferPack, BufferResult, BufferToHex, BufferLen, BufferToString,
}

internal sealed unsafe partial class PbContext
{
    /// <summary>Names of the raw C functions handed to the Lua bootstrap, by <see cref="PbOp"/> value.</summary>
    private static readonly string[] OpNames =
    [
        "init", "load", "clear", "encode", "decode", "pack", "unpack", "type_at", "field_at", "type", "field", "typefmt",
        "enum", "defaults", "hook", "encode_hook", "option", "state", "tohex", "state_tostring",
        "io_read", "io_write", "io_dump",
        "conv_encode_int32", "conv_decode_int32", "conv_encode_uint32", "conv_decode_uint32", "conv_encode_sint32",
        "conv_decode_sint32", "conv_encode_sint64", "conv_decode_sint64", "conv_encode_float", "conv_decode_float",
        "conv_encode_double", "conv_decode_double",
        "slice_new", "slice_delete", "slice_reset", "slice_level", "slice_enter", "slice_leave", "slice_unpack",
        "slice_result", "slice_len", "slice_tostring",
        "buffer_new", "buffer_delete", "buffer_reset", "buffer_pack", "buffer_result", "buffer_tohex", "buffer_len",
        "buffer_tostring",
    ];

    private int Invoke(IntPtr L, PbOp op) => op switch
    {
        PbOp.Init => Init(L),
        PbOp.Load => Load(L),
        PbOp.Clear => Clear(L),
        PbOp.Encode => Encode(L),
        PbOp.Decode => Decode(L),
        PbOp.Pack => Pack(L),
        PbOp.Unpack => Unpack(L),
        PbOp.TypeAt => TypeAt(L),
        PbOp.FieldAt => FieldAt(L),
        PbOp.Type => TypeInfo(L),
        PbOp.Field => FieldInfo(L),
        PbOp.TypeFmt => TypeFmt(L),
        PbOp.Enum => EnumValue(L),
        PbOp.Defaults => Defaults(L),
        PbOp.Hook => Hook(L, PbState.DecodeHookSlot, "hook"),
        PbOp.EncodeHook => Hook(L, PbState.EncodeHookSlot, "encode_hook"),
        PbOp.Option => Option(L),
        PbOp.State => StateOp(L),
        PbOp.ToHex => ToHexOp(L),
        PbOp.StateToString => ObjectToString(L, "pb.State"),
        >= PbOp.IoRead and <= PbOp.IoDump => InvokeIo(L, op),
        >= PbOp.ConvEncodeInt32 and <= PbOp.ConvDecodeDouble => InvokeConv(L, op),
        >= PbOp.SliceNew and <= PbOp.SliceToString => InvokeSlice(L, op),
        _ => InvokeBuffer(L, op),
    };

    private int Init(IntPtr L)
    {
        if (lua_type(L, 1) != TFunction) throw TypeError(L, 1, "init", "function");
        lua_pushvalue(L, 1);
        _nextRef = luaL_ref(L, RegistryIndex);
        return 0;
    }

    /// <summary>
    /// The bytes of a string, slice (its unread part) or buffer argument. A string gives its
    /// own memory; slices and buffers give their array, which the caller pins.
    /// </summary>
    private bool TryGetData(IntPtr L, int arg, out byte* ptr, out byte[]? array, out int start, out int length)
    {
        ptr = null;
        array = null;
        start = 0;
        length = 0;
        int t = lua_type(L, arg);
        if (t == TString)
        {
            var s = StringSpan(L, arg, out ptr);
            length = s.Length;
            return true;
        }
        if (t != TUserData) return false;
        if (ToSlice(L, arg) is { } sl)
        {
            array = sl.Data;
            start = sl.Cur.Pos;
            length = sl.Cur.End - sl.Cur.Pos;
            return true;
        }
        if (ToBuffer(L, arg) is { } b)
        {
            array = b.Writer.Buffer;
            length = b.Writer.Length;
            return true;
        }
        return false;
    }

    private byte[] DataCopy(IntPtr L, int arg, string fname)
    {
        if (!TryGetData(L, arg, out byte* ptr, out byte[]? array, out int start, out int len))
            throw TypeError(L, arg, fname, "string");
        return array != null ? array.AsSpan(start, len).ToArray() : new ReadOnlySpan<byte>(ptr, len).ToArray();
    }

    private int Load(IntPtr L)
    {
        var st = State(L);
        if (!TryGetData(L, 1, out byte* ptr, out byte[]? array, out int start, out int len))
            throw TypeError(L, 1, "load", "string");
        lua_rawgeti(L, RegistryIndex, _namesRef);
        int names = lua_gettop(L);
        bool ok;
        int pos;
        fixed (byte* pa = array)
        {
            byte* p = array != null ? pa + start : ptr;
            ok = PbDescriptorLoader.Load(st.Db, new ReadOnlySpan<byte>(p, len), n => Intern(L, names, n), out pos);
        }
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, pos);
        return 2;
    }

    private int Clear(IntPtr L)
    {
        var st = State(L);
        if (IsNoneOrNil(L, 1))
        {
            st.Db = new PbDatabase();
            st.StoreUsed = st.HasMapMeta = st.HasArrayMeta = false;
            ResetStore(L);
            return 0;
        }
        var t = st.Db.Find(CheckString(L, 1, "clear"));
        if (t == null) return 0;
        if (st.StoreUsed)
        {
            PushStore(L);
            for (int slot = 0; slot < 4; slot++)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, PbState.StoreKey(t, slot));
            }
            Pop(L, 1);
        }
        t.Kill();
        st.Db.Touch();
        return 0;
    }

    private int Encode(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 1, "encode", st);
        if (lua_type(L, 2) != TTable && !(st.UseEncHooks && t.HasEncodeHook)) throw TypeError(L, 2, "encode", "table");
        var codec = RentCodec();
        try
        {
            codec.Begin(L, st, st.UseEncHooks && st.StoreUsed);
            codec.EncodeTop(t, 2);
            PushBytes(L, codec.Writer.Written);
        }
        finally
        {
            ReturnCodec(codec);
        }
        return 1;
    }

    private int Pack(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 1, "pack", st);
        int top = lua_gettop(L);
        var codec = RentCodec();
        try
        {
            codec.Begin(L, st, st.UseEncHooks && st.StoreUsed);
            t.EnsureLayout(st.Db);
            var fields = t.Fields;
            for (int i = 0; i < fields.Length && i + 2 <= top; i++)
                if (!IsNoneOrNil(L, i + 2)) codec.EncodeField(t, fields[i], i + 2);
            PushBytes(L, codec.Writer.Written);
        }
        finally
        {
            ReturnCodec(codec);
        }
        return 1;
    }

    private bool NeedsStoreForDecode(PbState st) => st.StoreUsed || st.DefaultMode == PbDefaultMode.Metatable;

    /// <summary>Decodes the data argument into a message table left on top.</summary>
    private void DecodeArg(IntPtr L, PbState st, PbType t, int dataArg, int target, bool hook, string fname)
    {
        byte* ptr = null;
        byte[]? array = null;
        int start = 0, len = 0;
        if (!IsNoneOrNil(L, dataArg) && !TryGetData(L, dataArg, out ptr, out array, out start, out len))
            throw TypeError(L, dataArg, fname, "string");
        var codec = RentCodec();
        try
        {
            codec.Begin(L, st, NeedsStoreForDecode(st));
            fixed (byte* pa = array)
            {
                byte* p = array != null ? pa + start : ptr;
                var r = new PbReader(p, 0, len);
                codec.DecodeTop(t, ref r, target, hook);
            }
        }
        finally
        {
            ReturnCodec(codec);
        }
    }

    private int Decode(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 1, "decode", st);
        int target = 0;
        if (lua_type(L, 3) == TTable) target = 3;
        else if (!IsNoneOrNil(L, 3)) throw TypeError(L, 3, "decode", "table");
        DecodeArg(L, st, t, 2, target, hook: true, "decode");
        return 1;
    }

    private int Unpack(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 2, "unpack", st);
        DecodeArg(L, st, t, 1, 0, hook: false, "unpack");
        int table = lua_gettop(L);
        var fields = t.Fields;
        if (lua_checkstack(L, fields.Length + 2) == 0) throw new PbException("too many fields to unpack");
        lua_rawgeti(L, RegistryIndex, _namesRef);
        int names = lua_gettop(L);
        foreach (var f in fields)
        {
            lua_rawgeti(L, names, f.NameKey);
            lua_rawget(L, table);
        }
        return fields.Length;
    }

    private int TypeAt(IntPtr L)
    {
        var db = State(L).Db;
        long i = OptInteger(L, 1, "types", 0);
        for (long id = Math.Max(i, 0) + 1; id <= db.Count; id++)
        {
            var t = db.ById((int)id)!;
            if (!t.Live) continue;
            lua_pushinteger(L, id);
            return 1 + PushTypeInfo(L, t);
        }
        return 0;
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        PushString(L, t.Name);
        PushString(L, t.BaseName);
        PushString(L, t.Kind);
        return 3;
    }

    private PbType? FindType(IntPtr L, int arg)
    {
        int ty = lua_type(L, arg);
        return ty == TString || ty == TNumber ? State(L).Db.Find(ToSpan(L, arg)) : null;
    }

    private int FieldAt(IntPtr L)
    {
        var t = FindType(L, 1);
        long i = OptInteger(L, 2, "fields", 0);
        if (t == null || i < 0 || i >= t.Fields.Length) return 0;
        lua_pushinteger(L, i + 1);
        return 1 + PushFieldInfo(L, t, t.Fields[i]);
    }

    private static int PushFieldInfo(IntPtr L, PbType t, PbField f)
    {
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        PushString(L, f.TypeDisplayName);
        if (f.DefaultText != null) PushString(L, f.DefaultText);
        else lua_pushnil(L);
        PushString(L, f.Repeated ? f.Packed ? "packed" : "repeated" : "optional");
        if (f.OneofIndex == 0) return 5;
        PushString(L, f.OneofIndex <= t.Oneofs.Length ? t.Oneofs[f.OneofIndex - 1] : "");
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    private int TypeInfo(IntPtr L) => FindType(L, 1) is { } t ? PushTypeInfo(L, t) : 0;

    private int FieldInfo(IntPtr L)
    {
        var t = FindType(L, 1);
        if (t == null) return 0;
        PbField? f = lua_type(L, 2) switch
        {
            TNumber => t.FieldByNumber((int)Math.Clamp(CheckInteger(L, 2, "field"), int.MinValue, int.MaxValue)),
            TString => t.FieldByName(ToSpan(L, 2)),
            _ => throw TypeError(L, 2, "field", "string"),
        };
        return f == null ? 0 : PushFieldInfo(L, t, f);
    }

    private int TypeFmt(IntPtr L)
    {
        string s = Encoding.UTF8.GetString(CheckString(L, 1, "typefmt"));
        if (s.Length == 1)
        {
            var ft = PbWire.TypeByFormat(s[0]);
            if (ft == PbFieldType.None) return 0;
            PushString(L, PbWire.TypeName(ft));
            return 1;
        }
        var type = PbWire.TypeByName(s);
        char c = type != PbFieldType.None ? PbWire.FormatChar(type)
            : State(L).Db.Find(s) is { } t ? t.IsEnum ? 'v' : 's'
            : '\0';
        if (c == '\0') return 0;
        PushString(L, c.ToString());
        return 1;
    }

    private int EnumValue(IntPtr L)
    {
        if (FindType(L, 1) is not { IsEnum: true } t) return 0;
        int ty = lua_type(L, 2);
        if (ty == TNumber)
        {
            long n = CheckInteger(L, 2, "enum");
            if (n < int.MinValue || n > int.MaxValue || t.EnumByNumber((int)n) is not { } v) return 0;
            PushString(L, v.Name);
            return 1;
        }
        if (ty != TString) throw TypeError(L, 2, "enum", "string");
        if (!t.EnumByName(ToSpan(L, 2), out int number)) return 0;
        lua_pushinteger(L, number);
        return 1;
    }

    private int Defaults(IntPtr L)
    {
        var st = State(L);
        int top = lua_gettop(L);
        var name = CheckString(L, 1, "defaults");
        bool isMap = name.SequenceEqual("*map"u8), isArray = name.SequenceEqual("*array"u8);
        var t = isMap || isArray ? null : CheckType(L, 1, "defaults", st);
        if (top >= 2 && lua_type(L, 2) != TTable && lua_type(L, 2) != TNil) throw TypeError(L, 2, "defaults", "table");
        bool set = top >= 2, clear = set && lua_type(L, 2) == TNil;
        PushStore(L);
        int store = lua_gettop(L);
        if (t == null)
        {
            long key = isMap ? PbState.MapMetaKey : PbState.ArrayMetaKey;
            lua_rawgeti(L, store, key);
            if (set)
            {
                lua_pushvalue(L, 2);
                lua_rawseti(L, store, key);
                if (isMap) st.HasMapMeta = !clear;
                else st.HasArrayMeta = !clear;
                st.StoreUsed = true;
            }
            return 1;
        }
        if (!set)
        {
            var codec = RentCodec();
            try
            {
                codec.Begin(L, st, needStore: true);
                codec.PushDefaultsTable(t);
            }
            finally
            {
                ReturnCodec(codec);
            }
            return 1;
        }
        lua_rawgeti(L, store, PbState.StoreKey(t, PbState.DefaultsSlot));
        lua_pushvalue(L, 2);
        lua_rawseti(L, store, PbState.StoreKey(t, PbState.DefaultsSlot));
        // The metatable's __index is the old table: make it again on next use.
        lua_pushnil(L);
        lua_rawseti(L, store, PbState.StoreKey(t, PbState.MetaSlot));
        t.HasDefaultsTable = !clear;
        t.HasMetaTable = false;
        st.StoreUsed = true;
        return 1;
    }

    private int Hook(IntPtr L, int slot, string fname)
    {
        var st = State(L);
        var t = CheckType(L, 1, fname, st);
        int top = lua_gettop(L);
        if (top >= 2 && lua_type(L, 2) != TFunction && lua_type(L, 2) != TNil) throw TypeError(L, 2, fname, "function");
        PushStore(L);
        int store = lua_gettop(L);
        long key = PbState.StoreKey(t, slot);
        lua_rawgeti(L, store, key);
        if (top >= 2)
        {
            bool on = lua_type(L, 2) == TFunction;
            lua_pushvalue(L, 2);
            lua_rawseti(L, store, key);
            if (slot == PbState.DecodeHookSlot) t.HasDecodeHook = on;
            else t.HasEncodeHook = on;
            st.StoreUsed = true;
        }
        return 1;
    }

    private int Option(IntPtr L)
    {
        string name = Encoding.UTF8.GetString(CheckString(L, 1, "option"));
        if (!State(L).SetOption(name)) throw ArgError(1, "option", $"invalid option '{name}'");
        return 0;
    }

    private int StateOp(IntPtr L)
    {
        int top = lua_gettop(L);
        PbState? next = null;
        if (top >= 1 && !IsNoneOrNil(L, 1))
            next = ToObject<PbState>(L, 1, _stateMt) ?? throw TypeError(L, 1, "state", "pb.State");
        State(L);
        lua_rawgeti(L, RegistryIndex, _currentRef);
        if (top >= 1)
        {
            luaL_unref(L, RegistryIndex, _currentRef);
            _currentRef = NoRef;
            _current = null;
            if (next != null)
            {
                lua_pushvalue(L, 1);
                _currentRef = luaL_ref(L, RegistryIndex);
                _current = next;
            }
        }
        return 1;
    }

    private int ToHexOp(IntPtr L)
    {
        var bytes = DataCopy(L, 1, "tohex");
        var (start, count) = OptRange(L, 2, "tohex", bytes.Length);
        PushString(L, PbValues.ToHex(bytes.AsSpan(start, count)));
        return 1;
    }

    private static int ObjectToString(IntPtr L, string kind)
    {
        PushString(L, $"{kind}: 0x{(nint)lua_touserdata(L, 1):x}");
        return 1;
    }
}
