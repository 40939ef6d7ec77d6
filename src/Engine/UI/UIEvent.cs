namespace Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the rest still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[] _snapshot = [];
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last added copy of the listener.</summary>
    public void RemoveListener(TListener listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners as they stand when a call starts.</summary>
    protected TListener[] Listeners()
    {
        if (_dirty) { _snapshot = [.. _listeners]; _dirty = false; }
        return _snapshot;
    }
}

/// <summary>A UI event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A UI event with one argument (a new value).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Listeners())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
