using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer into UI events at the input step of each frame: a raycast from the front
/// finds the object under the pointer, then enter/exit, down, up, click, drag and drop go to the
/// nearest handlers up the hierarchy. A press that turns into a drag sends no click.
/// </summary>
public static class EventSystem
{
    private static readonly CanvasDrawList Order = new();
    private static readonly List<RaycastResult> Hits = [];
    private static PointerEventData _pointer = new();
    private static bool _havePosition;
    private static SceneObject? _lastPress;
    private static readonly BaseEventData _keys = new();
    /// <summary>When false, no UI events are sent (a press in progress is released first).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Screen pixels the pointer must move, pressed, before a drag begins.</summary>
    public static int pixelDragThreshold { get; set; } = 10;

    /// <summary>Longest gap between two presses of one object that counts as a double click.</summary>
    public static float doubleClickTime { get; set; } = 0.3f;

    public static SceneObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer as handlers saw it in the last frame.</summary>
    public static PointerEventData pointer => _pointer;

    /// <summary>True when the pointer was over a UI raycast target in this frame.</summary>
    public static bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;

    public static void SetSelectedGameObject(SceneObject? selected)
    {
        if (currentSelectedGameObject == selected) return;
        var data = new BaseEventData();
        var old = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
    }

    /// <summary>Every raycast target under a screen point, front first, as the UI stands now.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        Order.Build();
        Order.RaycastAll(screenPoint, results);
    }

    /// <summary>Runs once per frame after the input backend polled.</summary>
    internal static void Process()
    {
        var p = _pointer;
        if (!enabled)
        {
            if (p.pointerPress != null || p.pointerDrag != null || p.hovered.Count > 0) Cancel(p);
            return;
        }
        Order.Build();

        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        p.delta = _havePosition ? pos - p.position : Vector2.Zero;
        p.position = pos;
        _havePosition = true;
        p.scrollDelta = Input.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;

        Hits.Clear();
        Order.RaycastAll(pos, Hits, firstOnly: true);
        p.pointerCurrentRaycast = Hits.Count > 0 ? Hits[0] : default;
        var over = p.pointerCurrentRaycast.gameObject;

        if (Input.GetMouseButtonDown(0)) Press(p, over);
        if (Input.GetMouseButtonUp(0)) Release(p, over);
        HandleExitAndEnter(p, over);
        if (Input.GetMouseButton(0)) Drag(p);
        if (p.IsScrolling() && over != null) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);

        // The keyboard goes to the selected object: submit and cancel, then the frame's typing.
        var selected = currentSelectedGameObject;
        if (selected != null && !selected.IsAlive) currentSelectedGameObject = selected = null;
        if (selected != null)
        {
            _keys.Reset();
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, _keys, ExecuteEvents.submitHandler);
            if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, _keys, ExecuteEvents.cancelHandler);
            ExecuteEvents.Execute(selected, _keys, ExecuteEvents.updateSelectedHandler);
        }
    }

    private static void Press(PointerEventData p, SceneObject? over)
    {
        p.Reset();
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject) SetSelectedGameObject(null);
        HandleExitAndEnter(p, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;

        var now = Time.unscaledTime;
        if (pressed != null && pressed == _lastPress && now - p.clickTime < doubleClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = pressed;
        _lastPress = pressed;
        p.rawPointerPress = over;
        p.pointerClick = click;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private static void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.eligibleForClick && click != null && p.pointerClick == click)
            ExecuteEvents.Execute(click, p, ExecuteEvents.pointerClickHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
    }

    private static void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null || !p.pointerDrag.IsAlive || !p.IsPointerMoving()) return;
        if (!p.dragging && (!p.useDragThreshold || (p.pressPosition - p.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
            // A press that became a drag clicks nothing, not even a click handler above the dragged one.
            p.eligibleForClick = false;
        }
        if (!p.dragging) return;
        // The pressed object, when it is not the dragged one, is released now.
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it reached (up to their common ancestor).</summary>
    private static void HandleExitAndEnter(PointerEventData p, SceneObject? target)
    {
        if (target is null || p.pointerEnter is null || !p.pointerEnter.IsAlive)
        {
            foreach (var h in p.hovered) ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            p.pointerEnter = null;
            if (target is null) return;
        }
        if (p.pointerEnter == target) return;

        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter is not null)
        {
            for (var t = p.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t == common.transform) break;
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = target;
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (common != null && t == common.transform) break;
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.gameObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ta == tb) return ta.gameObject;
        return null;
    }

    /// <summary>Releases a press in progress without a click, ends a drag and leaves hovered objects.</summary>
    private static void Cancel(PointerEventData p)
    {
        p.eligibleForClick = false;
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.pointerPress = p.rawPointerPress = p.pointerClick = p.pointerDrag = null;
        p.dragging = false;
        HandleExitAndEnter(p, null);
    }

    internal static void Reset()
    {
        _pointer = new PointerEventData();
        _havePosition = false;
        _lastPress = null;
        enabled = true;
        pixelDragThreshold = 10;
        doubleClickTime = 0.3f;
        currentSelectedGameObject = null;
        Hits.Clear();
    }
}
