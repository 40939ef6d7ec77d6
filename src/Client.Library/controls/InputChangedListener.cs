using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Forwards an input field's text changes as (sender object, text).</summary>
[LuaType]
[RegisterComponent]
public class InputChangedListener : Behaviour
{
    [LuaType] public delegate void ValueChangedDelegate(SceneObject sender, string value);

    [LuaCallable] public ValueChangedDelegate? onChanged;
    public InputField? input;
    private Action<string>? _handler;

    /// <summary>The forwarder on the input field's object; the first call adds it and its handler.</summary>
    [LuaCallable]
    public static InputChangedListener Get(InputField slider)
    {
        var listener = slider.gameObject.GetComponent<InputChangedListener>();
        if (listener == null)
        {
            listener = slider.gameObject.AddComponent<InputChangedListener>();
            var l = listener;
            l._handler = v => l.onChanged?.Invoke(l.gameObject, v);
            slider.onValueChanged.AddListener(l._handler);
        }
        listener.input = slider;
        return listener;
    }

    protected override void OnDestroy()
    {
        if (_handler != null && input != null) input.onValueChanged.RemoveListener(_handler);
    }
}
