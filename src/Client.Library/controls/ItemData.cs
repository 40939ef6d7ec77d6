using Client.Library.Binding;

namespace Client.Library;

/// <summary>One data object of an item grid, the cell that shows it now and its selection mark.</summary>
[LuaType]
public sealed class ItemData
{
    [LuaCallable] public ItemSlot? itemSlot;
    [LuaCallable] public object? data;
    private bool isSelected;

    [LuaCallable]
    public ItemData(object? data, bool isSelected)
    {
        this.data = data;
        this.isSelected = isSelected;
    }

    /// <summary>A change also marks the linked cell, when that cell's object is itself active.</summary>
    [LuaCallable]
    public bool IsSelected
    {
        get => isSelected;
        set
        {
            if (isSelected == value) return;
            isSelected = value;
            if (itemSlot != null && itemSlot.IsAlive && itemSlot.gameObject.activeSelf) itemSlot.IsSelected = value;
        }
    }
}
