using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Writes hue, saturation and value into the material of the object's image (or raw image) once, when created.</summary>
[LuaType]
[RegisterComponent]
public sealed class HueEditor : Behaviour
{
    [LuaCallable] public float m_Hue;
    [LuaCallable] public float m_Saturation = 1;
    [LuaCallable] public float m_Value = 1;

    public const string ID_HUE = "_Hue";
    public const string ID_SATURATION = "_Saturation";
    public const string ID_VALUE = "_Value";

    protected override void Awake()
    {
        Graphic? graphic = GetComponent<Image>();
        graphic ??= GetComponent<RawImage>();
        if (graphic == null) return;
        SetHSV(graphic);
    }

    // The graphic's own material, not a copy: every graphic sharing it changes.
    private void SetHSV(Graphic graphic)
    {
        if (graphic.material is not Material m) return;
        m.SetFloat(ID_HUE, m_Hue);
        m.SetFloat(ID_SATURATION, m_Saturation);
        m.SetFloat(ID_VALUE, m_Value);
    }
}
