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

        using var ms = new MemoryStream(data, HeadLength, total - 4 - HeadLength, writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try
        {
            var name = r.ReadString();
            var count = r.Read7BitEncodedInt();
            if (count < 0) throw new BundleFormatException("bad entry count");
            var entries = new List<BundleEntry>(Math.Min(count, 4096));
            for (var i = 0; i < count; i++)
            {
                var path = r.ReadString();
                var shortName = r.ReadString();
                var type = r.ReadString();
                var refCount = r.Read7BitEncodedInt();
                if (refCount < 0) throw new BundleFormatException("bad reference count");
                var refs = new AssetReference[refCount];
                for (var j = 0; j < refCount; j++) refs[j] = new AssetReference(r.ReadString(), r.ReadString());
                var length = r.Read7BitEncodedInt();
                var start = HeadLength + (int)ms.Position;
                if (length < 0 || start + length > total - 4) throw new BundleFormatException("a payload runs past the end");
                ms.Position += length;
                entries.Add(new BundleEntry { Path = path, Name = shortName, Type = type, References = refs, Payload = new ReadOnlyMemory<byte>(data, start, length) });
            }
            if (ms.Position != ms.Length) throw new BundleFormatException("the file has bytes after its last entry");
            return (name, entries);
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException("the file is cut short");
        }
        catch (FormatException)
        {
            throw new BundleFormatException("the file is damaged");
        }
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var h = 2166136261u;
        foreach (var b in data) h = unchecked((h ^ b) * 16777619u);
        return h;
    }
}
