using System.Text;
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

/// <summary>
/// Encodes Lua tables to the wire format and decodes it back, for one call at a time
/// (pooled per VM; hooks may start nested calls, which rent their own codec). Table reads and
/// writes are raw, so no metamethod runs in the middle of a call; hooks run under pcall.
/// </summary>
internal sealed unsafe class PbCodec(PbContext ctx)
{
    private readonly PbContext _ctx = ctx;
    public readonly PbWriter Writer = new();
    private IntPtr L;
    private PbState _st = null!;
    private PbDatabase _db = null!;
    private int _names;
    private int _store;
    private int _depth;
    private readonly List<PbType> _defaultChain = new();

    /// <summary>Pushes the names table (and the state's store when needed) and binds the call.</summary>
    public void Begin(IntPtr l, PbState st, bool needStore)
    {
        L = l;
        _st = st;
        _db = st.Db;
        _depth = 0;
        CheckStack(StackRoom);
        lua_rawgeti(L, RegistryIndex, _ctx.NamesRef);
        _names = lua_gettop(L);
        _store = 0;
        if (needStore)
        {
            _ctx.PushStore(L);
            _store = lua_gettop(L);
        }
    }

    public void Reset()
    {
        L = IntPtr.Zero;
        _st = null!;
        _db = null!;
        _defaultChain.Clear();
        if (Writer.Buffer.Length > 64 * 1024) Writer.Trim(256);
        else Writer.Clear();
    }

    private void CheckStack(int n)
    {
        if (lua_checkstack(L, n) == 0) throw new PbException("Lua stack exhausted");
    }

    // A message level uses at most 10 stack slots (its table, a key and value, a container, a map
    // entry's key and value, a hook and its argument); room for four levels is made every fourth.
    private const int StackRoom = 48;

    private void Enter(string what, int offset = -1)
    {
        if (++_depth > PbLimits.MaxDepth)
            throw new PbException(offset >= 0 ? $"message nesting too deep at offset {offset + 1}" : $"message nesting too deep in '{what}'");
        if ((_depth & 3) == 0) CheckStack(StackRoom);
    }

    // ---------------------------------------------------------------- hooks

    /// <summary>Calls the hook in the given store slot with the value at idx; true leaves its non-nil result on top.</summary>
    private bool CallHook(PbType t, int slot, int idx)
    {
        if (_store == 0) return false;
        if (lua_rawgeti(L, _store, PbState.StoreKey(t, slot)) != TFunction)
        {
            Pop(L, 1);
            return false;
        }
        lua_pushvalue(L, idx);
        if (PCall(L, 1, 1) != 0) throw new PbScriptError(luaL_ref(L, RegistryIndex));
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            return false;
        }
        return true;
    }

    /// <summary>Runs the decode hook of t on the value on top, replacing it by a non-nil result.</summary>
    private void ApplyDecodeHook(PbType t)
    {
        if (!_st.UseHooks || !t.HasDecodeHook) return;
        int top = lua_gettop(L);
        if (CallHook(t, PbState.DecodeHookSlot, top)) Replace(L, top);
    }

    // ---------------------------------------------------------------- encoding

    private PbException Bad(PbField f, string expected, int idx) =>
        new(expected == "table"
            ? $"table expected at field '{f.Name}', got {TypeNameAt(L, idx)}"
            : $"{expected} expected for field '{f.Name}', got {TypeNameAt(L, idx)}");

    /// <summary>Encodes the table (after the type's encode hook) at idx as a whole message.</summary>
    public void EncodeTop(PbType t, int idx)
    {
        bool pushed = _st.UseEncHooks && t.HasEncodeHook && CallHook(t, PbState.EncodeHookSlot, idx);
        if (pushed) idx = lua_gettop(L);
        if (lua_type(L, idx) != TTable)
            throw new PbException($"table expected for message '{t.Name}', got {TypeNameAt(L, idx)}");
        EncodeMessage(t, idx);
        if (pushed) Pop(L, 1);
    }

    public void EncodeMessage(PbType t, int idx)
    {
        Enter(t.Name);
        t.EnsureLayout(_db);
        var fields = t.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, _names, f.NameKey);
            if (lua_rawget(L, idx) != TNil) EncodeField(t, f, lua_gettop(L));
            Pop(L, 1);
        }
        _depth--;
    }

    /// <summary>Encodes one field of t whose value is at idx (not nil).</summary>
    public void EncodeField(PbType t, PbField f, int idx)
    {
        if (!f.Repeated)
        {
            EncodeTagged(f, idx, t.ImplicitPresence && f.OneofIndex == 0 && !_st.EncodeDefaultValues);
            return;
        }
        if (lua_type(L, idx) != TTable) throw Bad(f, "table", idx);
        if (f.IsMap) EncodeMap(f, idx);
        else if (f.Packed) EncodePacked(f, idx);
        else
        {
            for (long i = 1; ; i++)
            {
                if (lua_rawgeti(L, idx, i) == TNil)
                {
                    Pop(L, 1);
                    break;
                }
                EncodeTagged(f, lua_gettop(L), false);
                Pop(L, 1);
            }
        }
    }

    private void EncodeTagged(PbField f, int idx, bool skipZero)
    {
        int mark = Writer.Length;
        Writer.WriteVarint(f.Tag);
        if (!EncodeValue(f, idx) && skipZero) Writer.Length = mark;
    }

    private void EncodePacked(PbField f, int idx)
    {
        bool empty = lua_rawgeti(L, idx, 1) == TNil;
        Pop(L, 1);
        if (empty) return;
        Writer.WriteVarint(f.PackedTag);
        int mark = Writer.BeginLength();
        for (long i = 1; ; i++)
        {
            if (lua_rawgeti(L, idx, i) == TNil)
            {
                Pop(L, 1);
                break;
            }
            EncodeValue(f, lua_gettop(L));
            Pop(L, 1);
        }
        Writer.EndLength(mark);
    }

    private void EncodeMap(PbField f, int idx)
    {
        var kf = f.MapKey!;
        var vf = f.MapValue!;
        bool skip = !_st.EncodeDefaultValues;
        lua_pushnil(L);
        while (Next(idx))
        {
            int top = lua_gettop(L);
            Writer.WriteVarint(f.PackedTag);
            int mark = Writer.BeginLength();
            EncodeTagged(kf, top - 1, skip);
            EncodeTagged(vf, top, skip);
            Writer.EndLength(mark);
            Pop(L, 1);
        }
    }

    /// <summary>lua_next, or a protected next while encode hooks (script code) may touch the table.</summary>
    private bool Next(int t)
    {
        if (!_st.UseEncHooks) return lua_next(L, t) != 0;
        lua_rawgeti(L, RegistryIndex, _ctx.NextRef);
        lua_pushvalue(L, t);
        lua_pushvalue(L, -3);
        if (PCall(L, 2, 2) != 0) throw new PbScriptError(luaL_ref(L, RegistryIndex));
        Remove(L, -3);
        if (lua_type(L, -2) != TNil) return true;
        Pop(L, 2);
        return false;
    }

    /// <summary>Writes the value at idx without its tag; false when it is the type's zero value.</summary>
    private bool EncodeValue(PbField f, int idx)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
            case PbFieldType.Group:
                EncodeSubMessage(f, idx);
                return true;
            case PbFieldType.Enum:
                return EncodeEnum(f, idx);
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                int ty = lua_type(L, idx);
                if (ty == TString)
                {
                    var s = StringSpan(L, idx, out _);
                    Writer.WriteBytes(s);
                    return s.Length != 0;
                }
                throw Bad(f, "string", idx);
            }
            case PbFieldType.Bool:
            {
                int ty = lua_type(L, idx);
                bool b;
                if (ty == TBoolean) b = lua_toboolean(L, idx) != 0;
                else if (ty == TNumber && PbValues.TryToNumber(L, idx, out double d)) b = d != 0;
                else throw Bad(f, "boolean", idx);
                Writer.WriteVarint(b ? 1UL : 0UL);
                return b;
            }
            case PbFieldType.Double:
            {
                if (!PbValues.TryToNumber(L, idx, out double d)) throw Bad(f, "number", idx);
                ulong bits = BitConverter.DoubleToUInt64Bits(d);
                Writer.WriteFixed64(bits);
                return bits != 0;
            }
            case PbFieldType.Float:
            {
                if (!PbValues.TryToNumber(L, idx, out double d)) throw Bad(f, "number", idx);
                uint bits = BitConverter.SingleToUInt32Bits((float)d);
                Writer.WriteFixed32(bits);
                return bits != 0;
            }
        }
        if (!PbValues.TryToInteger(L, idx, out long v))
        {
            if (lua_type(L, idx) == TNumber)
                throw new PbException($"integer expected for field '{f.Name}', got non-integral number");
            throw Bad(f, "number", idx);
        }
        switch (f.Type)
        {
            case PbFieldType.Int32:
                Writer.WriteVarint((ulong)(long)(int)v);
                return (int)v != 0;
            case PbFieldType.UInt32:
                Writer.WriteVarint((uint)v);
                return (uint)v != 0;
            case PbFieldType.SInt32:
                Writer.WriteVarint((uint)PbValues.ZigZag32((int)v));
                return (int)v != 0;
            case PbFieldType.SInt64:
                Writer.WriteVarint((ulong)PbValues.ZigZag64(v));
                return v != 0;
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
                Writer.WriteFixed32((uint)v);
                return (uint)v != 0;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                Writer.WriteFixed64((ulong)v);
                return v != 0;
            default: // int64, uint64
                Writer.WriteVarint((ulong)v);
                return v != 0;
        }
    }

    private void EncodeSubMessage(PbField f, int idx)
    {
        var t = f.TypeRef!;
        bool pushed = _st.UseEncHooks && t.HasEncodeHook && CallHook(t, PbState.EncodeHookSlot, idx);
        if (pushed) idx = lua_gettop(L);
        if (lua_type(L, idx) != TTable) throw Bad(f, "table", idx);
        if (f.Type == PbFieldType.Group)
        {
            EncodeMessage(t, idx);
            Writer.WriteVarint((ulong)(uint)f.Number << 3 | PbWire.EndGroup);
        }
        else
        {
            int mark = Writer.BeginLength();
            EncodeMessage(t, idx);
            Writer.EndLength(mark);
        }
        if (pushed) Pop(L, 1);
    }

    private bool EncodeEnum(PbField f, int idx)
    {
        var et = f.TypeRef;
        bool pushed = et != null && _st.UseEncHooks && et.HasEncodeHook && CallHook(et, PbState.EncodeHookSlot, idx);
        if (pushed) idx = lua_gettop(L);
        long v;
        int ty = lua_type(L, idx);
        if (ty == TString)
        {
            var s = StringSpan(L, idx, out _);
            if (et != null && et.EnumByName(s, out int n)) v = n;
            else if (!PbValues.TryToInteger(L, idx, out v))
                throw new PbException($"can not encode unknown enum '{Encoding.UTF8.GetString(s)}' at field '{f.Name}'");
        }
        else if (ty != TNumber || !PbValues.TryToInteger(L, idx, out v))
        {
            throw Bad(f, "string/number", idx);
        }
        if (pushed) Pop(L, 1);
        Writer.WriteVarint((ulong)(long)(int)v);
        return (int)v != 0;
    }

    // ---------------------------------------------------------------- decoding

    private static PbException Mismatch(PbField f, int wt, int at) =>
        new($"type mismatch for field '{f.Name}' at offset {at + 1}, {PbWire.WireName(f.WireType)} expected for type {PbWire.TypeName(f.Type)}, got {PbWire.WireName(wt)}");

    /// <summary>Decodes a whole message from r into the table at targetIdx (0: a new one); leaves the result on top.</summary>
    public void DecodeTop(PbType t, ref PbReader r, int targetIdx, bool hook)
    {
        if (targetIdx != 0) lua_pushvalue(L, targetIdx);
        else NewMessageTable(t);
        DecodeMessage(t, ref r, lua_gettop(L));
        if (hook) ApplyDecodeHook(t);
    }

    private void NewMessageTable(PbType t) => lua_createtable(L, 0, Math.Min(t.Fields.Length, 64));

    /// <summary>
    /// Reads fields up to the end of r. Malformed parts that only unknown fields touch are passed
    /// over as the reference decoder passes them: a tag that does not read ends the message, a
    /// value that does not skip is read on from just after its tag.
    /// </summary>
    private void DecodeMessage(PbType t, ref PbReader r, int tIdx)
    {
        Enter(t.Name, r.Pos);
        t.EnsureLayout(_db);
        bool defaults = WantsDefaults(t);
        if (defaults && t.HasDefaultsTable) CopyDefaultsTable(t, tIdx);
        var fields = t.Fields;
        Span<ulong> seen = fields.Length <= 512 ? stackalloc ulong[8] : new ulong[(fields.Length + 63) >> 6];
        for (int at = r.Pos; r.TryReadTag(out uint tag); at = r.Pos)
        {
            int wt = (int)(tag & 7);
            var f = t.FieldByNumber((int)(tag >> 3));
            // A field of a message type that is not loaded (or was cleared) is left out.
            if (f == null || f.Type is PbFieldType.Message or PbFieldType.Group && f.TypeRef is { Live: false })
            {
                r.TrySkip(wt, (int)(tag >> 3));
                continue;
            }
            if (!DecodeField(f, wt, ref r, tIdx, at, seen)) continue;
            seen[f.Index >> 6] |= 1UL << f.Index;
        }
        if (defaults && !t.HasDefaultsTable) FillDefaults(t, tIdx, seen);
        if (_st.DefaultMode == PbDefaultMode.Metatable)
        {
            PushMetatable(t);
            lua_setmetatable(L, tIdx);
        }
        if (_st.DecodeDefaultArray || defaults && _st.DefaultMode == PbDefaultMode.Auto) FillArrays(t, tIdx, seen);
        if (_st.DecodeDefaultMessage) FillMessages(t, tIdx, seen);
        _depth--;
    }

    private static bool Seen(Span<ulong> seen, PbField f) => (seen[f.Index >> 6] & (1UL << f.Index)) != 0;

    private bool WantsDefaults(PbType t) => _st.DefaultMode switch
    {
        PbDefaultMode.Auto => t.ImplicitPresence,
        PbDefaultMode.Copy => true,
        _ => false,
    };

    /// <summary>Decodes one field into the message at tIdx; false when it was left out (a group without its end).</summary>
    private bool DecodeField(PbField f, int wt, ref PbReader r, int tIdx, int at, Span<ulong> seen)
    {
        if (f.Type == PbFieldType.Group) return DecodeGroup(f, wt, ref r, tIdx, at, seen);
        if (f.Repeated)
        {
            if (f.IsMap)
            {
                if (wt != PbWire.Len) throw Mismatch(f, wt, at);
                DecodeMapEntry(f, ref r, tIdx);
                return true;
            }
            bool packed = wt == PbWire.Len && PbWire.IsPackable(f.Type);
            int arr = PushContainer(f, tIdx, PbState.ArrayMetaKey, _st.HasArrayMeta, r, packed ? PackedRun : wt);
            long n = (long)lua_rawlen(L, arr);
            if (packed)
            {
                int len = r.ReadLength();
                var sub = new PbReader(r.Data, r.Pos, r.Pos + len);
                r.Pos += len;
                while (sub.Pos < sub.End)
                {
                    PushValue(f, ref sub);
                    lua_rawseti(L, arr, ++n);
                }
            }
            else if (wt == f.WireType)
            {
                // The elements of a repeated field come in a row: take them all while the array is at hand.
                uint tag = (uint)f.Number << 3 | (uint)wt;
                while (true)
                {
                    PushValue(f, ref r);
                    lua_rawseti(L, arr, ++n);
                    var next = r;
                    if (!next.TryReadTag(out uint t) || t != tag) break;
                    r = next;
                }
            }
            else throw Mismatch(f, wt, at);
            Pop(L, 1);
            return true;
        }
        if (wt != f.WireType) throw Mismatch(f, wt, at);
        if (f.OneofIndex != 0) ClearOneof(f, tIdx, seen);
        lua_rawgeti(L, _names, f.NameKey);
        PushValue(f, ref r);
        lua_rawset(L, tIdx);
        if (f.OneofNameKey != 0) SetOneofName(f, tIdx);
        return true;
    }

    /// <summary>A group field: its bytes up to the matching end tag are decoded as the message; without that end it is left out.</summary>
    private bool DecodeGroup(PbField f, int wt, ref PbReader r, int tIdx, int at, Span<ulong> seen)
    {
        if (wt != PbWire.StartGroup) throw Mismatch(f, wt, at);
        if (!r.TryGroupExtent(f.Number, 0, out int end, out int after)) return false;
        var sub = new PbReader(r.Data, r.Pos, end);
        r.Pos = after;
        if (f.Repeated)
        {
            int arr = PushContainer(f, tIdx, PbState.ArrayMetaKey, _st.HasArrayMeta, default, NoSizeHint);
            long n = (long)lua_rawlen(L, arr);
            DecodeTop(f.TypeRef!, ref sub, 0, hook: true);
            lua_rawseti(L, arr, n + 1);
            Pop(L, 1);
            return true;
        }
        if (f.OneofIndex != 0) ClearOneof(f, tIdx, seen);
        lua_rawgeti(L, _names, f.NameKey);
        DecodeTop(f.TypeRef!, ref sub, 0, hook: true);
        lua_rawset(L, tIdx);
        if (f.OneofNameKey != 0) SetOneofName(f, tIdx);
        return true;
    }

    /// <summary>Names the member present under the oneof's own name, as the reference decoder does.</summary>
    private void SetOneofName(PbField f, int tIdx)
    {
        lua_rawgeti(L, _names, f.OneofNameKey);
        lua_rawgeti(L, _names, f.NameKey);
        lua_rawset(L, tIdx);
    }

    /// <summary>The last member of a oneof on the wire wins: drop the one decoded before it.</summary>
    private void ClearOneof(PbField f, int tIdx, Span<ulong> seen)
    {
        foreach (var g in f.OneofSiblings)
        {
            if (g == f || !Seen(seen, g)) continue;
            lua_rawgeti(L, _names, g.NameKey);
            lua_pushnil(L);
            lua_rawset(L, tIdx);
            seen[g.Index >> 6] &= ~(1UL << g.Index);
        }
    }

    /// <summary>
    /// Pushes the array or map table of field f in the message at tIdx, making it when absent,
    /// sized for the elements that follow at r (the value after a tag of wire type wt, or a packed run), so that filling it never rehashes: table growth is most of a decode's cost.
    /// </summary>
    private const int PackedRun = -1, NoSizeHint = -2;

    private int PushContainer(PbField f, int tIdx, long metaKey, bool hasMeta, PbReader r, int wt)
    {
        lua_rawgeti(L, _names, f.NameKey);
        if (lua_rawget(L, tIdx) == TTable) return lua_gettop(L);
        Pop(L, 1);
        int count = wt switch
        {
            NoSizeHint => 0,
            PackedRun => r.CountPacked(f.WireType),
            _ => r.CountRun((uint)f.Number << 3 | (uint)wt, wt),
        };
        bool isMap = metaKey == PbState.MapMetaKey;
        NewContainer(metaKey, hasMeta, isMap ? 0 : count, isMap ? count : 0);
        lua_rawgeti(L, _names, f.NameKey);
        lua_pushvalue(L, -2);
        lua_rawset(L, tIdx);
        return lua_gettop(L);
    }

    private void NewContainer(long metaKey, bool hasMeta, int narr = 0, int nrec = 0)
    {
        lua_createtable(L, narr, nrec);
        if (hasMeta && _store != 0)
        {
            if (lua_rawgeti(L, _store, metaKey) == TTable) lua_setmetatable(L, -2);
            else Pop(L, 1);
        }
    }

    /// <summary>Decodes the map entry at r and the entries of the same map right behind it.</summary>
    private void DecodeMapEntry(PbField f, ref PbReader r, int tIdx)
    {
        int map = PushContainer(f, tIdx, PbState.MapMetaKey, _st.HasMapMeta, r, PbWire.Len);
        while (true)
        {
            DecodeEntry(f, ref r, map);
            var next = r;
            if (!next.TryReadTag(out uint t) || t != f.PackedTag) break;
            r = next;
        }
        Pop(L, 1);
    }

    private void DecodeEntry(PbField f, ref PbReader r, int map)
    {
        int len = r.ReadLength();
        var sub = new PbReader(r.Data, r.Pos, r.Pos + len);
        r.Pos += len;
        var kf = f.MapKey!;
        var vf = f.MapValue!;
        lua_pushnil(L);
        lua_pushnil(L);
        int key = map + 1, value = map + 2;
        for (int at = sub.Pos; sub.TryReadTag(out uint tag); at = sub.Pos)
        {
            int wt = (int)(tag & 7);
            var g = tag >> 3 == 1 ? kf : tag >> 3 == 2 ? vf : null;
            if (g == null)
            {
                sub.TrySkip(wt, (int)(tag >> 3));
                continue;
            }
            if (wt != g.WireType) throw Mismatch(g, wt, at);
            PushValue(g, ref sub);
            Replace(L, g == kf ? key : value);
        }
        if (lua_type(L, key) == TNil)
        {
            PushZero(kf);
            Replace(L, key);
        }
        if (lua_type(L, value) == TNil)
        {
            if (vf.Type == PbFieldType.Message)
            {
                var empty = new PbReader(sub.Data, sub.End, sub.End);
                DecodeTop(vf.TypeRef!, ref empty, 0, hook: true);
            }
            else PushZero(vf);
            Replace(L, value);
        }
        lua_rawset(L, map);
    }

    /// <summary>Reads one value of f's type (the wire type is checked) and pushes it.</summary>
    private void PushValue(PbField f, ref PbReader r)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
            {
                int len = r.ReadLength();
                var sub = new PbReader(r.Data, r.Pos, r.Pos + len);
                r.Pos += len;
                DecodeTop(f.TypeRef!, ref sub, 0, hook: true);
                return;
            }
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                int len = r.ReadLength();
                lua_pushlstring(L, r.Data + r.Pos, (nuint)len);
                r.Pos += len;
                return;
            }
            case PbFieldType.Int32: lua_pushinteger(L, (int)r.ReadVarint()); return;
            case PbFieldType.UInt32: lua_pushinteger(L, (uint)r.ReadVarint()); return;
            case PbFieldType.SInt32: lua_pushinteger(L, PbValues.UnZigZag32((uint)r.ReadVarint())); return;
            case PbFieldType.Int64: PbValues.PushInt64(L, (long)r.ReadVarint(), false, _st.Int64Mode); return;
            case PbFieldType.UInt64: PbValues.PushInt64(L, (long)r.ReadVarint(), true, _st.Int64Mode); return;
            case PbFieldType.SInt64: PbValues.PushInt64(L, PbValues.UnZigZag64(r.ReadVarint()), false, _st.Int64Mode); return;
            case PbFieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); return;
            case PbFieldType.Enum:
                PushEnum(f.TypeRef, (long)r.ReadVarint());
                if (f.TypeRef != null) ApplyDecodeHook(f.TypeRef);
                return;
            case PbFieldType.Fixed32: lua_pushinteger(L, r.ReadFixed32()); return;
            case PbFieldType.SFixed32: lua_pushinteger(L, (int)r.ReadFixed32()); return;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); return;
            case PbFieldType.Fixed64: PbValues.PushInt64(L, (long)r.ReadFixed64(), true, _st.Int64Mode); return;
            case PbFieldType.SFixed64: PbValues.PushInt64(L, (long)r.ReadFixed64(), false, _st.Int64Mode); return;
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); return;
            default: throw new PbException($"unsupported type for field '{f.Name}'");
        }
    }

    /// <summary>An enum value by name (looked up by its low 32 bits), or as a number under the int64 options.</summary>
    private void PushEnum(PbType? et, long n)
    {
        if (!_st.EnumAsValue && et?.EnumByNumber((int)n) is { } v) lua_rawgeti(L, _names, v.NameKey);
        else PbValues.PushInt64(L, n, false, _st.Int64Mode);
    }

    private void PushZero(PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes: PushBytes(L, default); break;
            case PbFieldType.Bool: lua_pushboolean(L, 0); break;
            case PbFieldType.Float:
            case PbFieldType.Double: lua_pushnumber(L, 0); break;
            case PbFieldType.Enum: PushEnum(f.TypeRef, 0); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    /// <summary>Pushes the default value of a field whose layout says it has one.</summary>
    private void PushDefault(PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.String:
            case PbFieldType.Bytes: PushBytes(L, f.DefBytes); break;
            case PbFieldType.Bool: lua_pushboolean(L, f.DefInt != 0 ? 1 : 0); break;
            case PbFieldType.Float:
            case PbFieldType.Double: lua_pushnumber(L, f.DefNum); break;
            case PbFieldType.Enum: PushEnum(f.TypeRef, f.DefInt); break;
            case PbFieldType.Int64:
            case PbFieldType.SInt64:
            case PbFieldType.SFixed64: PbValues.PushInt64(L, f.DefInt, false, _st.Int64Mode); break;
            case PbFieldType.UInt64:
            case PbFieldType.Fixed64: PbValues.PushInt64(L, f.DefInt, true, _st.Int64Mode); break;
            default: lua_pushinteger(L, f.DefInt); break;
        }
    }

    private void FillDefaults(PbType t, int tIdx, Span<ulong> seen)
    {
        foreach (var f in t.DefaultFields)
        {
            if (Seen(seen, f)) continue;
            lua_rawgeti(L, _names, f.NameKey);
            PushDefault(f);
            lua_rawset(L, tIdx);
        }
    }

    private void CopyDefaultsTable(PbType t, int tIdx)
    {
        if (_store == 0 || lua_rawgeti(L, _store, PbState.StoreKey(t, PbState.DefaultsSlot)) != TTable)
        {
            Pop(L, 1);
            return;
        }
        int defs = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defs) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, tIdx);
        }
        Pop(L, 1);
    }

    private void FillArrays(PbType t, int tIdx, Span<ulong> seen)
    {
        foreach (var f in t.ArrayFields)
        {
            if (Seen(seen, f)) continue;
            lua_rawgeti(L, _names, f.NameKey);
            bool present = lua_rawget(L, tIdx) != TNil;
            Pop(L, 1);
            if (present) continue;
            lua_rawgeti(L, _names, f.NameKey);
            if (f.IsMap) NewContainer(PbState.MapMetaKey, _st.HasMapMeta);
            else NewContainer(PbState.ArrayMetaKey, _st.HasArrayMeta);
            lua_rawset(L, tIdx);
        }
    }

    /// <summary>Absent message fields become default messages; a type already being filled in is left out, so recursive types end.</summary>
    private void FillMessages(PbType t, int tIdx, Span<ulong> seen)
    {
        foreach (var f in t.MessageFields)
        {
            var mt = f.TypeRef;
            if (mt == null || Seen(seen, f) || _defaultChain.Contains(mt)) continue;
            lua_rawgeti(L, _names, f.NameKey);
            bool present = lua_rawget(L, tIdx) != TNil;
            Pop(L, 1);
            if (present) continue;
            lua_rawgeti(L, _names, f.NameKey);
            _defaultChain.Add(t);
            _defaultChain.Add(mt);
            var empty = new PbReader(null, 0, 0);
            DecodeTop(mt, ref empty, 0, hook: false);
            _defaultChain.RemoveRange(_defaultChain.Count - 2, 2);
            lua_rawset(L, tIdx);
        }
    }

    // ---------------------------------------------------------------- defaults tables

    /// <summary>Pushes the defaults table of t, making and keeping it when there is none yet.</summary>
    public void PushDefaultsTable(PbType t)
    {
        long key = PbState.StoreKey(t, PbState.DefaultsSlot);
        if (lua_rawgeti(L, _store, key) == TTable) return;
        Pop(L, 1);
        t.EnsureLayout(_db);
        lua_createtable(L, 0, t.DefaultFields.Length);
        foreach (var f in t.DefaultFields)
        {
            lua_rawgeti(L, _names, f.NameKey);
            PushDefault(f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        lua_rawseti(L, _store, key);
        t.HasDefaultsTable = true;
        _st.StoreUsed = true;
    }

    /// <summary>Pushes the metatable whose __index is the defaults table of t.</summary>
    public void PushMetatable(PbType t)
    {
        long key = PbState.StoreKey(t, PbState.MetaSlot);
        if (lua_rawgeti(L, _store, key) == TTable) return;
        Pop(L, 1);
        lua_createtable(L, 0, 1);
        PushString(L, "__index");
        PushDefaultsTable(t);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        lua_rawseti(L, _store, key);
        t.HasMetaTable = true;
        _st.StoreUsed = true;
    }
}
