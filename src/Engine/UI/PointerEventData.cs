using System.Numerics;

namespace Engine;

/// <summary>Data of any UI event; a handler may mark it used.</summary>
public class BaseEventData
{
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    public SceneObject? selectedObject
    {
        get => EventSystem.currentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value);
    }
}

/// <summary>
/// One pointer's state as UI handlers see it. Positions are screen pixels from the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>-1 for the left mouse button (the desktop's finger).</summary>
    public int pointerId = -1;
    public InputButton button;

    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;

    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object hit by the press, handler or not.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object being dragged (its drag handler).</summary>
    public SceneObject? pointerDrag;
    /// <summary>The click handler found at press time.</summary>
    public SceneObject? pointerClick;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>Objects the pointer is over, from the hit up to the top of the hierarchy.</summary>
    public readonly List<SceneObject> hovered = [];

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.canvas?.DrawCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.canvas?.DrawCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pressPosition}, dragging {dragging}, press object {pointerPress?.name}, drag object {pointerDrag?.name}";
}
