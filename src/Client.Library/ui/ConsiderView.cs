/*
 * Lets scripts switch its own object on and off, by assigning m_show or calling Show and Close,
 * and hand it back to the object cache.
 */
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>A full-cover click blocker.</summary>
[LuaType, RegisterComponent]
public sealed class ConsiderView : Behaviour
{
    /// <summary>true shows the blocker, false closes it.</summary>
    [LuaCallable]
    public bool m_show
    {
        set
        {
            if (value) Show();
            else Close();
        }
    }

    [LuaCallable]
    public void Show()
    {
        // An object that is already active is left alone, so repeated calls do nothing.
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    [LuaCallable]
    public void Close()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    [LuaCallable] public void Recycle() => ObjectCache.instance.Recycle(gameObject);
}
