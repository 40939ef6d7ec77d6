using Engine;

namespace Client.Library;

/// <summary>Forwards a slider's value changes as (sender object, value).</summary>
[RegisterComponent]
public class ProgressChangedListener : Behaviour
{
    public delegate void ValueChangedDelegate(SceneObject sender, float value);

    public ValueChangedDelegate? onChanged;
    public Slider? slider;
    private Action<float>? _handler;

    /// <summary>The forwarder on the slider's object; the first call adds it and its handler.</summary>
    public static ProgressChangedListener Get(Slider slider)
    {
        var listener = slider.gameObject.GetComponent<ProgressChangedListener>();
        if (listener == null)
        {
            listener = slider.gameObject.AddComponent<ProgressChangedListener>();
            var l = listener;
            l._handler = v => l.onChanged?.Invoke(l.gameObject, v);
            slider.onValueChanged.AddListener(l._handler);
        }
        listener.slider = slider;
        return listener;
    }

    protected override void OnDestroy()
    {
        if (_handler != null && slider != null) slider.onValueChanged.RemoveListener(_handler);
    }
}
