using Client.Library.Binding;
using Client.Library.Crypto;
using Engine;

namespace Client.Library.Res;

/// <summary>
/// What the tables and the localization take from the object cache, the data-key holder and the
/// Lua host. Each default does what this build can do; the owners install theirs, tests theirs.
/// </summary>
public static class ResServices
{
    /// <summary>Caches the named assets under a group (not permanent, no progress) and calls back when done.</summary>
    public static Action<string, string[], Action> CacheAssets { get; set; } = DefaultCacheAssets;

    /// <summary>A cached text asset by name, or null.</summary>
    public static Func<string, TextAsset?> SharedTextAsset { get; set; } = DefaultSharedTextAsset;

    /// <summary>Clears a group with force: what no other group holds is dropped at once.</summary>
    public static Action<string> ClearGroup { get; set; } = DefaultClearGroup;

    /// <summary>Deciphers an enciphered file with the data key; an empty result when it cannot.</summary>
    public static Func<byte[], byte[]> Decode { get; set; } = DefaultDecode;

    /// <summary>
    /// Runs a script file in a new environment whose "__index" is the global table and whose
    /// "self" is the host: (host, file name, chunk name) gives the environment, or null when the
    /// script did not load.
    /// </summary>
    public static Func<object, string, string, LuaTable?> LoadScript { get; set; } = DefaultLoadScript;

    /// <summary>Sets the image of the object to the sprite of that asset name.</summary>
    public static Action<SceneObject, string> SetIconByName { get; set; } = DefaultSetIcon;

    /// <summary>Sets the raw image of the object to the texture of that asset name.</summary>
    public static Action<SceneObject, string> SetRawImageByName { get; set; } = DefaultSetRawImage;

    public static void Reset()
    {
        SetIconByName = DefaultSetIcon;
        SetRawImageByName = DefaultSetRawImage;
        CacheAssets = DefaultCacheAssets;
        SharedTextAsset = DefaultSharedTextAsset;
        ClearGroup = DefaultClearGroup;
        Decode = DefaultDecode;
        LoadScript = DefaultLoadScript;
    }

    private static void DefaultCacheAssets(string group, string[] names, Action done) => done();

    private static TextAsset? DefaultSharedTextAsset(string name) => null;

    private static void DefaultClearGroup(string group) { }

    private static byte[] DefaultDecode(byte[] data) => DataKeyCipher.DecodeFile(data, null);

    private static void DefaultSetIcon(SceneObject target, string assetName) { }

    private static void DefaultSetRawImage(SceneObject target, string assetName) { }

    private static LuaTable? DefaultLoadScript(object host, string fileName, string chunkName) => null;
}
