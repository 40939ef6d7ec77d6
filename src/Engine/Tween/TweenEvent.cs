namespace Engine;

/// <summary>A list of callbacks raised together; a listener that throws is logged and the others still run.</summary>
public sealed class TweenEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners: run the ones there when raised.
        var now = _listeners.ToArray();
        foreach (var l in now) Tweens.Call(l);
    }
}
