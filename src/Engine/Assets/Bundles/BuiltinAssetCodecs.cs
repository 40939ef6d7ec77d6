using System.Text;

namespace Engine;

/// <summary>Codecs of the asset kinds that live elsewhere in the engine (textures, sprites, templates).</summary>
internal static class BuiltinAssetCodecs
{
    public static void RegisterAll()
    {
        AssetCodecs.Register(AssetCodecs.Template, typeof(ObjectTemplate), DecodeTemplate);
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
