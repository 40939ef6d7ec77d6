using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Sets sprites, textures and materials of images by asset name through the object cache: the
/// name is cached under the current module's group first (unless told not to), then taken from
/// the cache. Each does nothing when the object is none or has no image of the kind it sets.
/// </summary>
[LuaType]
public static class IconData
{
    [LuaCallable]
    public static void SetRawImageByName(SceneObject? obj, string iconName)
    {
        if (obj == null || !obj.IsAlive || obj.GetComponent<RawImage>() is not { } raw) return;
        Cache(iconName, () =>
        {
            if (raw.IsAlive) raw.texture = ObjectCache.instance.SharedTexture2D(iconName);
        });
    }

    [LuaCallable]
    public static void SetIconByName(SceneObject? obj, string iconName, bool noCache = false, bool showAfterCache = false)
    {
        if (obj == null || !obj.IsAlive || obj.GetComponent<Image>() is not { } image) return;
        if (image.sprite != null && image.sprite.name == iconName) return;
        void Apply()
        {
            if (!image.IsAlive) return;
            image.sprite = ObjectCache.instance.SharedSprite(iconName);
            if (showAfterCache) StageHelper.SetSelfActive(obj, true);
        }
        if (noCache) Apply();
        else Cache(iconName, Apply);
    }

    [LuaCallable]
    public static void ChangeRawImageMaterial(SceneObject? obj, string name)
    {
        if (obj == null || !obj.IsAlive || obj.GetComponent<RawImage>() is not { } raw) return;
        if (string.IsNullOrEmpty(name)) { raw.material = null; return; }
        if (raw.material is Material m && m.name == name) return;
        Cache(name, () =>
        {
            if (raw.IsAlive) raw.material = ObjectCache.instance.SharedMaterial(name);
        });
    }

    [LuaCallable]
    public static void ChangeImageMaterial(SceneObject? obj, string name, bool noCache = false) => ChangeImageMaterial(obj, name, noCache, null);

    /// <summary>As above; <paramref name="done"/> runs once the material is in place.</summary>
    internal static void ChangeImageMaterial(SceneObject? obj, string name, bool noCache, Action? done)
    {
        if (obj == null || !obj.IsAlive || obj.GetComponent<Image>() is not { } image) return;
        if (string.IsNullOrEmpty(name))
        {
            image.material = null;
            done?.Invoke();
            return;
        }
        if (image.material is Material m && m.name == name) { done?.Invoke(); return; }
        void Apply()
        {
            if (!image.IsAlive) return;
            image.material = ObjectCache.instance.SharedMaterial(name);
            done?.Invoke();
        }
        if (noCache) Apply();
        else Cache(name, Apply);
    }

    /// <summary>The first skeleton graphic in the object or below it (inactive ones too); its material is set at once from the cache.</summary>
    [LuaCallable]
    public static void ChangeSkeinMaterial(SceneObject? obj, string name)
    {
        if (obj == null || !obj.IsAlive) return;
        var graphic = obj.GetComponentInChildren<SkeletonGraphic>(true);
        if (graphic == null)
        {
            Log.Error($"IconData.ChangeSkeinMaterial: no skeleton graphic component was found under '{obj.name}'", obj);
            return;
        }
        if (string.IsNullOrEmpty(name)) { graphic.material = null; return; }
        if (graphic.material is Material m && m.name == name) return;
        graphic.material = ObjectCache.instance.SharedMaterial(name);
    }

    private static void Cache(string name, Action then) =>
        ObjectCache.instance.CacheAssets(false, ControlHooks.CurrentModuleGroup(), null, () => then(), [name]);
}
