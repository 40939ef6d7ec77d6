/*
 * Dispatches the operations a Lua script calls and implements those on loaded types, whole
 * messages and the current state. Invoke picks a handler by PbOp; the handler reads fixed stack
 * positions, pushes its results and returns their count, zero meaning no result. Hooks, default
 * tables and metatables live in a Lua store table, while flags on PbState and PbType record what
 * is there, so the two must change together. Encoding and decoding borrow a codec through
 * RentCodec, call Begin before using it and give it back in a finally block.
 */
using System.Text;
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

/// <summary>
/// The numeric value of a member is its index in OpNames, so both lists must keep the same order.
/// Invoke also selects the Io, Conv and Slice groups by numeric range, so each group must stay
/// contiguous.
/// </summary>
internal enum PbOp
{
    Init, Load, Clear, Encode, Decode, Pack, Unpack, TypeAt, FieldAt, Type, Field, TypeFmt, Enum, Defaults,
    Hook, EncodeHook, Option, State, ToHex, StateToString, LoadFile, FromHex, Result,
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
        "enum", "defaults", "hook", "encode_hook", "option", "state", "tohex", "state_tostring", "loadfile", "fromhex", "result",
        "io_read", "io_write", "io_dump",
        "conv_encode_int32", "conv_decode_int32", "conv_encode_uint32", "conv_decode_uint32", "conv_encode_sint32",
        "conv_decode_sint32", "conv_encode_sint64", "conv_decode_sint64", "conv_encode_float", "conv_decode_float",
        "conv_encode_double", "conv_decode_double",
        "slice_new", "slice_delete", "slice_reset", "slice_level", "slice_enter", "slice_leave", "slice_unpack",
        "slice_result", "slice_len", "slice_tostring",
        "buffer_new", "buffer_delete", "buffer_reset", "buffer_pack", "buffer_result", "buffer_tohex", "buffer_len",
        "buffer_tostring",
    ];

    /// <summary>
    /// Returns the number of Lua results. The last arm takes whatever no earlier arm matched, so a
    /// new operation outside the ranges needs its own arm or it ends up in InvokeBuffer.
    /// </summary>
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
        PbOp.LoadFile => LoadFile(L),
        PbOp.FromHex => FromHexOp(L),
        PbOp.Result => ResultOp(L),
        >= PbOp.IoRead and <= PbOp.IoDump => InvokeIo(L, op),
        >= PbOp.ConvEncodeInt32 and <= PbOp.ConvDecodeDouble => InvokeConv(L, op),
        >= PbOp.SliceNew and <= PbOp.SliceToString => InvokeSlice(L, op),
        _ => InvokeBuffer(L, op),
    };

    /// <summary>
    /// Keeps the script's function in the registry, where the garbage collector cannot take it.
    /// luaL_ref pops the value it stores, hence the pushed copy.
    /// </summary>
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
        // On success the caller uses array with start when array is set, and ptr otherwise. On
        // failure the outputs are null and zero. A string's pointer holds good while Lua keeps
        // that string, so it must stay on the stack during use.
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
        // A Lua number is not converted to a string here, so it is refused like other types that
        // are neither string nor userdata.
        if (t != TUserData) return false;
        if (ToSlice(L, arg) is { } sl)
        {
            array = sl.Data;
            // A slice at position 3 that ends at 10 gives start 3 and length 7.
            start = sl.Cur.Pos;
            length = sl.Cur.End - sl.Cur.Pos;
            return true;
        }
        if (ToBuffer(L, arg) is { } b)
        {
            array = b.Writer.Buffer;
            // The length is the writer's count, since its array may have spare room at the end.
            length = b.Writer.Length;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Copies the bytes into a managed array, so callers need neither pinning nor care about later
    /// changes to the source. Raises an argument error for other types.
    /// </summary>
    private byte[] DataCopy(IntPtr L, int arg, string fname)
    {
        if (!TryGetData(L, arg, out byte* ptr, out byte[]? array, out int start, out int len))
            throw TypeError(L, arg, fname, "string");
        return array != null ? array.AsSpan(start, len).ToArray() : new ReadOnlySpan<byte>(ptr, len).ToArray();
    }

    private int Load(IntPtr L)
    {
        if (!TryGetData(L, 1, out byte* ptr, out byte[]? array, out int start, out int len))
            throw TypeError(L, 1, "load", "string");
        // Pins a slice's or buffer's array while the loader reads it through a span. For a string
        // the array is null, fixed accepts that, and ptr is used instead.
        fixed (byte* pa = array)
        {
            byte* p = array != null ? pa + start : ptr;
            return LoadSet(L, new ReadOnlySpan<byte>(p, len));
        }
    }

    /// <summary>Loads a descriptor set: true, pos or false, pos (where reading stopped).</summary>
    private int LoadSet(IntPtr L, ReadOnlySpan<byte> data)
    {
        var st = State(L);
        // The names table stays on the stack during loading because the callback interns names
        // into it by stack index. It may remain under the two results, which are taken from the
        // top.
        lua_rawgeti(L, RegistryIndex, _namesRef);
        int names = lua_gettop(L);
        bool ok = PbDescriptorLoader.Load(st.Db, data, n => Intern(L, names, n), out int pos);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, pos);
        return 2;
    }

    /// <summary>pb.load on a file's bytes; a file that cannot be read gives nil, message as pb.io does.</summary>
    private int LoadFile(IntPtr L)
    {
        string name = Encoding.UTF8.GetString(CheckString(L, 1, "loadfile"));
        // Bytes that were read but do not parse give false, pos from LoadSet, which differs from
        // the nil, message of an unreadable file.
        return WithFile(L, name, path => LoadSet(L, File.ReadAllBytes(path)));
    }

    /// <summary>
    /// Without arguments it empties the whole state, with a type it removes that type, and with a
    /// type and a field it removes that field alone. An unknown type is ignored.
    /// </summary>
    private int Clear(IntPtr L)
    {
        var st = State(L);
        if (IsNoneOrNil(L, 1))
        {
            st.Db = new PbDatabase();
            // The store is emptied along with the database, so flags left set would promise
            // entries that no longer exist.
            st.StoreUsed = st.HasMapMeta = st.HasArrayMeta = false;
            ResetStore(L);
            return 0;
        }
        var t = st.Db.Find(CheckString(L, 1, "clear"));
        if (t == null) return 0;
        if (!IsNoneOrNil(L, 2))
        {
            // One field (an extension) goes; the type and its hooks stay.
            if (FieldArg(L, t, 2, "clear") is { } f)
            {
                t.RemoveField(f);
                st.Db.Touch();
            }
            return 0;
        }
        if (st.StoreUsed)
        {
            PushStore(L);
            // Storing nil removes the type's hooks and tables from the store, which lets Lua
            // collect them. A further slot per type would need a higher bound here.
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
        // A value that is not a table gets through if encode hooks are on and this type has one;
        // otherwise the error names argument 2.
        if (lua_type(L, 2) != TTable && !(st.UseEncHooks && t.HasEncodeHook)) throw TypeError(L, 2, "encode", "table");
        // Nil or no third argument means the result is a new string. A wrong type is refused
        // before a codec is borrowed.
        var target = IsNoneOrNil(L, 3) ? null : ToBuffer(L, 3) ?? throw TypeError(L, 3, "encode", "pb.Buffer");
        var codec = RentCodec();
        try
        {
            // The last argument says whether the codec needs the store; encoding needs it for
            // hooks, so it is skipped when they are off or nothing was stored.
            codec.Begin(L, st, st.UseEncHooks && st.StoreUsed);
            try
            {
                codec.EncodeTop(t, 2);
            }
            catch (PbException e)
            {
                // An encoding failure becomes a Lua argument error on the message, and the finally
                // block still returns the codec.
                throw ArgError(2, "encode", e.Message);
            }
            return PushEncoded(L, codec, target, 3);
        }
        finally
        {
            ReturnCodec(codec);
        }
    }

    /// <summary>The encoded bytes as a string, or appended to the buffer argument, which is returned.</summary>
    private static int PushEncoded(IntPtr L, PbCodec codec, PbBuffer? target, int bufferArg)
    {
        if (target == null) PushBytes(L, codec.Writer.Written);
        else
        {
            // The target receives bytes after the whole message was encoded, so a failed encode
            // leaves the buffer unchanged.
            target.Writer.WriteRaw(codec.Writer.Written);
            lua_pushvalue(L, bufferArg);
        }
        return 1;
    }

    private int Pack(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 1, "pack", st);
        // Counted before Begin, so anything it leaves on the stack is not mistaken for a script
        // argument.
        int top = lua_gettop(L);
        var target = ToBuffer(L, 2);
        // An optional buffer moves the values up by one: they start at argument 2 without it and
        // at 3 with it. A buffer in position 2 is therefore taken as the target and not as the
        // first field's value.
        int first = target == null ? 2 : 3;
        var codec = RentCodec();
        try
        {
            codec.Begin(L, st, st.UseEncHooks && st.StoreUsed);
            t.EnsureLayout(st.Db);
            var fields = t.Fields;
            try
            {
                // Value i belongs to field i of t.Fields. With first 2 and top 4, at most three
                // fields are written; nil leaves its field out, and surplus values are ignored.
                for (int i = 0; i < fields.Length && i + first <= top; i++)
                    if (!IsNoneOrNil(L, i + first)) codec.EncodeField(t, fields[i], i + first);
            }
            catch (PbException e)
            {
                // The error is placed on the first value argument, whichever field failed.
                throw ArgError(first, "pack", e.Message);
            }
            return PushEncoded(L, codec, target, 2);
        }
        finally
        {
            ReturnCodec(codec);
        }
    }

    /// <summary>
    /// Metatable mode keeps its per-type metatables in the store, so decoding needs it even before
    /// a script has stored anything.
    /// </summary>
    private bool NeedsStoreForDecode(PbState st) => st.StoreUsed || st.DefaultMode == PbDefaultMode.Metatable;

    /// <summary>Decodes the data argument into a message table left on top.</summary>
    private void DecodeArg(IntPtr L, PbState st, PbType t, int dataArg, int target, bool hook, string fname)
    {
        // These values stand when the data argument is nil or absent, which then decodes as an
        // empty message.
        byte* ptr = null;
        byte[]? array = null;
        int start = 0, len = 0;
        if (!IsNoneOrNil(L, dataArg) && !TryGetData(L, dataArg, out ptr, out array, out start, out len))
            throw TypeError(L, dataArg, fname, "string");
        var codec = RentCodec();
        try
        {
            codec.Begin(L, st, NeedsStoreForDecode(st));
            // The reader works on a raw pointer, so the array must stay pinned until DecodeTop
            // returns.
            fixed (byte* pa = array)
            {
                byte* p = array != null ? pa + start : ptr;
                // Positions count from p, so for a slice they are relative to its unread part and
                // not to the whole array.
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
        // Zero is not a valid stack index, so it stands for no target table; a table in argument 3
        // is passed by its index.
        int target = 0;
        if (lua_type(L, 3) == TTable) target = 3;
        else if (!IsNoneOrNil(L, 3)) throw TypeError(L, 3, "decode", "table");
        DecodeArg(L, st, t, 2, target, hook: true, "decode");
        return 1;
    }

    /// <summary>
    /// Decodes into a temporary table with hooks off, then reads the fields back in t.Fields order,
    /// giving one result for each field.
    /// </summary>
    private int Unpack(IntPtr L)
    {
        var st = State(L);
        var t = CheckType(L, 1, "unpack", st);
        DecodeArg(L, st, t, 2, 0, hook: false, "unpack");
        int table = lua_gettop(L);
        var fields = t.Fields;
        // Makes room for the names table and one result per field, as a large type can exceed the
        // stack space Lua grants by default.
        if (lua_checkstack(L, fields.Length + 2) == 0) throw new PbException("too many fields to unpack");
        lua_rawgeti(L, RegistryIndex, _namesRef);
        int names = lua_gettop(L);
        foreach (var f in fields)
        {
            // Pushes the field's interned name, which rawget then replaces with the value. Raw
            // access ignores metatables, so an absent field gives nil even where __index would
            // supply a default.
            lua_rawgeti(L, names, f.NameKey);
            lua_rawget(L, table);
        }
        // The decoded table and the names table lie below the results, and Lua drops them on
        // return.
        return fields.Length;
    }

    /// <summary>The type after the one named by the key argument (nil: the first), as the iterator of pb.types.</summary>
    private int TypeAt(IntPtr L)
    {
        var db = State(L).Db;
        int after = 0;
        if (!IsNoneOrNil(L, 2))
        {
            // A key that no longer names a loaded type ends the iteration. The key is argument 2
            // because Lua's generic for passes its fixed state first.
            if (FindType(L, 2) is not { } k) return 0;
            after = k.Id;
        }
        // Ids start at 1 and Count is itself a valid id. Removed types keep their ids, so they are
        // stepped over by the Live check: after id 3 the search tries 4, 5 and so on.
        for (int id = after + 1; id <= db.Count; id++)
        {
            var t = db.ById(id)!;
            if (t.Live) return PushTypeInfo(L, t);
        }
        return 0;
    }

    private static int PushTypeInfo(IntPtr L, PbType t)
    {
        // The full name goes first because a generic for loop hands its first value back as the
        // next key.
        PushString(L, t.Name);
        PushString(L, t.BaseName);
        PushString(L, t.Kind);
        return 3;
    }

    /// <summary>
    /// Other Lua types give null instead of an error, so the query operations answer with no
    /// results.
    /// </summary>
    private PbType? FindType(IntPtr L, int arg)
    {
        int ty = lua_type(L, arg);
        return ty == TString || ty == TNumber ? State(L).Db.Find(ToSpan(L, arg)) : null;
    }

    /// <summary>The field (of an enum: the value) after the one named by the key argument, as the iterator of pb.fields.</summary>
    private int FieldAt(IntPtr L)
    {
        var t = FindType(L, 1);
        if (t == null) return 0;
        // Zero-based position of the entry to return; without a key it stays at the first one.
        int next = 0;
        if (!IsNoneOrNil(L, 2))
        {
            if (lua_type(L, 2) != TString) return 0;
            var key = ToSpan(L, 2);
            if (t.IsEnum)
            {
                string name = Encoding.UTF8.GetString(key);
                // FindIndex gives -1 for an unknown name, which becomes 0. A known key gives at
                // least 1, so the zero check below catches unknown enum values and unknown fields
                // alike.
                next = Array.FindIndex(t.Values, v => v.Name == name) + 1;
            }
            else if (t.FieldByName(key) is { } f) next = f.Index + 1;
            if (next == 0) return 0;
        }
        if (t.IsEnum) return next < t.Values.Length ? PushEnumInfo(L, t.Values[next]) : 0;
        return next < t.Fields.Length ? PushFieldInfo(L, t, t.Fields[next]) : 0;
    }

    /// <summary>An enum value as a field: name, number, no type, no default, "optional".</summary>
    private static int PushEnumInfo(IntPtr L, PbEnumValue v)
    {
        // Keeps the order of the first five results of PushFieldInfo, so scripts can read enum
        // values and fields the same way.
        PushString(L, v.Name);
        lua_pushinteger(L, v.Number);
        PushString(L, "<unknown>");
        lua_pushnil(L);
        PushString(L, "optional");
        return 5;
    }

    /// <summary>A field of t named (string) or numbered (number) by the argument; null when it has none.</summary>
    private static PbField? FieldArg(IntPtr L, PbType t, int arg, string fname) => lua_type(L, arg) switch
    {
        TNumber => t.FieldByNumber((int)Math.Clamp(CheckInteger(L, arg, fname), int.MinValue, int.MaxValue)),
        TString => t.FieldByName(ToSpan(L, arg)),
        _ => throw TypeError(L, arg, fname, "string"),
    };

    /// <summary>
    /// Gives five results, or seven for a member of a oneof, whose name and index are added at the
    /// end.
    /// </summary>
    private static int PushFieldInfo(IntPtr L, PbType t, PbField f)
    {
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        PushString(L, f.TypeDisplayName);
        if (f.DefaultText != null) PushString(L, f.DefaultText);
        else lua_pushnil(L);
        PushString(L, f.Repeated ? f.Packed ? "packed" : "repeated" : "optional");
        // OneofIndex counts from 1, with 0 for a field outside any oneof; index 2 reads Oneofs[1].
        // An index past the array gives an empty name.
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
        if (t.IsEnum)
        {
            // A number is looked up by value, and anything else must pass as a string name.
            // Clamping keeps 4294967297 from wrapping round to 1 and matching the wrong entry.
            PbEnumValue? v = lua_type(L, 2) == TNumber
                ? t.EnumByNumber((int)Math.Clamp(CheckInteger(L, 2, "field"), int.MinValue, int.MaxValue))
                : Array.Find(t.Values, e => e.Name == Encoding.UTF8.GetString(CheckString(L, 2, "field")));
            return v == null ? 0 : PushEnumInfo(L, v);
        }
        var f = FieldArg(L, t, 2, "field");
        return f == null ? 0 : PushFieldInfo(L, t, f);
    }

    /// <summary>A format character to its field type (or wire kind) name and number, and a name to its character and number.</summary>
    private int TypeFmt(IntPtr L)
    {
        string s = Encoding.UTF8.GetString(CheckString(L, 1, "typefmt"));
        // A single character is tried as a field type first and as a wire kind second, so the
        // field type wins where both know it. It does not reach the name lookups below.
        if (s.Length == 1)
        {
            var ft = PbWire.TypeByFormat(s[0]);
            int wire = PbWire.WireByFormat(s[0]);
            if (ft != PbFieldType.None) return PushNameAndNumber(L, PbWire.TypeName(ft), (int)ft);
            return wire < 0 ? 0 : PushNameAndNumber(L, PbWire.WireName(wire), wire);
        }
        var type = PbWire.TypeByName(s);
        if (type != PbFieldType.None) return PushNameAndNumber(L, PbWire.FormatChar(type).ToString(), (int)type);
        int wt = PbWire.WireByName(s);
        if (wt >= 0) return PushNameAndNumber(L, PbWire.WireFormatChar(wt).ToString(), wt);
        // Names that are neither a built-in type nor a wire kind may still be a loaded type, which
        // answers as the general enum or message kind.
        if (State(L).Db.Find(s) is not { } t) return 0;
        var kind = t.IsEnum ? PbFieldType.Enum : PbFieldType.Message;
        return PushNameAndNumber(L, PbWire.FormatChar(kind).ToString(), (int)kind);
    }

    private static int PushNameAndNumber(IntPtr L, string name, int number)
    {
        PushString(L, name);
        lua_pushinteger(L, number);
        return 2;
    }

    /// <summary>
    /// Works both ways: a number gives the value's name and a string gives its number. An unknown
    /// type, or one that is not an enum, gives no result.
    /// </summary>
    private int EnumValue(IntPtr L)
    {
        if (FindType(L, 1) is not { IsEnum: true } t) return 0;
        int ty = lua_type(L, 2);
        if (ty == TNumber)
        {
            long n = CheckInteger(L, 2, "enum");
            // Out-of-range numbers give no result. Clamping them, as the field lookups do, could
            // match an enum value at the edge of the int range.
            if (n < int.MinValue || n > int.MaxValue || t.EnumByNumber((int)n) is not { } v) return 0;
            PushString(L, v.Name);
            return 1;
        }
        if (ty != TString) throw TypeError(L, 2, "enum", "string");
        if (!t.EnumByName(ToSpan(L, 2), out int number)) return 0;
        lua_pushinteger(L, number);
        return 1;
    }

    /// <summary>
    /// pb.defaults(type): get; (type, table): set; (type, nil) or (type, true): clear. Under
    /// "use_default_metatable" a get gives the metatable of decoded messages. "*map" and "*array"
    /// name the metatables of decoded maps and arrays, made on first get so scripts can fill them.
    /// </summary>
    private int Defaults(IntPtr L)
    {
        var st = State(L);
        int top = lua_gettop(L);
        var name = CheckString(L, 1, "defaults");
        bool isMap = name.SequenceEqual("*map"u8), isArray = name.SequenceEqual("*array"u8);
        // A null t marks the two special names for the rest of the method; any other name must be
        // a known type.
        var t = isMap || isArray ? null : CheckType(L, 1, "defaults", st);
        // Tells an absent argument, a get, from an explicit nil, a clear. It is read before
        // PushStore, which would otherwise put the store at index 2.
        int at = top >= 2 ? lua_type(L, 2) : TNone;
        if (at is not (TNone or TTable or TNil or TBoolean)) throw TypeError(L, 2, "defaults", "table");
        // The boolean false is neither a clear nor a set, so it acts as a get.
        bool clear = at == TNil || (at == TBoolean && lua_toboolean(L, 2) != 0);
        bool set = at == TTable || clear;
        PushStore(L);
        int store = lua_gettop(L);
        if (t == null)
        {
            long key = isMap ? PbState.MapMetaKey : PbState.ArrayMetaKey;
            // The value found stays on the stack as the result, so a set or a clear returns the
            // previous table.
            if (lua_rawgeti(L, store, key) == TNil && !set)
            {
                // The first get replaces the nil with a new table. The duplicate goes into the
                // store and the original is returned, so what the script adds reaches the stored
                // table. Turning set on makes the flags below record it.
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                lua_pushvalue(L, -1);
                lua_rawseti(L, store, key);
                set = true;
            }
            else if (set)
            {
                if (at == TTable) lua_pushvalue(L, 2);
                else lua_pushnil(L);
                lua_rawseti(L, store, key);
            }
            if (set)
            {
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
                // Asks for the store outright, even if StoreUsed is still false, because the table
                // pushed here is kept there.
                codec.Begin(L, st, needStore: true);
                if (st.DefaultMode == PbDefaultMode.Metatable) codec.PushMetatable(t);
                else codec.PushDefaultsTable(t);
            }
            finally
            {
                ReturnCodec(codec);
            }
            return 1;
        }
        // Left on the stack as the result: the defaults table in force before this call.
        lua_rawgeti(L, store, PbState.StoreKey(t, PbState.DefaultsSlot));
        if (at == TTable) lua_pushvalue(L, 2);
        else lua_pushnil(L);
        lua_rawseti(L, store, PbState.StoreKey(t, PbState.DefaultsSlot));
        // The metatable's __index is the old table: make it again on next use.
        lua_pushnil(L);
        lua_rawseti(L, store, PbState.StoreKey(t, PbState.MetaSlot));
        // Both flags must follow the store entries written above: the defaults entry is now a
        // table or nil, and the metatable entry is gone.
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
        // Checks the new hook before the store is touched, so a wrong argument leaves the old hook
        // in place.
        if (top >= 2 && lua_type(L, 2) != TFunction && lua_type(L, 2) != TNil) throw TypeError(L, 2, fname, "function");
        PushStore(L);
        int store = lua_gettop(L);
        long key = PbState.StoreKey(t, slot);
        lua_rawgeti(L, store, key);
        // With one argument the call is a plain query. An explicit nil removes the hook and clears
        // its flag, and in each case the earlier hook is returned.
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
        // SetOption reports an unknown name by returning false, which is raised as an error so
        // that a misspelt option does not pass unnoticed.
        if (!State(L).SetOption(name)) throw ArgError(1, "option", $"invalid option '{name}'");
        return 0;
    }

    private int StateOp(IntPtr L)
    {
        int top = lua_gettop(L);
        PbState? next = null;
        // The replacement is checked before anything changes, so a wrong argument keeps the
        // current state selected.
        if (top >= 1 && !IsNoneOrNil(L, 1))
            next = ToObject<PbState>(L, 1, _stateMt) ?? throw TypeError(L, 1, "state", "pb.State");
        // Called for its effect, with the result dropped: an earlier state(nil) leaves _currentRef
        // at NoRef, so State must run before the reference is read.
        State(L);
        // The old state is pushed before its reference is released, so it stays alive as the
        // return value.
        lua_rawgeti(L, RegistryIndex, _currentRef);
        if (top >= 1)
        {
            luaL_unref(L, RegistryIndex, _currentRef);
            // An explicit nil stops here with no state selected, leaving the next State(L) call to
            // deal with that.
            _currentRef = NoRef;
            _current = null;
            if (next != null)
            {
                lua_pushvalue(L, 1);
                // The registry reference keeps the userdata from being collected while its object
                // is in _current; both fields must refer to the same state.
                _currentRef = luaL_ref(L, RegistryIndex);
                _current = next;
            }
        }
        return 1;
    }

    /// <summary>tohex and result of a string, slice (its unread bytes) or buffer, over the range [i, j].</summary>
    private int ToHexOp(IntPtr L) => RangeOp(L, "tohex", hex: true);

    private int ResultOp(IntPtr L) => RangeOp(L, "result", hex: false);

    private int RangeOp(IntPtr L, string fname, bool hex)
    {
        var bytes = DataCopy(L, 1, fname);
        // OptRange turns the optional bounds from argument 2 on into an offset and a count within
        // the copied bytes.
        var (start, count) = OptRange(L, 2, fname, bytes.Length);
        var range = bytes.AsSpan(start, count);
        if (hex) PushString(L, PbValues.ToHex(range));
        else PushBytes(L, range);
        return 1;
    }

    /// <summary>Hexadecimal text to bytes; anything that is not a hex digit (spaces, say) is passed over.</summary>
    private int FromHexOp(IntPtr L)
    {
        var text = DataCopy(L, 1, "fromhex");
        // Two digits make one byte, so half the text length is an upper bound; n counts the bytes
        // really filled.
        var bytes = new byte[text.Length / 2];
        int n = 0, digits = 0, acc = 0;
        foreach (byte c in text)
        {
            int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) continue;
            acc = acc << 4 | d;
            // Every second digit completes a byte, and the cast drops older digits still in acc.
            // For "4a 6F" it stores 0x4A, skips the space, reaches 0x4A6F and stores 0x6F. An odd
            // last digit is dropped.
            if (++digits % 2 == 0) bytes[n++] = (byte)acc;
        }
        PushBytes(L, bytes.AsSpan(0, n));
        return 1;
    }

    private static int ObjectToString(IntPtr L, string kind)
    {
        // Uses the userdata's address as its identity; lua_touserdata gives null for other values,
        // which prints as 0x0.
        PushString(L, $"{kind}: 0x{(nint)lua_touserdata(L, 1):x}");
        return 1;
    }
}
