using System.Numerics;
using Client.Library;
using Client.Library.UI;
using Client.Tests.Script;
using Engine;

namespace Client.Tests.Controls;

/// <summary>
/// A recycling list on a real canvas: a 300 x 500 view in the screen's centre, its viewport, a content
/// with a 3-column grid of 100 x 100 cells that grows with its rows, and a pool object holding the cells
/// the view takes and gives back. The list's script "ShopList" notes its bind and unbind hooks.
/// </summary>
public abstract class RecyclingListTest : ScriptTest
{
    protected readonly ScriptedInput Input = new();
    protected readonly List<string> Notes = [];
    protected ScrollRectOstrel View = null!;
    protected UIItemGrid Grid = null!;
    protected RectTransform Content = null!;
    protected RectTransform Pool = null!;
    protected ViewBase? ListView;

    /// <summary>Screen centre in pixels (origin bottom-left).</summary>
    protected static readonly Vector2 Centre = new(320, 568);

    protected RecyclingListTest() => FrameLoop.Input = Input;

    public override void Dispose()
    {
        FrameLoop.Input = null;
        base.Dispose();
    }

    /// <summary>Builds the list; <paramref name="columns"/> cells per row, <paramref name="pooled"/> cells waiting in the pool.</summary>
    protected void Build(int columns = 3, int pooled = 60, ScrollRectOstrel.MoveDirection direction = ScrollRectOstrel.MoveDirection.Vertical, string hooks = "")
    {
        Script("ShopList.lua", $$"""
            function OnCellBindValue(cell, value) note("bind:" .. tostring(value.id or value)) end
            function OnCellUnBindValue(cell) note("unbind") end
            {{hooks}}
            """);
        Lua.Global["note"] = (ActionStringDelegate)Notes.Add;

        var root = new SceneObject("UIRoot", rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        root.AddComponent<UIRaycaster>();

        var list = RectChild(root.transform, "ShopList", new Vector2(300, 500));
        list.gameObject.AddComponent<Image>();
        var viewport = RectChild(list, "Viewport", Vector2.Zero);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        Content = RectChild(viewport, "Content", Vector2.Zero);
        bool vertical = direction == ScrollRectOstrel.MoveDirection.Vertical;
        Content.anchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
        Content.anchorMax = vertical ? Vector2.One : new Vector2(0, 1);
        Content.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        var layout = Content.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 100);
        layout.constraint = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = columns;
        if (!vertical) layout.startAxis = GridLayoutGroup.Axis.Vertical;
        var fitter = Content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical) fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Pool = RectChild(list, "Pool", Vector2.Zero);
        for (int i = 0; i < pooled; i++)
        {
            var cell = RectChild(Pool, "Cell", new Vector2(100, 100));
            cell.gameObject.AddComponent<Image>();
            cell.gameObject.AddComponent<ItemSlot>();
            cell.localPosition = new Vector3(10000, 10000, 0);
        }

        View = list.gameObject.AddComponent<ScrollRectOstrel>();
        View.direction = direction;
        View.content = Content;
        View.viewport = viewport;
        View.SlotParent = Pool;
        ListView = list.gameObject.AddComponent<ViewBase>();
        Grid = Content.gameObject.GetComponent<UIItemGrid>()!;
        Assert.NotNull(Grid);
        Frame();
    }

    /// <summary>Hands <paramref name="count"/> items {id = i} to the grid from Lua and steps until the fill is done.</summary>
    protected void Fill(int count, int frames = 20)
    {
        Lua.Global["grid"] = Grid;
        Lua.Global["list"] = View.gameObject;
        Eval($$"""
            items = {}
            for i = 0, {{count - 1}} do items[#items + 1] = { id = i } end
            grid:RefreshItemSlots(items, list, "x.Cell")
            """);
        Frames(frames);
    }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>The cells under the content, in order.</summary>
    protected List<ItemSlot> Live() => Grid.getListComponentsInChildren();

    protected float ContentY => Content.anchoredPosition.Y;

    /// <summary>A drag by <paramref name="by"/> screen pixels in <paramref name="steps"/> frames of <paramref name="dt"/> seconds; released at the end unless <paramref name="hold"/>.</summary>
    protected void Drag(Vector2 by, int steps = 10, double dt = 1.0 / 60, bool hold = false)
    {
        Input.Move(Centre);
        Frame(dt);
        Input.Press(Centre);
        Frame(dt);
        for (int i = 1; i <= steps; i++)
        {
            Input.Move(Centre + by * i / steps);
            Frame(dt);
        }
        if (hold) return;
        Input.Release(Centre + by);
        Frame(dt);
    }

    protected List<string> TakeNotes()
    {
        var taken = Notes.ToList();
        Notes.Clear();
        return taken;
    }
}
