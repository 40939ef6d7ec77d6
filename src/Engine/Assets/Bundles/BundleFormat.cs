using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>A reference from one bundled asset to another, by its authored path and, when several share the path, its type tag.</summary>
public readonly record struct AssetReference(string Path, string Type = "");

/// <summary>One asset as stored in a bundle file: where it was authored, its short name, its type tag, its references and its payload.</summary>
public sealed class BundleEntry
{
    public required string Path { get; init; }
    public required string Name { get; init; }
    public required string Type { get; init; }
    public IReadOnlyList<AssetReference> References { get; init; } = [];
    public ReadOnlyMemory<byte> Payload { get; init; }

    /// <summary>The short name of an authored path: the last segment up to its last ".".</summary>
    public static string ShortName(string path)
    {
        var file = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}

/// <summary>The bundle was not a bundle, or was cut short or damaged.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>
/// The bundle file layout: magic "EBDL", a 16-bit version, the total length, the bundle's name,
/// the entries in order (path, name, type, references, payload), and an FNV-1a checksum of
/// everything before it. Strings are UTF-8 with a 7-bit encoded length.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "EBDL"u8;
    private const int HeadLength = 10;

    /// <summary>Cheap test for the magic, without parsing.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    public static byte[] Write(string bundleName, IEnumerable<BundleEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)Version);
            w.Write(0); // total length, patched below
            w.Write(bundleName);
            var list = entries.ToList();
            w.Write7BitEncodedInt(list.Count);
            foreach (var e in list)
            {
                w.Write(e.Path);
                w.Write(e.Name);
                w.Write(e.Type);
                w.Write7BitEncodedInt(e.References.Count);
                foreach (var r in e.References)
                {
                    w.Write(r.Path);
                    w.Write(r.Type ?? "");
                }
                w.Write7BitEncodedInt(e.Payload.Length);
                w.Write(e.Payload.Span);
            }
        }
        var total = (int)ms.Length + 4;
        var bytes = new byte[total];
        ms.ToArray().CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), total);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(total - 4), Checksum(bytes.AsSpan(0, total - 4)));
        return bytes;
    }

    /// <summary>Parses a whole bundle file; payloads are slices of <paramref name="data"/>.</summary>
    public static (string Name, List<BundleEntry> Entries) Read(byte[] data)
    {
        if (!LooksLikeBundle(data)) throw new BundleFormatException("not a bundle file");
        if (data.Length < HeadLength + 4) throw new BundleFormatException("the file is cut short");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != Version) throw new BundleFormatException($"unknown bundle version {version}");
        var total = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(6));
        if (total != data.Length) throw new BundleFormatException(total > data.Length ? "the file is cut short" : "the file has bytes after its end");
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(total - 4)) != Checksum(data.AsSpan(0, total - 4)))
            throw new BundleFormatException("the file is damaged (checksum)");

        // The checksum only proves the file is whole, not that a sender meant well: every count and
        // length is checked against the bytes left before anything is made from it.
        var r = new Cursor(data, HeadLength, total - 4);
        var name = r.String();
        var count = r.Count(minItemSize: 5);
        var entries = new List<BundleEntry>(count);
        for (var i = 0; i < count; i++)
        {
            var path = r.String();
            var shortName = r.String();
            var type = r.String();
            var refs = new AssetReference[r.Count(minItemSize: 2)];
            for (var j = 0; j < refs.Length; j++) refs[j] = new AssetReference(r.String(), r.String());
            var payload = r.Bytes();
            entries.Add(new BundleEntry { Path = path, Name = shortName, Type = type, References = refs, Payload = payload });
        }
        if (!r.AtEnd) throw Malformed("bytes after its last entry");
        return (name, entries);
    }

    private static BundleFormatException Malformed(string what) => new($"not a bundle file ({what})");

    /// <summary>Reads the body between <c>position</c> and <c>end</c>; never reads or allocates past it.</summary>
    private struct Cursor(byte[] data, int position, int end)
    {
        private int _position = position;

        public readonly bool AtEnd => _position == end;

        /// <summary>A 7-bit encoded length no larger than the bytes left.</summary>
        public int Length()
        {
            uint value = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (_position >= end) throw Malformed("cut short");
                byte b = data[_position++];
                if (shift == 28 && b > 0x0F) throw Malformed("a length out of range");
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            if (value > (uint)(end - _position)) throw Malformed("a length runs past the end");
            return (int)value;
        }

        /// <summary>A count of items that each take at least <paramref name="minItemSize"/> bytes.</summary>
        public int Count(int minItemSize)
        {
            int n = Length();
            if ((long)n * minItemSize > end - _position) throw Malformed("a count larger than the file can hold");
            return n;
        }

        public string String()
        {
            int n = Length();
            var text = Encoding.UTF8.GetString(data, _position, n);
            _position += n;
            return text;
        }

        public ReadOnlyMemory<byte> Bytes()
        {
            int n = Length();
            var slice = new ReadOnlyMemory<byte>(data, _position, n);
            _position += n;
            return slice;
        }
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = unchecked((h ^ b) * 16777619u);
        return h;
    }
}
