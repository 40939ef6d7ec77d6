using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Codecs of the asset kinds defined elsewhere in the engine: templates, textures, sprites.</summary>
internal static class BuiltinAssetCodecs
{
    public static void RegisterAll()
    {
        AssetCodecs.Register(AssetCodecs.Template, typeof(ObjectTemplate), DecodeTemplate);
        AssetCodecs.Register(AssetCodecs.Texture, typeof(Texture2D), c =>
            Texture2D.FromImageBytes(c.Payload.ToArray(), c.Name, out var error) ?? throw new FormatException(error ?? "the picture does not decode"));
        AssetCodecs.Register(AssetCodecs.SpriteTag, typeof(Sprite), DecodeSprite);
        // Skeleton data is its text; its one reference is the atlas picture.
        AssetCodecs.Register(AssetCodecs.SkeletonTag, typeof(SkeletonData), c =>
            SkeletonData.Parse(c.Name, Encoding.UTF8.GetString(c.Payload), c.References.OfType<Texture2D>().FirstOrDefault()));
        AssetCodecs.Register(AssetCodecs.ClipTag, typeof(AnimationClip), c => AnimationClip.Parse(c.Name, Encoding.UTF8.GetString(c.Payload)));
    }

    /// <summary>A sprite's one reference is its texture.</summary>
    private static Sprite DecodeSprite(AssetDecodeContext c)
    {
        var p = SpritePayload.Decode(c.Payload);
        var texture = c.References.OfType<Texture2D>().FirstOrDefault() ?? throw new FormatException("a sprite needs its texture");
        return Sprite.Create(texture, new Rect(p.X, p.Y, p.Width, p.Height), new Vector2(p.PivotX, p.PivotY), p.PixelsPerUnit,
            new Vector4(p.BorderLeft, p.BorderBottom, p.BorderRight, p.BorderTop));
    }

    /// <summary>A template's {"asset": path} values name assets of its references, resolved at load.</summary>
    private static ObjectTemplate DecodeTemplate(AssetDecodeContext c) =>
        ObjectTemplate.Parse(c.Name, Encoding.UTF8.GetString(c.Payload), new ReferenceResolver(c.Entry.References, c.References));

    private sealed class ReferenceResolver(IReadOnlyList<AssetReference> refs, IReadOnlyList<EngineObject> objects) : IAssetResolver
    {
        public object? Resolve(string name, Type type)
        {
            for (var i = 0; i < refs.Count; i++)
                if (string.Equals(refs[i].Path, name, StringComparison.Ordinal) && type.IsInstanceOfType(objects[i]) && objects[i].IsAlive)
                    return objects[i];
            return null;
        }
    }
}
