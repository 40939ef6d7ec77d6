using Client.Library.Binding;
using Client.Library.Crypto;
using Engine;

namespace Client.Library.Res;

/// <summary>
/// What the tables and the localization take from the data-key holder, the Lua host and the icon
/// setters. Each default does what this build can do; the owners install theirs, tests theirs.
/// </summary>
public static class ResServices
{
    /// <summary>Deciphers an enciphered file with the data key; an empty result when it cannot.</summary>
    public static Func<byte[], byte[]> Decode { get; set; } = DefaultDecode;

    /// <summary>
    /// Runs a script file in a new environment whose "__index" is the global table and whose
    /// "self" is the host: (host, file name, chunk name) gives the environment, or null when the
    /// script did not load.
    /// </summary>
    public static Func<object, string, string, LuaTable?> LoadScript { get; set; } = DefaultLoadScript;

    /// <summary>Sets the image of the object to the cached sprite of that asset name.</summary>
    public static Action<SceneObject, string> SetIconByName { get; set; } = DefaultSetIcon;

    /// <summary>Sets the raw image of the object to the cached texture of that asset name.</summary>
    public static Action<SceneObject, string> SetRawImageByName { get; set; } = DefaultSetRawImage;

    public static void Reset()
    {
        Decode = DefaultDecode;
        LoadScript = DefaultLoadScript;
        SetIconByName = DefaultSetIcon;
        SetRawImageByName = DefaultSetRawImage;
    }

    private static byte[] DefaultDecode(byte[] data) => DataKeyCipher.DecodeFile(data, null);

    private static LuaTable? DefaultLoadScript(object host, string fileName, string chunkName) => null;

    private static void DefaultSetIcon(SceneObject target, string assetName)
    {
        if (target.GetComponent<Image>() is { } image) image.sprite = ObjectCache.instance.SharedSprite(assetName);
    }

    private static void DefaultSetRawImage(SceneObject target, string assetName)
    {
        if (target.GetComponent<RawImage>() is { } raw) raw.texture = ObjectCache.instance.SharedTexture2D(assetName);
    }
}
