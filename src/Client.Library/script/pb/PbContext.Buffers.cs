/*
 * Implements the script operations on pb.Slice and pb.Buffer objects: cutting bytes into nested
 * views, reading wire values out of them, and appending wire values to a writer. InvokeSlice and
 * InvokeBuffer take an op, check the object at argument 1 where the op needs one, do the work and
 * return how many Lua results they pushed. Format strings are interpreted a byte at a time, by
 * UnpackFormat for reading and PackFormat for writing, so a code changed in one usually needs the
 * same change in the other. Offsets are 0-based in the C# state and 1-based where slice positions
 * reach scripts.
 */
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

/// <summary>A reader over a copy of some bytes, with a stack of views entered with enter/leave.</summary>
internal sealed class PbSlice
{
    /// <summary>
    /// Offsets are absolute indexes into Data, not relative to the parent view, and End is
    /// exclusive. Code here keeps Start &lt;= Pos &lt;= End. As a struct it is copied on
    /// assignment, so a saved view does not change when Cur moves.
    /// </summary>
    public struct View
    {
        public int Start, Pos, End;
    }

    public byte[] Data = [];
    public View Cur;
    /// <summary>
    /// Enclosing views, outermost first. The current view is held only in Cur, so this list is
    /// empty at the top level.
    /// </summary>
    public readonly List<View> Saved = new();

    /// <summary>
    /// Replaces the data and drops the entered views together, since old offsets would be
    /// meaningless against the new array.
    /// </summary>
    public void Reset(byte[] data)
    {
        Data = data;
        Cur = new View { Start = 0, Pos = 0, End = data.Length };
        Saved.Clear();
    }

    /// <summary>
    /// Counts Cur as well as the saved views, so a fresh slice is at level 1.
    /// </summary>
    public int Level => Saved.Count + 1;
}

/// <summary>A writer that scripts append wire values to.</summary>
internal sealed class PbBuffer
{
    public readonly PbWriter Writer = new(64);
}

internal sealed unsafe partial class PbContext
{
    private PbSlice CheckSlice(IntPtr L, int arg, string fname) =>
        ToSlice(L, arg) ?? throw TypeError(L, arg, fname, "pb.Slice");

    private PbBuffer CheckBuffer(IntPtr L, int arg, string fname) =>
        ToBuffer(L, arg) ?? throw TypeError(L, arg, fname, "pb.Buffer");

    /// <summary>The bytes [i, j] of the data argument at arg (nothing: empty).</summary>
    private byte[] SliceSource(IntPtr L, int arg, string fname)
    {
        if (IsNoneOrNil(L, arg)) return [];
        var all = DataCopy(L, arg, fname);
        var (start, count) = OptRange(L, arg + 1, fname, all.Length);
        return start == 0 && count == all.Length ? all : all.AsSpan(start, count).ToArray();
    }

    /// <summary>
    /// The return value is the number of results on the Lua stack. Ops that return the slice itself
    /// first cut the stack to argument 1, so optional arguments are not returned by mistake.
    /// </summary>
    private int InvokeSlice(IntPtr L, PbOp op)
    {
        switch (op)
        {
            case PbOp.SliceNew:
            {
                var s = new PbSlice();
                s.Reset(SliceSource(L, 1, "new"));
                PushObject(L, s, _sliceMt);
                return 1;
            }
            case PbOp.SliceDelete:
                // The object stays usable after delete: it becomes an empty slice at level 1.
                CheckSlice(L, 1, "delete").Reset([]);
                return 0;
            case PbOp.SliceReset:
                CheckSlice(L, 1, "reset").Reset(SliceSource(L, 2, "reset"));
                lua_settop(L, 1);
                return 1;
            case PbOp.SliceLen:
            {
                var s = CheckSlice(L, 1, "__len");
                // The length is that of the unread part, so it shrinks as the cursor advances.
                lua_pushinteger(L, s.Cur.End - s.Cur.Pos);
                return 1;
            }
            case PbOp.SliceLevel:
            {
                var s = CheckSlice(L, 1, "level");
                if (IsNoneOrNil(L, 2))
                {
                    lua_pushinteger(L, s.Level);
                    return 1;
                }
                long n = CheckInteger(L, 2, "level");
                // Negative levels count from the innermost: at level 3, -1 becomes 3 and -3
                // becomes 1. A level still outside 1..Level yields no results rather than an
                // error.
                if (n < 0) n += s.Level + 1;
                if (n < 1 || n > s.Level) return 0;
                // Level 1 is Saved[0] and the highest level is Cur, which is not in the list.
                var v = n == s.Level ? s.Cur : s.Saved[(int)n - 1];
                // Position and start become 1-based. End needs no + 1, because an exclusive
                // 0-based end equals an inclusive 1-based one: bytes 2..4 have End 5 and are
                // reported as 3 to 5.
                lua_pushinteger(L, v.Pos + 1);
                lua_pushinteger(L, v.Start + 1);
                lua_pushinteger(L, v.End);
                return 3;
            }
            case PbOp.SliceEnter:
                SliceEnter(L, CheckSlice(L, 1, "enter"));
                lua_settop(L, 1);
                return 1;
            case PbOp.SliceLeave:
            {
                var s = CheckSlice(L, 1, "leave");
                long n = OptInteger(L, 2, "leave", 1);
                // Stops at the outermost view, so an n larger than the depth is harmless, and n <=
                // 0 leaves nothing. The restored cursor is whatever enter stored for the parent;
                // progress made inside the left view is dropped.
                for (; n > 0 && s.Saved.Count > 0; n--)
                {
                    s.Cur = s.Saved[^1];
                    s.Saved.RemoveAt(s.Saved.Count - 1);
                }
                lua_settop(L, 1);
                lua_pushinteger(L, s.Level);
                return 2;
            }
            case PbOp.SliceResult:
            {
                var s = CheckSlice(L, 1, "result");
                int left = s.Cur.End - s.Cur.Pos;
                var (start, count) = OptRange(L, 2, "result", left);
                // The range is relative to the cursor, not to the start of the view, and reading
                // it does not move the cursor.
                PushBytes(L, s.Data.AsSpan(s.Cur.Pos + start, count));
                return 1;
            }
            case PbOp.SliceUnpack:
            {
                var s = ToSlice(L, 1);
                // A plain string is wrapped in a temporary slice, so its final cursor is lost; a
                // script can get it by ending the format with '@'.
                if (s == null)
                {
                    if (lua_type(L, 1) != TString) throw TypeError(L, 1, "unpack", "pb.Slice");
                    s = new PbSlice();
                    s.Reset(DataCopy(L, 1, "unpack"));
                }
                return UnpackFormat(L, s, 2, "unpack");
            }
            default:
                return ObjectToString(L, "pb.Slice");
        }
    }

    /// <summary>enter(): the length-delimited value at the cursor; enter(i, j): a range of the unread bytes.</summary>
    private static void SliceEnter(IntPtr L, PbSlice s)
    {
        // A copy: s is not touched until both new views are ready, so an error on the way leaves
        // the slice as it was.
        var parent = s.Cur;
        PbSlice.View view;
        if (IsNoneOrNil(L, 2))
        {
            int len;
            fixed (byte* p = s.Data)
            {
                var r = new PbReader(p, parent.Pos, parent.End);
                try
                {
                    len = r.ReadLength();
                }
                catch (PbException)
                {
                    throw ArgError(1, "enter", $"bytes wireformat expected at offset {parent.Pos + 1}");
                }
                // After ReadLength the reader stands on the first payload byte. With Pos 0 and
                // bytes 03 61 62 63, the view is 1..4 and the parent's cursor moves to 4, so leave
                // resumes after the value.
                view = new PbSlice.View { Start = r.Pos, Pos = r.Pos, End = r.Pos + len };
            }
            parent.Pos = view.End;
        }
        else
        {
            // The range counts from the cursor, and the parent's cursor stays put, so leave
            // returns to the same spot. With Pos 10 and five unread bytes, enter(2, 3) gives the
            // view 11..13.
            var (start, count) = PbValues.Range(CheckInteger(L, 2, "enter"), OptInteger(L, 3, "enter", -1), parent.End - parent.Pos);
            int from = parent.Pos + start;
            view = new PbSlice.View { Start = from, Pos = from, End = from + count };
        }
        s.Saved.Add(parent);
        s.Cur = view;
    }

    /// <summary>Reads the values that fmt names from the current view; the cursor moves only when all succeed.</summary>
    private int UnpackFormat(IntPtr L, PbSlice s, int fmtArg, string fname)
    {
        byte[] fmt = CheckString(L, fmtArg, fname).ToArray();
        var mode = State(L).Int64Mode;
        // arg walks the extra arguments used by 'c', '*' and '+'; count is the number of values
        // pushed, which becomes the Lua result count.
        int arg = fmtArg + 1, count = 0;
        var view = s.Cur;
        fixed (byte* p = s.Data)
        {
            var r = new PbReader(p, view.Pos, view.End);
            foreach (byte c in fmt)
            {
                // Done before each code, because a long format can push more values than the stack
                // has free slots.
                if (lua_checkstack(L, 2) == 0) throw new PbException("too many values to unpack");
                switch ((char)c)
                {
                    case 'v': PbValues.PushInt64(L, (long)r.ReadVarint(), true, mode); break;
                    case 'd': lua_pushinteger(L, r.ReadFixed32()); break;
                    case 'q': PbValues.PushInt64(L, (long)r.ReadFixed64(), true, mode); break;
                    case 's': case 't': case 'S':
                    {
                        int len = r.ReadLength();
                        lua_pushlstring(L, p + r.Pos, (nuint)len);
                        r.Pos += len;
                        break;
                    }
                    case 'c':
                    {
                        // Takes the byte count from the arguments instead of from a length prefix,
                        // so it is checked against the unread bytes before the pointer is used.
                        long n = CheckInteger(L, arg++, fname);
                        if (n < 0 || n > r.Left) throw new PbException($"invalid sub string at offset {r.Pos + 1}");
                        lua_pushlstring(L, p + r.Pos, (nuint)n);
                        r.Pos += (int)n;
                        break;
                    }
                    case 'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    // Keeps the low 32 bits, so a negative value sent as a ten-byte varint comes
                    // back negative. 'u' reads the same bits as unsigned.
                    case 'i': lua_pushinteger(L, (int)r.ReadVarint()); break;
                    case 'j': lua_pushinteger(L, PbValues.UnZigZag32((uint)r.ReadVarint())); break;
                    case 'u': lua_pushinteger(L, (uint)r.ReadVarint()); break;
                    case 'x': lua_pushinteger(L, r.ReadFixed32()); break;
                    // Same four bytes as 'd' and 'x' but signed: FF FF FF FF gives -1 here and
                    // 4294967295 there.
                    case 'y': lua_pushinteger(L, (int)r.ReadFixed32()); break;
                    case 'I': PbValues.PushInt64(L, (long)r.ReadVarint(), false, mode); break;
                    case 'J': PbValues.PushInt64(L, PbValues.UnZigZag64(r.ReadVarint()), false, mode); break;
                    case 'U': PbValues.PushInt64(L, (long)r.ReadVarint(), true, mode); break;
                    case 'X': PbValues.PushInt64(L, (long)r.ReadFixed64(), true, mode); break;
                    case 'Y': PbValues.PushInt64(L, (long)r.ReadFixed64(), false, mode); break;
                    // A 1-based position within the view, which can be passed back to '*' to
                    // return here.
                    case '@': lua_pushinteger(L, r.Pos - view.Start + 1); break;
                    case '*':
                    case '+':
                    {
                        long n = CheckInteger(L, arg, fname);
                        // '*' jumps to a 1-based position in the view, negative ones counting from
                        // its end; '+' moves relative to the cursor and may go back. In a view of
                        // 5 bytes, '*' with 1 goes to the first byte, -1 to the last and 6 to the
                        // end. The check below runs on the long value, so the cast to int loses
                        // nothing.
                        long to = c == '*'
                            ? view.Start + (n < 0 ? view.End - view.Start + n + 1 : n) - 1
                            : r.Pos + n;
                        if (to < view.Start || to > view.End) throw ArgError(arg, fname, "invalid position");
                        arg++;
                        r.Pos = (int)to;
                        // Skips count++, since moving the cursor pushes no value.
                        continue;
                    }
                    case ' ': case '\t': case '\n': case '\r': continue;
                    default: throw ArgError(fmtArg, fname, $"invalid formater: '{(char)c}'");
                }
                count++;
            }
            // Reached only when the whole format has succeeded; until then the reader works on its
            // own position.
            s.Cur.Pos = r.Pos;
        }
        return count;
    }

    /// <summary>A string argument; numbers are not taken for strings, as the wire values are bytes.</summary>
    private static ReadOnlySpan<byte> CheckBytes(IntPtr L, int arg, string fname) =>
        lua_type(L, arg) == TString ? ToSpan(L, arg) : throw TypeError(L, arg, fname, "string");

    private void AppendArgs(IntPtr L, PbWriter w, int from, string fname)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
        {
            if (!TryGetData(L, i, out byte* ptr, out byte[]? array, out int start, out int len))
            {
                if (lua_type(L, i) != TNumber) throw TypeError(L, i, fname, "string");
                // Converting a number to a string in Lua changes the stack slot itself, so a copy
                // is converted and the script's argument stays a number. The copy is popped only
                // after its bytes are written, as the span points into it.
                lua_pushvalue(L, i);
                w.WriteRaw(ToSpan(L, -1));
                Pop(L, 1);
                continue;
            }
            w.WriteRaw(array != null ? array.AsSpan(start, len) : new ReadOnlySpan<byte>(ptr, len));
        }
    }

    private int InvokeBuffer(IntPtr L, PbOp op)
    {
        switch (op)
        {
            case PbOp.BufferNew:
            {
                var b = new PbBuffer();
                AppendArgs(L, b.Writer, 1, "new");
                PushObject(L, b, _bufferMt);
                return 1;
            }
            case PbOp.BufferDelete:
                CheckBuffer(L, 1, "delete").Writer.Trim(0);
                return 0;
            case PbOp.BufferReset:
            {
                var w = CheckBuffer(L, 1, "reset").Writer;
                w.Clear();
                AppendArgs(L, w, 2, "reset");
                lua_settop(L, 1);
                return 1;
            }
            case PbOp.BufferLen:
                lua_pushinteger(L, CheckBuffer(L, 1, "__len").Writer.Length);
                return 1;
            case PbOp.BufferResult:
            {
                var w = CheckBuffer(L, 1, "result").Writer;
                var (start, count) = OptRange(L, 2, "result", w.Length);
                PushBytes(L, w.Buffer.AsSpan(start, count));
                return 1;
            }
            case PbOp.BufferToHex:
                return ToHexOp(L);
            case PbOp.BufferPack:
            {
                // With a buffer first, the format is argument 2 and the buffer is returned for
                // chaining. Otherwise the format is argument 1, and the packed bytes are returned
                // from a temporary writer.
                if (ToBuffer(L, 1) is { } b)
                {
                    PackFormat(L, b.Writer, 2, "pack");
                    lua_settop(L, 1);
                    return 1;
                }
                var w = new PbWriter(64);
                PackFormat(L, w, 1, "pack");
                PushBytes(L, w.Written);
                return 1;
            }
            default:
                return ObjectToString(L, "pb.Buffer");
        }
    }

    /// <summary>Appends the values after fmt as fmt says; on a bad value the buffer is left as it was.</summary>
    private static void PackFormat(IntPtr L, PbWriter w, int fmtArg, string fname)
    {
        byte[] fmt = CheckString(L, fmtArg, fname).ToArray();
        int arg = fmtArg + 1;
        int before = w.Length;
        // Stack of the values BeginLength returned for groups still open, innermost last, so ')'
        // closes the latest '('. It limits nesting to 32.
        Span<int> open = stackalloc int[32];
        int depth = 0;
        try
        {
            foreach (byte c in fmt)
            {
                switch ((char)c)
                {
                    case 'v': case 'I': case 'U': w.WriteVarint((ulong)CheckInteger(L, arg++, fname)); break;
                    // Cut to 32 bits, then sign-extended, so -1 is written as a 64-bit varint of
                    // ten bytes. 'u' zero-extends instead, giving 4294967295 in five bytes.
                    case 'i': w.WriteVarint((ulong)(long)(int)CheckInteger(L, arg++, fname)); break;
                    case 'u': w.WriteVarint((uint)CheckInteger(L, arg++, fname)); break;
                    case 'j': w.WriteVarint((uint)PbValues.ZigZag32((int)CheckInteger(L, arg++, fname))); break;
                    case 'J': w.WriteVarint((ulong)PbValues.ZigZag64(CheckInteger(L, arg++, fname))); break;
                    // The three codes store the same low 32 bits; signedness matters only when
                    // unpacking.
                    case 'd': case 'x': case 'y': w.WriteFixed32((uint)CheckInteger(L, arg++, fname)); break;
                    case 'q': case 'X': case 'Y': w.WriteFixed64((ulong)CheckInteger(L, arg++, fname)); break;
                    // Lua truth applies: 0 is true, while nil, false or a missing argument writes
                    // 0.
                    case 'b': w.WriteVarint(lua_toboolean(L, arg++) != 0 ? 1UL : 0UL); break;
                    case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)CheckNumber(L, arg++, fname))); break;
                    case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(CheckNumber(L, arg++, fname))); break;
                    case 's': case 't': case 'S': w.WriteBytes(CheckBytes(L, arg++, fname)); break;
                    case 'c': w.WriteRaw(CheckBytes(L, arg++, fname)); break;
                    case '(':
                        if (depth == open.Length) throw ArgError(fmtArg, fname, "format nesting too deep");
                        open[depth++] = w.BeginLength();
                        break;
                    case ')':
                        if (depth == 0) throw ArgError(fmtArg, fname, "unexpected ')' in format");
                        w.EndLength(open[--depth]);
                        break;
                    case '#':
                    {
                        // The offset counts from the start of the writer, not from where this call
                        // began appending, and defaults to 0.
                        long off = OptInteger(L, arg, fname, 0);
                        if (off < 0 || off > w.Length) throw ArgError(arg, fname, "length offset out of range");
                        arg++;
                        w.InsertLength((int)off);
                        break;
                    }
                    case ' ': case '\t': case '\n': case '\r': break;
                    default: throw ArgError(fmtArg, fname, $"invalid formater: '{(char)c}'");
                }
            }
            if (depth != 0) throw ArgError(fmtArg, fname, "unmatch '(' in format");
        }
        catch
        {
            w.Length = before;
            throw;
        }
    }
}
