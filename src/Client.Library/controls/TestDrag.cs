using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// A draggable element that follows the pointer horizontally within the camera's width, or the
/// handle of a proxy (<see cref="dragObj"/>) that follows it in both directions; reports begin,
/// drag, end and drop.
/// </summary>
[LuaType]
[RegisterComponent]
public class TestDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    [LuaCallable] public OnEndDragDelegate? m_onEndDrag;
    [LuaCallable] public OnDragDelegate? m_onDrag;
    [LuaCallable] public OnBeginDragDelegate? m_onBeginDrag;
    [LuaCallable] public OnDropDelegate? m_onDrop;
    /// <summary>Moved instead of this element when set.</summary>
    [LuaCallable] public SceneObject? dragObj;
    private RectTransform? m_rectTransform;
    public float rightVal, leftVal;
    public float offsetX, offsetY;

    /// <summary>The pointer on the element's plane in world units, x clamped to the limits.</summary>
    private bool Project(PointerEventData e, out Vector3 world)
    {
        m_rectTransform ??= gameObject.EnsureRectTransform();
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(m_rectTransform, e.position, Camera.main, out world)) return false;
        world.X = Math.Clamp(world.X, leftVal, rightVal);
        return true;
    }

    [LuaCallable]
    public void OnBeginDrag(PointerEventData eventData)
    {
        m_rectTransform = gameObject.EnsureRectTransform();
        m_onBeginDrag?.Invoke(gameObject);
        var size = Camera.main?.orthographicSize ?? 0;
        rightVal = size * 0.5f;
        leftVal = size * -0.5f;
        if (!Project(eventData, out var world)) return;
        var own = transform.position;
        offsetX = world.X - own.X;
        offsetY = world.Y - own.Y;
    }

    [LuaCallable]
    public void OnDrag(PointerEventData eventData)
    {
        if (!Project(eventData, out var world)) return;
        if (dragObj != null && dragObj.IsAlive)
        {
            var z = dragObj.transform.position.Z;
            dragObj.transform.position = new Vector3(world.X - offsetX, world.Y - offsetY, z);
        }
        else
        {
            var own = transform.position;
            transform.position = new Vector3(world.X - offsetX, own.Y, own.Z);
        }
        m_onDrag?.Invoke(gameObject);
    }

    [LuaCallable]
    public void OnEndDrag(PointerEventData eventData)
    {
        offsetX = offsetY = 0;
        if (dragObj != null && dragObj.IsAlive) dragObj.SetActive(false);
        m_onEndDrag?.Invoke(gameObject);
    }

    [LuaCallable]
    public void OnDrop(PointerEventData eventData) => m_onDrop?.Invoke(gameObject);
}
