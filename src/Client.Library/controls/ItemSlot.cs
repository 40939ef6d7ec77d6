using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// One cell of an item grid: shows the record at <see cref="m_index"/> of the grid's shown list.
/// A bind either runs now or waits in the per-frame work queue (one pending bind per cell); the
/// cell's Lua hook runs through the grid's view. Clicks on the buttons inside are debounced per cell.
/// </summary>
[LuaType]
[RegisterComponent]
public class ItemSlot : Behaviour
{
    [LuaCallable] [NotSerialized] public int m_index = -1;
    private UIItemGrid? grid;
    private Transform? cachedTrans;
    [LuaCallable] [NotSerialized] public FuncRec? func;

    public const float Click_Interval = 0.3f;
    private float m_clickRunTime;
    private bool m_isSelected;
    [LuaCallable] public SceneObject? m_SelectSprite;

    // One bind record and one click handler per cell: re-binding reuses them.
    private FuncRec? bindCall;
    private ButtonOstrel.ClickDelegate? clickHandler;

    /// <summary>The value shown.</summary>
    [LuaCallable] [NotSerialized] public object? m_data { get; private set; }

    /// <summary>The owning grid: the cached one, else the grid on the cell's parent.</summary>
    [LuaCallable]
    public UIItemGrid? m_grid
    {
        get
        {
            if (grid == null || !grid.IsAlive) grid = transform.parent?.gameObject.GetComponent<UIItemGrid>();
            return grid;
        }
    }

    public Transform CachedTransform => cachedTrans ??= transform;

    [LuaCallable]
    [NotSerialized]
    public bool IsSelected
    {
        get => m_isSelected;
        set
        {
            if (m_isSelected != value)
            {
                if (value) OnSelected(); else UnSelected();
            }
            m_isSelected = value;
        }
    }

    protected override void Awake()
    {
        cachedTrans = transform;
        AddBaseScript();
    }

    /// <summary>Cells may hold grids of their own: every grid layout below gets an item grid.</summary>
    protected virtual void AddBaseScript()
    {
        foreach (var layout in GetComponentsInChildren<GridLayoutGroup>(true))
            if (layout.gameObject != gameObject && layout.GetComponent<UIItemGrid>() == null)
                layout.gameObject.AddComponent<UIItemGrid>();
    }

    protected override void OnDisable() => DropPendingBind();

    protected override void OnDestroy()
    {
        DropPendingBind();
        if (clickHandler == null) return;
        foreach (var b in GetComponentsInChildren<ButtonOstrel>(true)) b.onClick -= clickHandler;
    }

    private void DropPendingBind()
    {
        if (func == null) return;
        AllocatorQueue.Existing?.Remove(func);
        func = null;
    }

    /// <summary>Binds the record at <paramref name="index"/> in the work queue; a bind still pending for this cell is dropped.</summary>
    [LuaCallable]
    public void BindValue(int index)
    {
        var record = Prepare(index);
        if (record == null) return;
        m_data = record.data;
        bindCall ??= new FuncRec(this, OnReset, new object?[1]!);
        bindCall.objs[0] = record.data!;
        AllocatorQueue.instance.Append(bindCall);
        func = bindCall;
    }

    /// <summary>Binds the record at <paramref name="index"/> now.</summary>
    [LuaCallable]
    public void BindValueImmediately(int index)
    {
        var record = Prepare(index);
        if (record == null) return;
        OnReset([record.data!]);
    }

    /// <summary>Steps shared by both binds: an index past the shown list hides the cell.</summary>
    private ItemData? Prepare(int index)
    {
        m_index = index;
        var g = m_grid;
        if (g == null || index < 0 || index >= g.DataProvider.Count)
        {
            m_data = null;
            gameObject.SetActive(false);
            return null;
        }
        var record = g.DataProvider[index];
        if (record == null)
        {
            m_data = null;
            gameObject.SetActive(false);
            return null;
        }
        record.itemSlot = this;
        IsSelected = record.IsSelected;
        return record;
    }

    /// <summary>Shows <c>objs[0]</c>: runs the grid's bind hook, then hands the cell's click handler to its buttons.</summary>
    [LuaCallable]
    public virtual void OnReset(object[] objs)
    {
        func = null;
        m_data = objs is { Length: > 0 } ? objs[0] : null;
        m_grid?.BindValue(this, m_data);
        AttachClickListener();
    }

    private void AttachClickListener()
    {
        clickHandler ??= OnBtnClick;
        Buttons.Clear();
        CollectButtons(transform, Buttons);
        foreach (var b in Buttons)
        {
            b.onClick -= clickHandler;
            b.onClick += clickHandler;
        }
        Buttons.Clear();
    }

    // Binding runs on the main thread only; one scratch list serves every cell.
    private static readonly List<ButtonOstrel> Buttons = [];

    /// <summary>The buttons at and below <paramref name="t"/>, active or not, without allocating: a cell binds on every scrolled row.</summary>
    private static void CollectButtons(Transform t, List<ButtonOstrel> into)
    {
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ButtonOstrel b && b.IsAlive) into.Add(b);
        for (int i = 0; i < t.childCount; i++) CollectButtons(t.GetChild(i), into);
    }

    /// <summary>Releases the value: the record forgets this cell and the unbind hook runs.</summary>
    [LuaCallable]
    public void UnBindValue()
    {
        var record = GetItemData();
        if (record != null && ReferenceEquals(record.itemSlot, this)) record.itemSlot = null;
        m_grid?.UnBindValue(this);
    }

    /// <summary>A click on a button of the cell, dropped when the cell's last click is 0.3 s ago or less.</summary>
    [LuaCallable]
    public void OnBtnClick(SceneObject sender)
    {
        float now = Time.realtimeSinceStartup;
        if (now - m_clickRunTime <= Click_Interval) return;
        m_clickRunTime = now;
        m_grid?.ItemButtonClick(sender, this);
    }

    [LuaCallable]
    public virtual void OnSelected()
    {
        if (m_SelectSprite != null && m_SelectSprite.IsAlive) m_SelectSprite.SetActive(true);
    }

    [LuaCallable]
    public virtual void UnSelected()
    {
        if (m_SelectSprite != null && m_SelectSprite.IsAlive) m_SelectSprite.SetActive(false);
    }

    [LuaCallable]
    public ItemData? GetItemData() => m_grid?.GetItemDataByIndex(m_index);

    [LuaCallable]
    public void Reset()
    {
        m_data = null;
        m_index = -1;
        grid = null;
    }

    /// <summary>The component of the registered type <paramref name="componentType"/> on the child at <paramref name="childPath"/>.</summary>
    [LuaCallable]
    public Component? GetComponentAtPath(string childPath, string componentType) =>
        StageHelper.GetComponentAtPath(transform, childPath, componentType);

    [LuaCallable]
    public SceneObject? GetGameObjectAtPath(string childPath, string componentType) =>
        StageHelper.GetGameObjectAtPath(transform, childPath);

    internal static void ResetLocal(Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }
}
