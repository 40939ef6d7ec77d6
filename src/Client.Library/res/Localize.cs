using Client.Library.Binding;
using Client.Library.Res;
using Engine;

namespace Client.Library;

/// <summary>
/// Gives its scene object the localized text (or picture, by translated asset name) of its key
/// when it starts and after every language change.
/// </summary>
[LuaType, RegisterComponent]
public sealed class Localize : Behaviour
{
    /// <summary>Setting the key does not re-apply it by itself.</summary>
    [LuaCallable] public string key = "";

    private MsgAction? onLanguageChanged;

    protected override void Awake()
    {
        onLanguageChanged = _ => localize();
        MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, onLanguageChanged);
    }

    protected override void Start() => localize();

    protected override void OnDestroy()
    {
        if (onLanguageChanged != null) MsgCenter.Unsubscribe(SysMsgDef.Notify_LanguageChanged, onLanguageChanged);
    }

    // Only the first of text-mesh text, text, image and raw image that the object carries gets the text.
    private void localize()
    {
        if (string.IsNullOrEmpty(key)) return;
        var text = LocalizationHelper.instance.getStr(key);
        if (string.IsNullOrEmpty(text)) return;
        if (GetComponent<TextMeshText>() is { } mesh)
            mesh.text = text;
        else if (GetComponent<Text>() is { } label)
            label.text = text;
        else if (GetComponent<Image>() != null)
            IconSetters.SetIconByName(gameObject, text);
        else if (GetComponent<RawImage>() != null)
            IconSetters.SetRawImageByName(gameObject, text);
    }
}
