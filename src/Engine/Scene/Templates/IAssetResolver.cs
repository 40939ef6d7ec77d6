namespace Engine;

/// <summary>Finds the asset a template names, by name and the type the receiving field wants.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when there is none of that name and type.</summary>
    object? Resolve(string name, Type type);
}

/// <summary>A resolver over a fixed map of names (tests, tools).</summary>
public sealed class AssetMap : IAssetResolver
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public AssetMap Add(string name, object asset)
    {
        _assets[name] = asset;
        return this;
    }

    public object? Resolve(string name, Type type) =>
        _assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a) ? a : null;
}
