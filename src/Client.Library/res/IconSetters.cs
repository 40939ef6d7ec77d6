using Engine;

namespace Client.Library.Res;

/// <summary>
/// How <see cref="Localize"/> sets a picture by asset name: the image's sprite and the raw
/// image's texture, looked up in the object cache. Replaceable (tests, the control setters).
/// </summary>
public static class IconSetters
{
    /// <summary>Sets the image of the object to the cached sprite of that asset name.</summary>
    public static Action<SceneObject, string> SetIconByName { get; set; } = DefaultSetIcon;

    /// <summary>Sets the raw image of the object to the cached texture of that asset name.</summary>
    public static Action<SceneObject, string> SetRawImageByName { get; set; } = DefaultSetRawImage;

    public static void Reset()
    {
        SetIconByName = DefaultSetIcon;
        SetRawImageByName = DefaultSetRawImage;
    }

    private static void DefaultSetIcon(SceneObject target, string assetName)
    {
        if (target.GetComponent<Image>() is { } image) image.sprite = ObjectCache.instance.SharedSprite(assetName);
    }

    private static void DefaultSetRawImage(SceneObject target, string assetName)
    {
        if (target.GetComponent<RawImage>() is { } raw) raw.texture = ObjectCache.instance.SharedTexture2D(assetName);
    }
}
