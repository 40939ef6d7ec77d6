/*
 * Keeps a moving window of cells over a list of totalCount items. RefreshItemSlots empties the
 * content, sets the live range and starts Fill or FillNow, which add rows until the view is
 * covered. After that UpdateItems compares the view's bounds with the content's, lets Leap restart
 * a window left far behind, then adds or deletes rows at each edge. The row methods return the
 * row's length along the scroll axis, and 0 tells their callers' loops to stop. They keep the
 * content's children in step with the range from itemTypeStart up to itemTypeEnd, and use
 * ShiftContent to hold the remaining rows still.
 */
using System.Collections;
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// A scroll view along one axis whose content holds only the cells near the visible area. The
/// item list belongs to the content's <see cref="UIItemGrid"/>; the view creates cells for the rows
/// that fit, binds them through the work queue, adds rows at the edge coming into view and recycles
/// rows gone far enough out of it, into <see cref="SlotParent"/> or the object cache. This file holds
/// the rows, the fill, the pool and scroll-to-cell; the movement is in ScrollRectOstrel.Movement.cs.
/// </summary>
[LuaType]
[RegisterComponent]
public partial class ScrollRectOstrel : Behaviour, ILayoutElement, ILayoutController, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [LuaType] public enum MoveDirection { Vertical = -1, Horizontal = 1 }
    [LuaType] public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    /// <summary>Raised with the normalized position whenever the content or the bounds change.</summary>
    [LuaType] public class ScrollRectEvent : UIEvent<Vector2>;

    /// <summary>
    /// A negative count means a list without limits: the range checks that begin with totalCount
    /// &gt;= 0 are then skipped.
    /// </summary>
    [LuaCallable] public int totalCount;
    /// <summary>
    /// Distance a row edge may lie outside the view before rows there are deleted. RaiseThreshold
    /// enlarges it when a row turns out to be longer.
    /// </summary>
    [LuaCallable] public float threshold = 100;
    /// <summary>
    /// Fills from the end of the range toward its start, numbers items backwards through ItemOf,
    /// and swaps which end's changes need a content shift.
    /// </summary>
    [LuaCallable] public bool reverseDirection;
    [LuaCallable] public float rubberScale = 1;
    [LuaCallable] public bool addItemsIn1Frame;
    /// <summary>
    /// Live positions form a half-open range: itemTypeStart is the first cell's position and
    /// itemTypeEnd is one past the last, so equal values mean no cells. In a reversed list these
    /// are positions, not item numbers; ItemOf converts them.
    /// </summary>
    [LuaCallable] [NotSerialized] public int itemTypeStart;
    [LuaCallable] [NotSerialized] public int itemTypeEnd;
    /// <summary>
    /// Negative means not looked up yet; a serialized value of 0 or more is used as it stands.
    /// </summary>
    [Serialized] private float m_ContentSpacing = -1;
    private GridLayoutGroup? m_GridLayout;
    [Serialized] private int m_ContentConstraintCount;
    [Serialized] private RectTransform? m_Content;
    [LuaCallable] public RectTransform? SlotParent;
    /// <summary>
    /// Affects only cells made by the Fill task, since FillNow and scrolling ask for cells without
    /// the fade.
    /// </summary>
    [LuaCallable] public bool enableAlphaOut = true;
    private UIItemGrid? grid;
    [LuaCallable] public MoveDirection direction = MoveDirection.Vertical;
    // The engine's scroll view has the same three movement types; scripts name them alike.
    [Serialized] private ScrollRect.MovementType m_MovementType = ScrollRect.MovementType.Elastic;
    [Serialized] private float m_Elasticity = 0.1f;
    [Serialized] private bool m_Inertia = true;
    [Serialized] private float m_DecelerationRate = 0.135f;
    [Serialized] private float m_ScrollSensitivity = 1;
    [Serialized] private RectTransform? m_Viewport;
    [Serialized] private Scrollbar? m_HorizontalScrollbar;
    [Serialized] private Scrollbar? m_VerticalScrollbar;
    [Serialized] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [Serialized] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [Serialized] private float m_HorizontalScrollbarSpacing;
    [Serialized] private float m_VerticalScrollbarSpacing;
    private ScrollRectEvent m_OnValueChanged = new();

    private string itemName = "";
    private FrameTask? fillTask;

    /// <summary>The content's item grid, cached on first use.</summary>
    [LuaCallable]
    public UIItemGrid? m_grid
    {
        get
        {
            // Looked up again when the cached grid has been destroyed, so a caller does not get a
            // dead component.
            if (grid == null || !grid.IsAlive) grid = m_Content != null && m_Content.IsAlive ? m_Content.gameObject.GetComponent<UIItemGrid>() : null;
            return grid;
        }
    }

    [LuaCallable] [NotSerialized] public RectTransform? content { get => m_Content; set => m_Content = value; }

    [LuaCallable]
    [NotSerialized]
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // The cached view rectangle came from the old viewport, so it is dropped before the
            // layout is marked dirty.
            viewRectCache = null;
            SetDirtyCaching();
        }
    }

    private bool Vertical => direction != MoveDirection.Horizontal;
    private int Axis => Vertical ? 1 : 0;

    /// <summary>Cells per row: the content grid's fixed column or row count, else 1; found once.</summary>
    public int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            // Stored before the lookup so that missing content or a flexible grid leaves 1. The
            // result is never below 1, which keeps the divisions and remainders by it valid.
            m_ContentConstraintCount = 1;
            if (m_Content != null && m_Content.gameObject.GetComponent<GridLayoutGroup>() is { } g
                && g.constraint != GridLayoutGroup.Constraint.Flexible)
                m_ContentConstraintCount = Math.Max(1, g.constraintCount);
            return m_ContentConstraintCount;
        }
    }

    /// <summary>The spacing between rows, from the content's layout; found once.</summary>
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (m_Content != null && m_Content.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } line)
                m_ContentSpacing = line.spacing;
            if (m_GridLayout != null) m_ContentSpacing = MathF.Abs(Vertical ? m_GridLayout.spacing.Y : m_GridLayout.spacing.X);
            return m_ContentSpacing;
        }
    }

    /// <summary>
    /// Length a row takes along the scroll axis, spacing included. A grid layout gives its fixed
    /// cell size and anything else its preferred size, so a cell of 80 with spacing 5 counts as 85.
    /// </summary>
    private float GetSize(RectTransform item)
    {
        float size = contentSpacing;
        if (m_GridLayout != null) return size + (Vertical ? m_GridLayout.cellSize.Y : m_GridLayout.cellSize.X);
        return size + (Vertical ? LayoutUtility.GetPreferredHeight(item) : LayoutUtility.GetPreferredWidth(item));
    }

    /// <summary>
    /// Content offset that advances the view by value along the list: up for a vertical list, left
    /// for a horizontal one. A value of 50 gives (0, 50) or (-50, 0).
    /// </summary>
    private Vector2 GetVector(float value) => Vertical ? new Vector2(0, value) : new Vector2(-value, 0);

    /// <summary>Moves the content and the drag's reference points together, so that a drag under way does not jump.</summary>
    private void ShiftContent(Vector2 by)
    {
        if (m_Content == null) return;
        m_Content.anchoredPosition += by;
        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    protected override void Awake()
    {
        m_Rect = gameObject.EnsureRectTransform();
        if (m_Viewport != null && m_Viewport.IsAlive && !m_Viewport.gameObject.activeSelf) StartTask(ActivateViewport());
    }

    /// <summary>
    /// Waits one frame, then checks the viewport again because it can be destroyed or replaced in
    /// between.
    /// </summary>
    private IEnumerator ActivateViewport()
    {
        yield return null;
        if (m_Viewport != null && m_Viewport.IsAlive) m_Viewport.gameObject.SetActive(true);
    }

    // ----- refresh and fill -----

    /// <summary>Replaces the list: recycles every cell, puts the content back to its start and fills the view.</summary>
    [LuaCallable]
    public void RefreshItemSlots(int totalCount, string itemName, int startIndex)
    {
        if (m_Content == null || !m_Content.IsAlive) return;
        // Runs from the last child down, because a recycled cell may leave the content at once and
        // shift the indexes after it.
        for (int i = m_Content.childCount - 1; i >= 0; i--) Recycle(m_Content.GetChild(i).gameObject);
        ResetContentStart();
        this.itemName = itemName ?? "";
        // Must be set before any fill starts, since GetSize and contentSpacing read it to measure
        // rows.
        m_GridLayout = m_Content.gameObject.GetComponent<GridLayoutGroup>();
        m_Velocity = Vector2.Zero;
        this.totalCount = totalCount;
        // A reversed fill steps down before it binds, so the start is one past the first position.
        // With 10 items and startIndex 0 it is 10; the first cell takes position 9, which ItemOf
        // turns into item 0.
        int start = reverseDirection ? totalCount - startIndex : startIndex;
        itemTypeStart = itemTypeEnd = start;
        // A second refresh while the first still fills replaces that fill.
        if (fillTask != null) StopTask(fillTask);
        fillTask = null;
        if (addItemsIn1Frame) FillNow();
        else if (gameObject.activeInHierarchy) fillTask = StartTask(Fill());
    }

    private void ResetContentStart()
    {
        if (m_Content == null) return;
        var p = m_Content.anchoredPosition;
        if (Vertical) p.Y = 0; else p.X = 0;
        m_Content.anchoredPosition = p;
    }

    private float ViewSize => Vertical ? viewRect.rect.height : viewRect.rect.width;

    /// <summary>
    /// Adds one row per frame in a forward list, while a reversed list fills in a single step. It
    /// ends when the view is covered, when no row could be added, or when the component is
    /// disabled.
    /// </summary>
    private IEnumerator Fill()
    {
        float sizeToFill = ViewSize, sizeFilled = 0;
        while (sizeToFill > sizeFilled && enabled)
        {
            float size = reverseDirection ? NewItemAtStart(true) : NewItemAtEnd(true);
            if (size <= 0) break;
            sizeFilled += size;
            if (!reverseDirection) yield return null;
        }
        // The content may have been moved during the frames the fill took, so its scroll axis goes
        // back to 0.
        if (enabled && isActiveAndEnabled) ResetContentStart();
        fillTask = null;
    }

    private void FillNow()
    {
        float sizeToFill = ViewSize, sizeFilled = 0;
        // A view that has no size yet gets no cells.
        if (sizeToFill <= 0) return;
        while (sizeFilled < sizeToFill)
        {
            float size = reverseDirection ? NewItemAtStart(false) : NewItemAtEnd(false);
            if (size <= 0) break;
            sizeFilled += size;
        }
        if (enabled && isActiveAndEnabled) ResetContentStart();
    }

    // ----- rows at both ends -----

    private int ItemOf(int position) => reverseDirection ? totalCount - position - 1 : position;

    /// <summary>
    /// Adds cells after the last one and returns the longest cell's size, or 0 at the end of the
    /// list or when no cell could be made.
    /// </summary>
    private float NewItemAtEnd(bool enableAlpha)
    {
        if (totalCount >= 0 && itemTypeEnd >= totalCount) return 0;
        int ccc = contentConstraintCount;
        // Completes a partly filled last row before starting another. With 3 cells per row, 4
        // children give 2 new cells and 3 children give 3.
        int n = ccc - m_Content!.childCount % ccc;
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            if (totalCount >= 0 && itemTypeEnd >= totalCount) break;
            var cell = CreateItemSlot(enableAlpha);
            if (cell == null) break;
            cell.BindValue(ItemOf(itemTypeEnd));
            cell.transform.SetAsLastSibling();
            size = MathF.Max(GetSize((RectTransform)cell.transform), size);
            itemTypeEnd++;
        }
        // In a reversed list, growth at this end would displace the rows already shown, so the
        // content moves back by the same length.
        if (reverseDirection) ShiftContent(-GetVector(size));
        RaiseThreshold(size);
        return size;
    }

    private float NewItemAtStart(bool enableAlpha)
    {
        int ccc = contentConstraintCount;
        // Only whole rows are added here. With 3 cells per row, a start of 3 adds positions 2, 1
        // and 0, while a start of 2 adds nothing.
        if (totalCount >= 0 && itemTypeStart - ccc < 0) return 0;
        float size = 0;
        for (int i = 0; i < ccc; i++)
        {
            var cell = CreateItemSlot(enableAlpha);
            if (cell == null) break;
            itemTypeStart--;
            cell.BindValue(ItemOf(itemTypeStart));
            // Positions are bound in falling order and each cell goes to the front, so the
            // children end up in rising order.
            cell.transform.SetAsFirstSibling();
            size = MathF.Max(GetSize((RectTransform)cell.transform), size);
        }
        if (!reverseDirection) ShiftContent(GetVector(size));
        RaiseThreshold(size);
        return size;
    }

    private void RaiseThreshold(float size)
    {
        // Keeps the threshold longer than a row, otherwise a row just added could at once count as
        // far enough out to delete. A row of 150 raises a threshold of 100 to 165.
        if (size > 0 && threshold < size) threshold = size * 1.1f;
    }

    private float DeleteItemAtEnd()
    {
        int ccc = contentConstraintCount;
        // While the list is dragged or gliding, the end rows stay as long as the first row is
        // live.
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeStart < ccc) return 0;
        if (m_Content!.childCount == 0) return 0;
        float size = 0;
        for (int i = 0; i < ccc; i++)
        {
            // Read anew on each pass, because Recycle has just taken the previous last cell out of
            // the content.
            var last = m_Content.GetChild(m_Content.childCount - 1);
            size = MathF.Max(GetSize((RectTransform)last), size);
            last.gameObject.GetComponent<ItemSlot>()?.UnBindValue();
            Recycle(last.gameObject);
            itemTypeEnd--;
            // Stops at a row boundary so that a short last row goes alone. With 10 items in rows
            // of 3, the end drops from 10 to 9 and the loop stops; the next call removes 8, 7 and
            // 6.
            if (itemTypeEnd % ccc == 0 || m_Content.childCount == 0) break;
        }
        if (reverseDirection) ShiftContent(GetVector(size));
        return size;
    }

    private float DeleteItemAtStart()
    {
        int ccc = contentConstraintCount;
        // While moving, the leading rows stay once the live range reaches the tail. With 20 items
        // this holds from an itemTypeEnd of 19.
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0;
        if (m_Content!.childCount == 0) return 0;
        float size = 0;
        for (int i = 0; i < ccc; i++)
        {
            var first = m_Content.GetChild(0);
            size = MathF.Max(GetSize((RectTransform)first), size);
            first.gameObject.GetComponent<ItemSlot>()?.UnBindValue();
            Recycle(first.gameObject);
            itemTypeStart++;
            if (m_Content.childCount == 0) break;
        }
        // Removing leading rows pulls the rest toward the start, so the content moves the other
        // way to keep them in place on screen.
        if (!reverseDirection) ShiftContent(-GetVector(size));
        return size;
    }

    /// <summary>Adds rows at the edge that has come into view and deletes rows gone past the threshold; true when rows changed.</summary>
    private bool UpdateItems(in Rect viewBounds, in Rect contentBounds)
    {
        float vMin = Vertical ? viewBounds.yMin : viewBounds.xMin, vMax = Vertical ? viewBounds.yMax : viewBounds.xMax;
        float cMin = Vertical ? contentBounds.yMin : contentBounds.xMin, cMax = Vertical ? contentBounds.yMax : contentBounds.xMax;
        bool changed = Leap(vMin, vMax, cMin, cMax);
        if (changed)
        {
            // Leap has emptied and moved the content, so the layout is rebuilt before the edges
            // are measured again for the steps below.
            Canvas.ForceUpdateCanvases();
            var moved = ContentBounds();
            cMin = Vertical ? moved.yMin : moved.xMin;
            cMax = Vertical ? moved.yMax : moved.xMax;
        }
        float size, total;
        if (vMin < cMin)
        {
            // The bounds are not measured again inside these loops; total stands in for the length
            // added or deleted so far. A gap of 120 with rows of 50 takes three passes.
            total = size = AddAtLow();
            while (size > 0 && vMin < cMin - total) total += size = AddAtLow();
            changed = total > 0;
        }
        else if (vMin > cMin + threshold)
        {
            total = size = DeleteAtLow();
            while (size > 0 && vMin > cMin + threshold + total) total += size = DeleteAtLow();
            changed = total > 0;
        }
        if (vMax > cMax)
        {
            total = size = AddAtHigh();
            while (size > 0 && vMax > cMax + total) total += size = AddAtHigh();
            changed |= total > 0;
        }
        else if (vMax < cMax - threshold)
        {
            total = size = DeleteAtHigh();
            while (size > 0 && vMax < cMax - threshold - total) total += size = DeleteAtHigh();
            changed |= total > 0;
        }
        return changed;
    }

    /// <summary>
    /// When the view has left the live rows entirely (a normalized-position write, a very fast glide), the rows
    /// in between are never built: every cell is recycled and the list restarts at the row the view now shows,
    /// so that no more cells are bound than a view's worth plus the threshold, however long the list.
    /// </summary>
    private bool Leap(float vMin, float vMax, float cMin, float cMax)
    {
        if (reverseDirection || m_Content!.childCount == 0) return false;
        // The first live row's length stands for all skipped rows, so the landing row is exact
        // only when rows are equally long.
        float row = GetSize((RectTransform)m_Content.GetChild(0));
        if (row <= 0) return false;
        int ccc = contentConstraintCount;
        // Distance from the first live row's start edge to the view's start edge, forward along the list.
        float ahead;
        if (Vertical)
        {
            if (cMin - vMax > threshold) ahead = cMax - vMax;
            else if (vMin - cMax > threshold) ahead = cMax - vMax;
            else return false;
        }
        else
        {
            if (vMin - cMax > threshold) ahead = vMin - cMin;
            else if (cMin - vMax > threshold) ahead = vMin - cMin;
            else return false;
        }
        // Rounds toward the list's start in both directions, so the chosen row covers the view's
        // start edge. With rows of 50, 1020 ahead gives 20 and 120 behind gives -3.
        int rows = ahead >= 0 ? (int)MathF.Floor(ahead / row) : -(int)MathF.Ceiling(-ahead / row);
        int start = itemTypeStart + rows * ccc;
        // The upper limit is the start of the last row: 10 items in rows of 3 give 9. The row
        // count is then worked out again, so the shift matches the clamped start.
        if (totalCount >= 0) start = Math.Clamp(start, 0, Math.Max(0, (totalCount - 1) / ccc * ccc));
        rows = (start - itemTypeStart) / ccc;
        for (int i = m_Content.childCount - 1; i >= 0; i--)
        {
            var child = m_Content.GetChild(i).gameObject;
            child.GetComponent<ItemSlot>()?.UnBindValue();
            Recycle(child);
        }
        itemTypeStart = itemTypeEnd = start;
        // Moves the emptied content to where the new first row would have stood, had the skipped
        // rows been built.
        ShiftContent(-GetVector(rows * row));
        return true;
    }

    // A vertical list ends at its low edge; a horizontal one starts there.
    private float AddAtLow() => Vertical ? NewItemAtEnd(false) : NewItemAtStart(false);
    private float AddAtHigh() => Vertical ? NewItemAtStart(false) : NewItemAtEnd(false);
    private float DeleteAtLow() => Vertical ? DeleteItemAtEnd() : DeleteItemAtStart();
    private float DeleteAtHigh() => Vertical ? DeleteItemAtStart() : DeleteItemAtEnd();

    // ----- cells and the pool -----

    private ItemSlot? CreateItemSlot(bool enableAlpha)
    {
        // Pooled cells under SlotParent come first; itemName matters only when that pool has none.
        ItemSlot? cell = null;
        if (SlotParent != null && SlotParent.IsAlive && SlotParent.childCount > 0)
        {
            var reused = SlotParent.GetChild(0);
            reused.localPosition = Vector3.Zero;
            reused.SetParent(m_Content, true);
            StageHelper.SetSelfActive(reused.gameObject, true);
            cell = reused.gameObject.GetOrAddComponent<ItemSlot>();
        }
        else if (m_grid is { } g) cell = g.CreateItemSlot(itemName, m_Content!);
        if (cell != null && enableAlpha && enableAlphaOut) FadeIn(cell);
        return cell;
    }

    private static void FadeIn(ItemSlot cell)
    {
        var group = cell.gameObject.GetOrAddComponent<CanvasGroup>();
        group.ignoreParentGroups = true;
        group.alpha = 0;
        group.TweenFade(1, 0.15f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The cell may be destroyed before the fade ends, so the group is checked first.
            // Removing it lets parent groups affect the cell again.
            if (group.IsAlive) Destroy(group);
        });
    }

    private void Recycle(SceneObject obj)
    {
        if (SlotParent != null && SlotParent.IsAlive)
        {
            obj.transform.SetParent(SlotParent, true);
            // Pooled cells are not deactivated here but parked far away; CreateItemSlot resets the
            // position when it takes one back.
            obj.transform.localPosition = new Vector3(10000, 10000, 0);
            return;
        }
        ObjectCache.instance.Recycle(obj);
    }

    // ----- scroll to a cell -----

    /// <summary>Scrolls at <paramref name="speed"/> units per second until the cell of <paramref name="index"/> is aligned with the view's start.</summary>
    [LuaCallable]
    public void SrollToCell(int index, float speed)
    {
        if (totalCount >= 0 && (index < 0 || index >= totalCount))
        {
            Log.Warning(string.Format("invalid index {0}", index));
            return;
        }
        // Written as a negated test so that NaN is refused along with zero and negative speeds.
        if (!(speed > 0))
        {
            Log.Warning(string.Format("invalid speed {0}", speed));
            return;
        }
        // Stops a fill or an earlier scroll still running, so that two tasks do not move the
        // content at once.
        StopAllTasks();
        fillTask = null;
        StartTask(ScrollTo(index, speed));
    }

    private IEnumerator ScrollTo(int index, float speed)
    {
        yield return null;
        while (true)
        {
            // A drag suspends the scroll rather than cancelling it; it goes on after release.
            if (m_Dragging || m_Content == null || !m_Content.IsAlive)
            {
                yield return null;
                continue;
            }
            float step = Time.deltaTime * speed, move;
            bool last = false;
            // A cell outside the live range has no bounds to measure, so the content just moves
            // one step toward it until its row has been built.
            if (index < itemTypeStart) move = -step;
            else if (index >= itemTypeEnd) move = step;
            else
            {
                var view = viewRect.rect;
                m_ViewBounds = view;
                var cell = CellBounds(index);
                float offset = Vertical
                    ? reverseDirection ? view.yMin - cell.yMin : view.yMax - cell.yMax
                    : reverseDirection ? cell.xMax - view.xMax : cell.xMin - view.xMin;
                // The last step covers only what remains, which avoids overshooting. With an
                // offset of 30 and steps of 12, the moves are 12, 12 and 6.
                if (MathF.Abs(offset) < step)
                {
                    move = offset;
                    last = true;
                }
                else move = MathF.CopySign(step, offset);
            }
            if (move != 0) ShiftContent(GetVector(move));
            if (last) break;
            yield return null;
        }
        // Leftover glide speed would carry the content away from the aligned cell.
        m_Velocity = Vector2.Zero;
        UpdatePrevData();
    }
}
