using Client.Library.Binding;

namespace Client.Library.UI;

/// <summary>What a view model tells the views bound to it.</summary>
[LuaType]
public interface IView
{
    void OnPropertyChanged(string propertyName, object? oldValue, object? newValue);
    void OnNotification(string notification, object?[]? param);
}
