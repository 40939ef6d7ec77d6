using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>One layer of a <see cref="DragView"/>, moved by its share of the drag.</summary>
[LuaType]
[RegisterComponent]
public class DragSlot : Behaviour
{
    private RectTransform? m_Rect;
    /// <summary>The layer's share of the drag.</summary>
    [LuaCallable] public float velocityRate = 1;

    /// <summary>Read: the own rect transform, cached on the first read; write: does nothing.</summary>
    [LuaCallable]
    [NotSerialized]
    public RectTransform rectTransform
    {
        get => m_Rect ??= gameObject.EnsureRectTransform();
        set { }
    }

    [LuaCallable]
    public void SetLocalPositon(Vector2 position) => rectTransform.anchoredPosition = position;
}
