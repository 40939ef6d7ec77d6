using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>A listener of a <see cref="BindableProperty"/>: the property, its old and its new value.</summary>
[LuaType] public delegate void BindablePropertyChanged(BindableProperty property, object? oldValue, object? newValue);

/// <summary>
/// One value of a declared type that tells its listeners when it changes. A value of another type is
/// logged and stored all the same; two value types never count as a mismatch (a Lua integer may go to a
/// float property).
/// </summary>
[LuaType]
public sealed class BindableProperty
{
    private readonly List<BindablePropertyChanged> listeners = [];
    private object? _value;
    private readonly Type _valueType;

    [LuaCallable]
    public BindableProperty(Type valueType) => _valueType = valueType ?? throw new ArgumentNullException(nameof(valueType));

    [LuaCallable]
    public object? Value
    {
        get => _value;
        set
        {
            if (value == null) throw new ArgumentNullException(nameof(value), "BindableProperty.Value cannot be nil");
            CheckType(value);
            if (Equals(value, _value)) return;
            var old = _value;
            _value = value;
            Notify(old, value);
        }
    }

    [LuaCallable] public Type ValueType => _valueType;

    /// <summary>Stores and notifies without the equality test; with no value, notifies the current one.</summary>
    [LuaCallable]
    public void Reset(object? value)
    {
        if (value == null)
        {
            Notify(_value, _value);
            return;
        }
        CheckType(value);
        var old = _value;
        _value = value;
        Notify(old, value);
    }

    [LuaCallable] public void Sync() => Notify(_value, _value);

    [LuaCallable] public int GetInt() => IsNumber ? Convert.ToInt32(_value) : 0;

    [LuaCallable] public long GetLong() => IsNumber ? Convert.ToInt64(_value) : 0;

    [LuaCallable] public float GetFloat() => IsNumber ? Convert.ToSingle(_value) : 0f;

    [LuaCallable] public string? GetString() => _value as string;

    /// <summary>The value when <typeparamref name="T"/> is exactly the declared type; else logs and gives the default.</summary>
    public T? GetValue<T>()
    {
        if (typeof(T) != _valueType)
        {
            Debuger.Log(string.Format("类型不对!应该是{0},取的却是{1}", _valueType.FullName, typeof(T).FullName), LogLevel.Error);
            return default;
        }
        return _value is T v ? v : default;
    }

    [LuaCallable]
    public void AddListener(BindablePropertyChanged callback)
    {
        if (!listeners.Contains(callback)) listeners.Add(callback);
    }

    [LuaCallable] public void RemoveListener(BindablePropertyChanged callback) => listeners.Remove(callback);

    [LuaCallable] public override string ToString() => _value?.ToString() ?? "null";

    private bool IsNumber => _value is IConvertible && _value is not string && _valueType.IsValueType;

    private void CheckType(object value)
    {
        var type = value.GetType();
        if (_valueType.IsAssignableFrom(type) || (type.IsValueType && _valueType.IsValueType)) return;
        Log.Error(string.Format("赋值类型错误！将{0}类型的值赋给了{1}", type, _valueType));
    }

    private void Notify(object? old, object? now)
    {
        // A listener may add or remove listeners: the count is read again each time.
        for (int i = 0; i < listeners.Count; i++) listeners[i](this, old, now);
    }
}
