using Client.Library.Core;

namespace Client.Library.Res;

/// <summary>Reads the configuration asset through the object cache, under the group "config".</summary>
public sealed class ObjectCacheConfigSource : IConfigSource
{
    public const string Group = "config";

    public void Read(string name, Action<string?> done)
    {
        var cache = ObjectCache.instance;
        cache.CacheAssets(false, Group, null, () => done(cache.SharedTextAsset(name)?.text), [name]);
    }

    /// <summary>A reload reads the file anew: the group is cleared at once, its records forced out.</summary>
    public void Forget(string name) => ObjectCache.Existing?.ClearGroupNow(Group, force: true);
}
