using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>What a decoder gets: the stored entry, its bundle and its references already resolved (same order).</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(BundleEntry entry, AssetBundle bundle, IReadOnlyList<EngineObject> references)
    {
        Entry = entry;
        Bundle = bundle;
        References = references;
    }

    public BundleEntry Entry { get; }
    public AssetBundle Bundle { get; }
    public IReadOnlyList<EngineObject> References { get; }
    public string Name => Entry.Name;
    public ReadOnlySpan<byte> Payload => Entry.Payload.Span;

    /// <summary>The resolved object of a reference by its authored path (of exactly <paramref name="type"/> when given), or null.</summary>
    public EngineObject? Reference(string path, Type? type = null)
    {
        for (var i = 0; i < Entry.References.Count; i++)
            if (string.Equals(Entry.References[i].Path, path, StringComparison.Ordinal) && (type == null || References[i].GetType() == type))
                return References[i];
        return null;
    }
}

/// <summary>
/// The asset types a bundle can hold: a type tag as stored in the file, the engine type it loads
/// as, and the decoder from payload to object. Asset kinds register themselves here.
/// </summary>
public static class AssetCodecs
{
    public const string Text = "text";
    public const string Audio = "audio";
    public const string MaterialTag = "material";
    public const string Manifest = "manifest";
    public const string Texture = "texture";
    public const string SpriteTag = "sprite";
    public const string Template = "template";
    public const string SkeletonTag = "skeleton";
    public const string ClipTag = "clip";

    private sealed record Codec(Type Type, Func<AssetDecodeContext, EngineObject?> Decode);

    private static readonly Dictionary<string, Codec> Codecs = new(StringComparer.Ordinal);

    static AssetCodecs()
    {
        Register(Text, typeof(TextAsset), c => new TextAsset(c.Name, c.Payload.ToArray()));
        Register(Audio, typeof(AudioClip), DecodeAudio);
        Register(MaterialTag, typeof(Material), DecodeMaterial);
        Register(Manifest, typeof(AssetBundleManifest), c => AssetBundleManifest.Decode(c.Name, c.Payload));
        BuiltinAssetCodecs.RegisterAll();
    }

    /// <summary>Adds or replaces the codec of a type tag.</summary>
    public static void Register(string tag, Type type, Func<AssetDecodeContext, EngineObject?> decode)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an engine object type");
        lock (Codecs) Codecs[tag] = new Codec(type, decode);
    }

    /// <summary>The engine type of a tag, or null when no codec knows it.</summary>
    public static Type? TypeOf(string tag)
    {
        lock (Codecs) return Codecs.TryGetValue(tag, out var c) ? c.Type : null;
    }

    internal static Func<AssetDecodeContext, EngineObject?>? DecoderOf(string tag)
    {
        lock (Codecs) return Codecs.TryGetValue(tag, out var c) ? c.Decode : null;
    }

    /// <summary>The payload of an encoded sound: the encoding's name, then the file's bytes.</summary>
    public static byte[] EncodeAudio(string encoding, ReadOnlySpan<byte> file)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(encoding.TrimStart('.').ToLowerInvariant());
            w.Write(file);
        }
        return ms.ToArray();
    }

    private static AudioClip DecodeAudio(AssetDecodeContext c)
    {
        var data = c.Entry.Payload.ToArray();
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        var encoding = r.ReadString();
        var start = (int)r.BaseStream.Position;
        return AudioClip.FromEncoded(c.Name, data[start..], encoding);
    }

    /// <summary>A material's payload: JSON with "shader", "floats" (name to number) and "colors" (name to [r, g, b, a]).</summary>
    public static byte[] EncodeMaterial(Material m)
    {
        var doc = new Dictionary<string, object>
        {
            ["shader"] = m.shader,
            ["floats"] = m.Floats,
            ["colors"] = m.Colors.ToDictionary(kv => kv.Key, kv => new[] { kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a }),
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc);
    }

    private static Material DecodeMaterial(AssetDecodeContext c)
    {
        using var doc = JsonDocument.Parse(c.Entry.Payload);
        var root = doc.RootElement;
        var m = new Material(root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : "", c.Name);
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            foreach (var p in colors.EnumerateObject())
            {
                var v = p.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (v.Length is < 3 or > 4) throw new FormatException($"colour {p.Name} needs 3 or 4 numbers");
                m.SetColor(p.Name, new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
            }
        return m;
    }
}
