using ProtoBuf;

namespace Client.Library;

/// <summary>Reads protobuf records out of cached text assets, deciphered with the data key when asked.</summary>
public static class MyPBFileHelper
{
    /// <summary>
    /// The record of <paramref name="type"/> read from the cached text asset <paramref name="path"/>;
    /// nothing when the asset is missing or does not decipher. A parse failure is raised.
    /// </summary>
    public static object? ReadPb(string path, Type type, bool decode)
    {
        var asset = ObjectCache.instance.SharedTextAsset(path);
        if (asset == null) return null;
        var bytes = asset.bytes;
        if (decode)
        {
            // The decoder has logged why; an empty result is no record, not an empty one.
            bytes = RSADecoder.instance.Decode(bytes);
            if (bytes.Length == 0 && asset.Length > 0) return null;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return Serializer.NonGeneric.Deserialize(type, stream);
    }

    /// <summary>As <see cref="ReadPb(string, Type, bool)"/>, logging when no <typeparamref name="T"/> comes out.</summary>
    public static T? ReadPb<T>(string path, bool decode) where T : class
    {
        var record = ReadPb(path, typeof(T), decode);
        if (record == null)
        {
            Debuger.LogFormat("从{0}读取Pb失败", path, LogLevel.Error);
            return null;
        }
        if (record is not T typed)
        {
            Debuger.LogFormat("从{0}读取pb失败，读取类型{1}，实际类型{2}", path, typeof(T), record.GetType());
            return null;
        }
        return typed;
    }

    public static T DoRead<T>(Stream stream) => Serializer.Deserialize<T>(stream);

    public static void DoWrite<T>(Stream stream, T record) => Serializer.Serialize(stream, record);

    /// <summary>The client writes no table files.</summary>
    public static void WritePbFile<T>(T record, string path, bool encode) { }
}
