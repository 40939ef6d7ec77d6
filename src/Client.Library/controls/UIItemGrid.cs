using System.Collections;
using System.Numerics;
using Client.Library.Binding;
using Client.Library.UI;
using Engine;

namespace Client.Library;

/// <summary>
/// Shows a script's array of data objects as item cells under its object, one cell per record,
/// keeps the selection, and relays the cells' bind, unbind and click hooks to its view. On the
/// content of a recycling scroll view it hands the rows to that view.
/// </summary>
[LuaType]
[RegisterComponent]
public class UIItemGrid : Behaviour
{
    [LuaCallable] [NotSerialized] public ViewBase? viewBase;
    private ScrollRectOstrel? scrollRect;
    [LuaCallable] public bool multiSelect;
    private readonly List<ItemData> baseData = [];
    private readonly List<ItemData> dataProvider = [];
    private int mCurrentShownItemIndex;
    [LuaCallable] [NotSerialized] public ItemSlot? mSelect;
    [LuaCallable] [NotSerialized] public int mSelectIndex = -1;

    /// <summary>The records shown now, in display order.</summary>
    [LuaCallable(ReadOnly = true)] public List<ItemData> DataProvider => dataProvider;

    /// <summary>Every record of the last full refresh.</summary>
    public List<ItemData> BaseData => baseData;

    [LuaCallable] [NotSerialized] public ItemSlot? SelectItem { get => mSelect; set => mSelect = value; }

    [LuaCallable] [NotSerialized] public int SelectIndex { get => mSelectIndex; set => mSelectIndex = value; }

    /// <summary>The recycling scroll view this grid is the content of (grid, viewport, view), looked up once found.</summary>
    [LuaCallable]
    public ScrollRectOstrel? m_scrollRect
    {
        get
        {
            if (scrollRect == null || !scrollRect.IsAlive)
                scrollRect = transform.parent?.parent?.gameObject.GetComponent<ScrollRectOstrel>();
            return scrollRect;
        }
    }

    // ----- lists -----

    /// <summary>A new list: both lists get one unselected record per value, then the cells are refreshed.</summary>
    [LuaCallable]
    public void RefreshItemSlots(object?[]? objs, SceneObject? view, string itemName, bool multiSelect = false, int startIndex = 0)
    {
        viewBase = view != null && view.IsAlive ? view.GetComponent<ViewBase>() : null;
        this.multiSelect = multiSelect;
        if (objs == null) Log.Warning($"{name}: RefreshItemSlots without an item list shows no items", this);
        FillBoth(objs);
        RefreshStep(itemName, startIndex);
    }

    /// <summary>Shows the base records of the given values, in their order; selection marks stay with the records.</summary>
    [LuaCallable]
    public void ScreenItemSlots(object?[]? objs, SceneObject? view, string itemName, bool multiSelect = false, int startIndex = 0)
    {
        this.multiSelect = multiSelect;
        dataProvider.Clear();
        if (objs == null) Log.Warning($"{name}: ScreenItemSlots without an item list shows no items", this);
        else
            foreach (var v in objs)
                // A value outside the base list still gets a record of its own, so its cell has something to show.
                dataProvider.Add(GetItemDataByData(v) ?? new ItemData(v, false));
        RefreshStep(itemName, startIndex);
    }

    [LuaCallable] public void RefreshData(object?[]? objs) => FillBoth(objs);

    [LuaCallable]
    public void RefreshBaseData(object?[]? objs)
    {
        baseData.Clear();
        if (objs != null)
            foreach (var v in objs) baseData.Add(new ItemData(v, false));
    }

    private void FillBoth(object?[]? objs)
    {
        baseData.Clear();
        dataProvider.Clear();
        if (objs == null) return;
        foreach (var v in objs)
        {
            var rec = new ItemData(v, false);
            baseData.Add(rec);
            dataProvider.Add(rec);
        }
    }

    private void RefreshStep(string itemName, int startIndex)
    {
        var view = m_scrollRect;
        if (view != null)
        {
            view.RefreshItemSlots(dataProvider.Count, itemName, startIndex);
            return;
        }
        RefreshSlots(dataProvider.Count, itemName);
    }

    /// <summary>The plain fill: the existing direct-child cells first, new cells (with a view) for the rest; surplus cells end hidden.</summary>
    [LuaCallable]
    public void RefreshSlots(int targetCount, string viewName)
    {
        var cells = getListComponentsInChildren();
        if (string.IsNullOrEmpty(viewName)) return;
        int n = Math.Max(targetCount, cells.Count);
        mSelect = null;
        for (int i = 0; i < n; i++)
        {
            ItemSlot? cell;
            if (i < cells.Count) cell = cells[i];
            else if (viewBase != null) cell = CreateItemSlot(viewName, transform);
            else continue;
            if (cell == null) continue;
            cell.m_index = i;
            cell.gameObject.SetActive(true);
            if (cell.gameObject.activeSelf) cell.BindValueImmediately(i);
            if (i == mSelectIndex)
            {
                mSelect = cell;
                cell.IsSelected = true;
            }
        }
    }

    [LuaCallable]
    public void SingleRefreshSlot(object? val)
    {
        var rec = GetItemDataByData(val);
        if (rec != null && dataProvider.Contains(rec)) Rebind(rec, val);
    }

    [LuaCallable]
    public void RefreshSlot(object? val, int index)
    {
        if (index < 0 || index >= dataProvider.Count) return;
        Rebind(dataProvider[index], val);
    }

    private static void Rebind(ItemData rec, object? val)
    {
        rec.data = val;
        if (rec.itemSlot != null && rec.itemSlot.IsAlive) rec.itemSlot.OnReset([val!]);
    }

    [LuaCallable]
    public void ReBindData()
    {
        foreach (var cell in GetComponentsInChildren<ItemSlot>())
        {
            if (cell.gameObject == gameObject || cell.m_index < 0 || cell.m_index >= dataProvider.Count) continue;
            var rec = dataProvider[cell.m_index];
            if (rec != null) Rebind(rec, rec.data);
        }
    }

    [LuaCallable]
    public ItemData? GetItemDataByIndex(int index) => index >= 0 && index < dataProvider.Count ? dataProvider[index] : null;

    /// <summary>The first base record holding <paramref name="val"/>: the same table or object, an equal number or text.</summary>
    [LuaCallable]
    public ItemData? GetItemDataByData(object? val)
    {
        foreach (var rec in baseData)
            if (SameValue(rec.data, val)) return rec;
        return null;
    }

    private static bool SameValue(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a) == Convert.ToDouble(b);
        return a.Equals(b);
    }

    private static bool IsNumber(object o) => o is int or long or double or float or short or byte;

    // ----- hooks -----

    public void BindValue(ItemSlot itemSlot, object? val) => viewBase?.BindValueItemSlot(itemSlot, val);

    internal void UnBindValue(ItemSlot itemSlot) => viewBase?.UnBindValueItemSlot(itemSlot);

    public void ItemButtonClick(SceneObject sender, ItemSlot slot) => viewBase?.OnItemButtonClick(sender, slot, this);

    // ----- selection -----

    [LuaCallable]
    public void SelectItemSlot(SceneObject? newGo)
    {
        var cell = newGo != null && newGo.IsAlive ? newGo.GetComponent<ItemSlot>() : null;
        if (mSelect != null && !multiSelect) mSelect.IsSelected = false;
        if (cell != null)
        {
            cell.IsSelected = true;
            mSelectIndex = cell.m_index;
        }
        mSelect = cell;
    }

    [LuaCallable]
    public void SelectItemSlot(int index)
    {
        if (index < 0 || index >= dataProvider.Count) return;
        var rec = dataProvider[index];
        if (mSelect != null && !multiSelect) mSelect.IsSelected = false;
        rec.IsSelected = true;
        mSelectIndex = index;
        mSelect = rec.itemSlot;
    }

    [LuaCallable]
    public void SetAllCheckOff()
    {
        if (mSelect != null)
        {
            mSelect.IsSelected = false;
            mSelect = null;
            mSelectIndex = -1;
        }
        foreach (var rec in dataProvider)
            if (rec is { IsSelected: true }) rec.IsSelected = false;
    }

    // ----- cells -----

    /// <summary>The cells among the direct children, active or not, in child order.</summary>
    [LuaCallable]
    public List<ItemSlot> getListComponentsInChildren()
    {
        var list = new List<ItemSlot>();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<ItemSlot>() is { } cell) list.Add(cell);
        return list;
    }

    /// <summary>The cells of the active objects below, at any depth, in hierarchy order; none when there is none.</summary>
    [LuaCallable]
    public ItemSlot[]? GetAllItems()
    {
        var all = GetComponentsInChildren<ItemSlot>().Where(c => c.gameObject != gameObject).ToArray();
        return all.Length == 0 ? null : all;
    }

    /// <summary>A cell from the cached template named by the last dot-separated part of <paramref name="itemName"/>.</summary>
    [LuaCallable]
    public ItemSlot? CreateItemSlot(string itemName, Transform contentTF)
    {
        int dot = itemName.LastIndexOf('.');
        string name = dot < 0 ? itemName : itemName[(dot + 1)..];
        var go = ObjectCache.instance.CreateObject(name, true, contentTF);
        if (go == null) return null;
        go.EnsureRectTransform();
        go.name = name;
        ItemSlot.ResetLocal(go.transform);
        return go.GetOrAddComponent<ItemSlot>();
    }

    [LuaCallable]
    public void ClearItems()
    {
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).gameObject);
        for (int i = t.childCount - 1; i >= 0; i--) t.GetChild(i).SetParent(null, true);
    }

    [LuaCallable]
    public void Reset()
    {
        foreach (var cell in GetComponentsInChildren<ItemSlot>(true))
        {
            if (cell.gameObject == gameObject) continue;
            cell.Reset();
            ObjectCache.instance.Recycle(cell.gameObject);
        }
        dataProvider.Clear();
        baseData.Clear();
    }

    [LuaCallable]
    public void SrollToCell(int index, float speed = 10000) => m_scrollRect?.SrollToCell(index, speed);

    // ----- presentation -----

    /// <summary>Reveals the active cells one after the other, 0.1 s each; a callback pauses the sequence after each cell.</summary>
    [LuaCallable]
    public void ShowItemsOneByOne(ItemSlotDelegate? onItemShown)
    {
        var cells = GetAllItems();
        if (cells == null) return;
        foreach (var cell in cells)
        {
            cell.gameObject.GetOrAddComponent<CanvasGroup>().alpha = 0;
            cell.transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
        }
        mCurrentShownItemIndex = 0;
        ShowFrom(0, onItemShown);
    }

    [LuaCallable]
    public void ResumeShowItemSequence(ItemSlotDelegate? onItemShown) => ShowFrom(mCurrentShownItemIndex, onItemShown);

    private void ShowFrom(int k, ItemSlotDelegate? onItemShown)
    {
        var cells = GetAllItems();
        if (cells == null || k >= cells.Length) return;
        var cell = cells[k];
        cell.transform.TweenScale(1f, 0.1f).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                if (cell.GetComponent<CanvasGroup>() is { } group) DestroyImmediate(group);
            })
            .OnComplete(() =>
            {
                mCurrentShownItemIndex++;
                if (onItemShown != null) onItemShown(cell);
                else ShowFrom(mCurrentShownItemIndex, null);
            });
    }

    /// <summary>Moves the laid-out grid so that the centre of its cells lands on <paramref name="center"/>.</summary>
    [LuaCallable]
    public void AlignItemsToCenter(Vector3 center, ActionDelegate? onFinished)
    {
        var layout = GetComponent<GridLayoutGroup>();
        if (layout == null) return;
        layout.enabled = true;
        StartTask(Align(layout, center, onFinished));
    }

    private IEnumerator Align(GridLayoutGroup layout, Vector3 center, ActionDelegate? onFinished)
    {
        var group = gameObject.GetOrAddComponent<CanvasGroup>();
        group.alpha = 0;
        yield return new WaitForEndOfFrame();
        layout.enabled = false;
        yield return new WaitForEndOfFrame();
        transform.position += center - GetItemsCenter();
        yield return new WaitForEndOfFrame();
        if (group.IsAlive)
        {
            group.alpha = 1;
            DestroyImmediate(group);
        }
        onFinished?.Invoke();
    }

    /// <summary>World centre of the laid-out cells, found by index: cells run row by row.</summary>
    [LuaCallable]
    public Vector3 GetItemsCenter()
    {
        var cells = GetAllItems();
        if (cells == null) return Vector3.Zero;
        int c = cells.Length;
        float parentWidth = transform.parent is RectTransform p ? p.rect.width : 0;
        float cellWidth = cells[0].transform is RectTransform r ? r.rect.width : 0;
        // A first cell wider than the parent still counts as one column.
        int columns = cellWidth > 0 ? Math.Clamp((int)(parentWidth / cellWidth), 1, c) : 1;
        int rows = (c + columns - 1) / columns;
        float x = columns % 2 == 1
            ? cells[columns / 2].transform.position.X
            : (cells[columns / 2 - 1].transform.position.X + cells[columns / 2].transform.position.X) / 2;
        float y = rows % 2 == 1
            ? cells[columns * (rows / 2)].transform.position.Y
            : (cells[columns * (rows / 2 - 1)].transform.position.Y + cells[Math.Min(c - 1, columns * (rows / 2))].transform.position.Y) / 2;
        return new Vector3(x, y, cells[0].transform.position.Z);
    }
}

/// <summary>A callback that takes one item cell.</summary>
[LuaType] public delegate void ItemSlotDelegate(ItemSlot slot);
