/*
 * Tests the item grid through the Lua calls a view script makes: filling, deferred binds,
 * selection, screening, centring and bad input. The constructor builds the Bag view, takes the
 * grid that ViewBase attached, and publishes both as Lua globals. BindValue queues its work for a
 * later Frame, whose hooks write to notes; Take reads and empties that list. Tests discard earlier
 * notes before the step they measure, and keep items in Lua globals so that later snippets can
 * compare them by identity.
 */
using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Controls;

/// <summary>
/// An item grid driven from Lua as a view script drives it: a view "Bag" (300 wide) holding a 3-column grid
/// of five authored cells, each with an icon and a button; the view's script notes its hooks.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class ItemGridScriptTests : ScriptTest
{
    private readonly List<string> notes = [];
    private readonly UIItemGrid grid;
    private readonly SceneObject bag;

    public ItemGridScriptTests()
    {
        // Binds are noted by item id and unbinds by cell index, so equal numbers in the two kinds
        // of note need not mean the same cell. A nil value gives "bind:nil".
        Script("Bag.lua", """
            function OnCellBindValue(cell, value) note("bind:" .. tostring(value and value.id)) end
            function OnCellUnBindValue(cell) note("unbind:" .. cell.m_index) end
            """);
        Lua.Global["note"] = (ActionStringDelegate)notes.Add;
        var root = new SceneObject("UIRoot", rect: true);
        root.AddComponent<Canvas>();
        bag = RectChild(root.transform, "Bag", new Vector2(300, 400)).gameObject;
        var gridRect = RectChild(bag.transform, "Grid", new Vector2(300, 200));
        // Moves the grid off the origin, so the centre expected later, (40, 60, 0), cannot be
        // confused with a local zero.
        gridRect.anchoredPosition = new Vector2(40, 60);
        var layout = gridRect.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 100);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        for (int i = 0; i < 5; i++)
        {
            var cell = RectChild(gridRect, "Cell", new Vector2(100, 100));
            RectChild(cell, "Icon", new Vector2(50, 50)).gameObject.AddComponent<Image>();
            cell.gameObject.AddComponent<ItemSlot>();
        }
        // Added once layout and cells exist. The grid is fetched straight afterwards, so it has to
        // be attached during this call.
        bag.AddComponent<ViewBase>();
        grid = gridRect.gameObject.GetComponent<UIItemGrid>()!;
        Assert.NotNull(grid);   // the view gave its layout group an item grid
        Lua.Global["grid"] = grid;
        Lua.Global["bag"] = bag;
        Frame();
    }

    private List<string> Take()
    {
        // Copies first, because clearing would also empty the list being returned.
        var taken = notes.ToList();
        notes.Clear();
        return taken;
    }

    private int ActiveCells => grid.getListComponentsInChildren().Count(c => c.gameObject.activeSelf);

    [Fact]
    public void ThreeItemsOnFiveCellsBindThreeAndHideTwo()
    {
        Eval("""
            t1, t2, t3 = { id = 1 }, { id = 2 }, { id = 3 }
            grid:RefreshItemSlots({ t1, t2, t3 }, bag, "x.Cell")
            """);
        Frame();
        Frame();
        // Two frames have run by now, so a bind repeated in the second would appear as an extra
        // note.
        Assert.Equal(["bind:1", "bind:2", "bind:3"], Take());
        Assert.Equal(3, ActiveCells);
        Assert.Equal(3, grid.DataProvider.Count);
        // Indexes count from zero while the ids start at 1: t2 is record 1, and t3 sits in the
        // slot with m_index 2.
        Assert.True((bool)Eval("return grid:GetItemDataByIndex(1).data == t2 and grid:GetItemDataByData(t3).itemSlot.m_index == 2")!);
    }

    [Fact]
    public void TwoDeferredBindsInOneFrameRunTheHookOnceWithTheSecond()
    {
        Eval("""
            t1, t2, t3 = { id = 1 }, { id = 2 }, { id = 3 }
            grid:RefreshItemSlots({ t1, t2, t3 }, bag, "Cell")
            """);
        Take();
        // Both calls go to cell 0, and the later index replaces the waiting one. Index 2 is t3,
        // hence the single "bind:3".
        Eval("""
            cell = grid:getListComponentsInChildren()[0]
            cell:BindValue(1)
            cell:BindValue(2)
            """);
        Assert.Empty(Take());   // deferred to the work queue
        Frame();
        Assert.Equal(["bind:3"], Take());
        Frame();
        Assert.Empty(Take());
        Assert.True((bool)Eval("return cell.m_data == t3 and cell.m_index == 2")!);
    }

    [Fact]
    public void ACellSwitchedOffBeforeItsBindNeverHearsIt()
    {
        // The order is the point: the bind is queued while the cell is active, and the cell is
        // switched off before the frame that would run it.
        Eval("""
            t1 = { id = 1 }
            grid:RefreshItemSlots({ t1 }, bag, "Cell")
            cell = grid:getListComponentsInChildren()[0]
            cell:BindValue(0)
            cell.gameObject:SetActive(false)
            """);
        Take();
        Frame();
        Assert.Empty(Take());
        Assert.Null(Eval("return cell.func"));
    }

    [Fact]
    public void ScreeningKeepsTheSelectionFlagsOfTheBaseRecords()
    {
        // Indexes 0 and 2 select t1 and t3. Screening to { t3, t1 } turns their order round, so
        // marks tied to position would leave the second record unselected.
        Eval("""
            t1, t2, t3 = { id = 1 }, { id = 2 }, { id = 3 }
            grid.multiSelect = true
            grid:RefreshItemSlots({ t1, t2, t3 }, bag, "Cell", true)
            grid:SelectItemSlot(0)
            grid:SelectItemSlot(2)
            grid:ScreenItemSlots({ t3, t1 }, bag, "Cell", true)
            """);
        // t2 is not among the screened items, yet its base record can still be looked up by data.
        Assert.True((bool)Eval("""
            local a, b = grid:GetItemDataByIndex(0), grid:GetItemDataByIndex(1)
            return a.data == t3 and a.IsSelected and b.data == t1 and b.IsSelected and not grid:GetItemDataByData(t2).IsSelected
            """)!);
        // The cells show the screened records with their marks; a full refresh forgets them.
        var cells = grid.getListComponentsInChildren();
        Assert.True(cells[0].IsSelected && cells[1].IsSelected);
        Eval("""grid:RefreshItemSlots({ t1, t2, t3 }, bag, "Cell")""");
        Assert.False((bool)Eval("return grid:GetItemDataByIndex(0).IsSelected")!);
    }

    [Fact]
    public void SelectingOneCellClearsThePreviousUnlessMultiSelect()
    {
        // Selects by game object here, where other tests pass an index; mSelectIndex is updated
        // all the same, and -1 stands for no selection.
        Eval("""
            t1, t2 = { id = 1 }, { id = 2 }
            grid:RefreshItemSlots({ t1, t2 }, bag, "Cell")
            cells = grid:getListComponentsInChildren()
            grid:SelectItemSlot(cells[0].gameObject)
            grid:SelectItemSlot(cells[1].gameObject)
            """);
        var cells = grid.getListComponentsInChildren();
        Assert.False(cells[0].IsSelected);
        Assert.True(cells[1].IsSelected);
        Assert.Equal(1, grid.mSelectIndex);
        Eval("grid:SetAllCheckOff()");
        Assert.False(cells[1].IsSelected);
        Assert.Equal(-1, grid.mSelectIndex);
    }

    [Fact]
    public void TheCentreOfFiveCellsInThreeColumnsIsTheMiddleColumnBetweenTheRows()
    {
        Eval("""grid:RefreshItemSlots({ 1, 2, 3, 4, 5 }, bag, "Cell")""");
        Frame();
        var c = grid.GetItemsCenter();
        var cells = grid.GetAllItems()!;
        // The cells form rows of three and two. The centre is that of the occupied area, not the
        // mean of the cells, which would lie 20 units left of the middle column.
        Assert.Equal(cells[1].transform.position.X, c.X, 0.01f);
        Assert.Equal((cells[0].transform.position.Y + cells[3].transform.position.Y) / 2, c.Y, 0.01f);
        Assert.Equal(new Vector3(40, 60, 0), c);   // the grid's own centre here

        Eval("grid:AlignItemsToCenter(Vector3ForLua.CreateVector3ForLua(100, -50, 0), function() note('centred') end)");
        // The callback arrives over the following frames, so the new centre is checked only after
        // these have run.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Contains("centred", Take());
        Assert.Equal(new Vector3(100, -50, 0), grid.GetItemsCenter());
        Assert.Null(grid.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void CellsReachTheirChildrenThroughTheRegistryOnly()
    {
        Eval("""grid:RefreshItemSlots({ 1 }, bag, "Cell")""");
        // An unknown type or path gives nil instead of an error, and an empty second path yields
        // the object at the first.
        Assert.True((bool)Eval("""
            local cell = grid:getListComponentsInChildren()[0]
            return cell:GetComponentAtPath("Icon", "Image") ~= nil and cell:GetComponentAtPath("Icon", "NoSuchType") == nil
                and cell:GetComponentAtPath("Nothing", "Image") == nil and cell:GetGameObjectAtPath("Icon", "").name == "Icon"
            """)!);
    }

    [Fact]
    public void BadInputIsTakenWithoutThrowingIntoLua()
    {
        // nil items, a nil list, a missing template and an index past the list
        Eval("""
            grid:RefreshItemSlots(nil, bag, "Cell")
            ok1 = grid:GetItemDataByIndex(0) == nil
            grid:RefreshItemSlots({ 1, 2 }, bag, "NoTemplate")
            grid:RefreshSlot(5, 9)
            grid:SelectItemSlot(9)
            grid:ScreenItemSlots({ 7 }, bag, "Cell")
            ok2 = grid:GetItemDataByIndex(0).data == 7
            """);
        // A Lua error in any of the calls would end the chunk before ok2 is assigned, so true
        // covers the calls in between as well.
        Assert.Equal(true, Eval("return ok1 and ok2"));
        Assert.Contains(Logs.Warnings, w => w.Contains("RefreshItemSlots without an item list"));
        // Screening to one item leaves one active cell, and selecting index 9 has left the
        // selection at -1.
        Assert.Equal(1, ActiveCells);
        Assert.Equal(-1, grid.mSelectIndex);
    }
}
