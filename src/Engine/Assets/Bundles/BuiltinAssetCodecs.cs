namespace Engine;

/// <summary>Codecs of the asset kinds that live elsewhere in the engine (textures, sprites, templates).</summary>
internal static class BuiltinAssetCodecs
{
    public static void RegisterAll()
    {
    }
}
