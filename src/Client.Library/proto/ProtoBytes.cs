using ProtoBuf;

namespace Client.Library.Proto;

/// <summary>Record to bytes and back with protobuf-net.</summary>
public static class ProtoBytes
{
    public static byte[] Encode<T>(T record)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        return stream.ToArray();
    }

    /// <summary>Parses <paramref name="bytes"/>; a malformed record raises <see cref="ProtoException"/>.</summary>
    public static T Decode<T>(ReadOnlySpan<byte> bytes) => Serializer.Deserialize<T>(bytes);
}
