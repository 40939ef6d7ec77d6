using System.Numerics;
using System.Text.Json;
using Engine;

/// <summary>
/// An authored sprite atlas for inline sprites: the atlas texture and its named entries, whose
/// rects are in atlas pixels from the bottom-left. The content builder packs it from a list of
/// pictures; the program never writes one.
/// </summary>
public sealed class SpriteAsset : EngineObject
{
    /// <summary>The bundle type tag of a packed sprite asset.</summary>
    public const string AssetTag = "spriteasset";

    private string _name = "";

    public override string name { get => _name; set => _name = value ?? ""; }

    public Texture2D? TextureSource;

    public List<SpriteInfo> SpriteInfoList = [];

    public List<EmojiInfo> EmojiInfoList = [];

    public int EmojiSize = 32;

    /// <summary>Reads the packed form: JSON {"texture": path, "sprites": [{"id", "name", "rect": [x, y, w, h], "pivot": [x, y]}]}, the texture the entry's reference.</summary>
    public static SpriteAsset Decode(string name, ReadOnlySpan<byte> payload, Texture2D? texture)
    {
        var asset = new SpriteAsset { name = name, TextureSource = texture };
        using var doc = JsonDocument.Parse(payload.ToArray());
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"sprite asset {name} has no \"sprites\" list");
        foreach (var e in list.EnumerateArray())
        {
            var r = e.GetProperty("rect");
            var info = new SpriteInfo
            {
                ID = e.TryGetProperty("id", out var id) ? id.GetInt32() : asset.SpriteInfoList.Count,
                Name = e.GetProperty("name").GetString() ?? "",
                Rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()),
                Pivot = e.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f),
            };
            if (texture != null) info.Sprite = Sprite.Create(texture, info.Rect, info.Pivot);
            asset.SpriteInfoList.Add(info);
        }
        return asset;
    }

    /// <summary>Makes bundles load entries of type <see cref="AssetTag"/> as sprite assets.</summary>
    public static void RegisterCodec() =>
        AssetCodecs.Register(AssetTag, typeof(SpriteAsset), c => Decode(c.Name, c.Payload, c.References.OfType<Texture2D>().FirstOrDefault()));
}

/// <summary>One entry of a <see cref="SpriteAsset"/>; only <see cref="Name"/> and <see cref="Rect"/> are read.</summary>
public sealed class SpriteInfo
{
    public int ID;
    public string Name = "";
    public Vector2 Pivot;
    /// <summary>The entry's rectangle in atlas pixels (x, y from the bottom-left, width, height).</summary>
    public Rect Rect;
    public Sprite? Sprite;
}

/// <summary>An authored emoji group; kept with the atlas, not read.</summary>
public sealed class EmojiInfo
{
    public int EmojiID;
    public string EmojiName = "";
    public List<int> SpriteIdList = [];
}
