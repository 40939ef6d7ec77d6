/*
 * Drives a shader sweep through a material that belongs to this component. Awake builds the
 * material, enabling hands it to the image and copies the fields into it, and destruction disposes
 * of it. Changing a field has no effect on the material until ResetFlowLight runs again.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>A light sweep over the object's image with the shader "UI/Unlit/Flowlight", mapped onto the sprite's part of its atlas.</summary>
[LuaType]
[RegisterComponent]
public sealed class SetFlowTexMaterial : Behaviour
{
    /// <summary>
    /// With these starting values (rates 1, offsets 0) the sweep spans the whole texture;
    /// ResetFlowLight overwrites them when the image has a sprite.
    /// </summary>
    public float widthRate = 1;
    public float heightRate = 1;
    public float xOffsetRate;
    public float yOffsetRate;
    public Image? image;
    [LuaCallable] public Color tintCol = Color.white;
    [LuaCallable] public Color flowLightCol = new(0.4862745f, 0.4862745f, 0.4862745f, 1);
    [LuaCallable] public float speed = 20;
    [LuaCallable] public float _Lengthlitandlar = 0.1f;
    [LuaCallable] public float _LargeWidth = 0.00035f;
    [LuaCallable] public float _LittleWidth = 0.0002f;
    public Shader? shader;
    public Material? material;

    protected override void Awake()
    {
        shader = Shader.Find(BuiltinShaders.Flowlight);
        if (shader == null) Log.Error($"the shader \"{BuiltinShaders.Flowlight}\" is not found", this);
        material = new Material(BuiltinShaders.Flowlight, "Flowlight");
    }

    protected override void OnEnable() => ResetFlowLight();

    /// <summary>Gives the image this component's material and writes the sweep's settings into it.</summary>
    [LuaCallable]
    public void ResetFlowLight()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        image.material = material;
        if (image.sprite is { } sprite)
        {
            // Turns the sprite's pixel rectangle into fractions of its texture: a 128 x 64 sprite
            // at (256, 0) in a 1024 x 512 atlas gives rates 0.125 and 0.125, offsets 0.25 and 0.
            var r = sprite.textureRect;
            float tw = sprite.texture.width, th = sprite.texture.height;
            widthRate = r.width / tw;
            heightRate = r.height / th;
            xOffsetRate = r.xMin / tw;
            yOffsetRate = r.yMin / th;
        }
        if (image.material is not Material m) return;
        m.SetColor("_Color", tintCol);
        m.SetColor("_FlowlightColor", flowLightCol);
        m.SetFloat("_MoveSpeed", speed);
        m.SetFloat("_WidthRate", widthRate);
        m.SetFloat("_HeightRate", heightRate);
        m.SetFloat("_XOffset", xOffsetRate);
        m.SetFloat("_YOffset", yOffsetRate);
        m.SetFloat("_Lengthlitandlar", _Lengthlitandlar);
        m.SetFloat("_LargeWidth", _LargeWidth);
        m.SetFloat("_LittleWidth", _LittleWidth);
    }

    protected override void OnDestroy()
    {
        // The material was created with new in Awake, so this component has to destroy it.
        if (material != null) DestroyImmediate(material);
    }
}
