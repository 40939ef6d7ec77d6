using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Client.Library.Pb;

/// <summary>A failure that is reported to the script as a Lua error with this message.</summary>
internal sealed class PbException(string message) : Exception(message);

/// <summary>
/// An error raised by script code that a call ran (a hook): the error value is kept in the
/// registry under <see cref="Ref"/> and raised again unchanged.
/// </summary>
internal sealed class PbScriptError(int errorRef) : Exception("error in a hook")
{
    public readonly int Ref = errorRef;
}

/// <summary>
/// Reads wire-format values from pinned or native memory between Pos and End. Offsets in
/// messages are 1-based positions in the whole input.
/// </summary>
internal unsafe struct PbReader(byte* data, int pos, int end)
{
    public readonly byte* Data = data;
    public int Pos = pos;
    public int End = end;

    public readonly int Left => End - Pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        if (Pos < End)
        {
            byte b = Data[Pos];
            if (b < 0x80) { Pos++; return b; }
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong v = 0;
        int p = Pos;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End) throw new PbException($"invalid varint value at offset {Pos + 1}");
            byte b = Data[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = p;
                return v;
            }
        }
        throw new PbException($"invalid varint value at offset {Pos + 1}");
    }

    public uint ReadFixed32()
    {
        if (End - Pos < 4) throw new PbException($"invalid fixed32 value at offset {Pos + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(Data + Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Pos < 8) throw new PbException($"invalid fixed64 value at offset {Pos + 1}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(Data + Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and checks that that many bytes follow; returns the length.</summary>
    public int ReadLength()
    {
        int at = Pos;
        ulong len;
        try
        {
            len = ReadVarint();
        }
        catch (PbException)
        {
            throw new PbException($"invalid bytes length: 0 (at offset {at + 1})");
        }
        if (len > (ulong)(End - Pos)) throw new PbException($"unfinished bytes (len {len} at offset {at + 1})");
        return (int)len;
    }

    public ReadOnlySpan<byte> ReadBytes()
    {
        int len = ReadLength();
        var s = new ReadOnlySpan<byte>(Data + Pos, len);
        Pos += len;
        return s;
    }

    /// <summary>
    /// Reads a tag as the reference decoder does: a varint of at most 10 bytes, kept to its low 32
    /// bits. False (nothing read) at the end of the data or on a varint that does not end.
    /// </summary>
    public bool TryReadTag(out uint tag)
    {
        tag = 0;
        if (Pos >= End) return false;
        byte b = Data[Pos];
        if (b < 0x80)
        {
            Pos++;
            tag = b;
            return true;
        }
        ulong v = 0;
        int p = Pos;
        for (int i = 0; i < 10; i++)
        {
            if (p >= End) return false;
            b = Data[p++];
            if (i < 5) v |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80)
            {
                Pos = p;
                tag = (uint)v;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Skips one value of an unknown field. On a value that does not skip (truncated, a group
    /// without its end, an end-group or invalid wire type) the position stays where it was.
    /// </summary>
    public bool TrySkip(int wireType, int number, int depth = 0)
    {
        int start = Pos;
        bool ok = wireType switch
        {
            PbWire.Varint => TrySkipVarint(),
            PbWire.Fixed64 => TrySkipBytes(8),
            PbWire.Fixed32 => TrySkipBytes(4),
            PbWire.Len => TryReadLength(out int len) && TrySkipBytes(len),
            PbWire.StartGroup => TryGroupExtent(number, depth, out _, out int after) && (Pos = after) >= 0,
            _ => false,
        };
        if (!ok) Pos = start;
        return ok;
    }

    private bool TrySkipVarint()
    {
        int p = Pos;
        while (p < End && Data[p] >= 0x80) p++;
        if (p >= End) return false;
        Pos = p + 1;
        return true;
    }

    private bool TrySkipBytes(int n)
    {
        if (End - Pos < n) return false;
        Pos += n;
        return true;
    }

    private bool TryReadLength(out int len)
    {
        len = 0;
        ulong v = 0;
        int p = Pos;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End) return false;
            byte b = Data[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (v > (ulong)(End - p)) return false;
                Pos = p;
                len = (int)v;
                return true;
            }
        }
        return false;
    }

    /// <summary>How many values of one field follow in a row from Pos (after a tag of wire type wt): this one and those behind it.</summary>
    public readonly int CountRun(uint tag, int wt)
    {
        var r = this;
        int n = 0;
        while (r.TrySkip(wt, (int)(tag >> 3)))
        {
            n++;
            if (!r.TryReadTag(out uint next) || next != tag) break;
        }
        return n;
    }

    /// <summary>How many values of wire type wt a packed run at Pos (its length first) holds.</summary>
    public readonly int CountPacked(int wt)
    {
        var r = this;
        if (!r.TryReadLength(out int len)) return 0;
        if (wt == PbWire.Fixed32) return len / 4;
        if (wt == PbWire.Fixed64) return len / 8;
        int n = 0;
        for (int p = r.Pos, end = r.Pos + len; p < end; p++)
            if (Data[p] < 0x80) n++;
        return n;
    }

    /// <summary>
    /// Finds the end of the group of the given field number that starts at Pos: the position of
    /// its end tag and the one after it. Pos does not move. False when the group has no matching end.
    /// </summary>
    public bool TryGroupExtent(int number, int depth, out int end, out int after)
    {
        end = after = 0;
        if (depth >= PbLimits.MaxDepth) throw new PbException($"group nesting too deep at offset {Pos + 1}");
        var r = this;
        while (true)
        {
            int at = r.Pos;
            if (!r.TryReadTag(out uint tag)) return false;
            int wt = (int)(tag & 7);
            if (wt == PbWire.EndGroup)
            {
                if ((int)(tag >> 3) != number) return false;
                end = at;
                after = r.Pos;
                return true;
            }
            if (!r.TrySkip(wt, (int)(tag >> 3), depth + 1)) return false;
        }
    }
}

internal static class PbLimits
{
    /// <summary>How deep messages may nest, on input and on output (also stops cyclic tables).</summary>
    public const int MaxDepth = 100;
}

/// <summary>A growable byte buffer with the wire-format writes.</summary>
internal sealed class PbWriter
{
    private byte[] _buf;
    public int Length;

    public PbWriter(int capacity = 256) => _buf = new byte[capacity];

    public byte[] Buffer => _buf;

    public ReadOnlySpan<byte> Written => new(_buf, 0, Length);

    public void Clear() => Length = 0;

    /// <summary>Drops the storage of a buffer that grew large, so a pooled writer does not pin memory.</summary>
    public void Trim(int keep)
    {
        Length = 0;
        if (_buf.Length > keep) _buf = new byte[keep];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int more)
    {
        if ((uint)(Length + more) > (uint)_buf.Length) Grow(more);
    }

    private void Grow(int more)
    {
        long need = (long)Length + more;
        if (need > Array.MaxLength) throw new PbException("buffer too large");
        long size = Math.Max(Math.Max(need, 16), Math.Min((long)_buf.Length * 2, Array.MaxLength));
        Array.Resize(ref _buf, (int)size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        Ensure(10);
        var b = _buf;
        int p = Length;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        Length = p;
    }

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Leaves one byte for a length prefix; <see cref="EndLength"/> fills it in.</summary>
    public int BeginLength()
    {
        Ensure(1);
        int mark = Length;
        _buf[Length++] = 0;
        return mark;
    }

    public void EndLength(int mark)
    {
        int len = Length - mark - 1;
        int size = PbWire.VarintSize((ulong)len);
        if (size > 1)
        {
            Ensure(size - 1);
            System.Buffer.BlockCopy(_buf, mark + 1, _buf, mark + size, len);
            Length += size - 1;
        }
        ulong v = (ulong)len;
        int p = mark;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
    }

    /// <summary>Inserts a varint length of the bytes after offset at that offset.</summary>
    public void InsertLength(int offset)
    {
        int len = Length - offset;
        int size = PbWire.VarintSize((ulong)len);
        Ensure(size);
        System.Buffer.BlockCopy(_buf, offset, _buf, offset + size, len);
        Length += size;
        ulong v = (ulong)len;
        int p = offset;
        while (v >= 0x80)
        {
            _buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[p] = (byte)v;
    }
}
