using System.Numerics;
using Client.Library;
using Engine;
using Image = Engine.Image;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// The recycling list (3 columns of 100 x 100 cells in a 300 x 500 view, cells from a pool object): the frame
/// cost of a list of 100,000 items scrolled every frame against the same list of 100 items (same movement,
/// back and forth over 2,000 units); managed bytes per frame while scrolling once the pool is warm; and the
/// cost of filling a screen of cells (the refresh with the whole fill at once, plus the frame that binds them).
/// The cells bind through the work queue; no script hook is attached.
/// </summary>
public sealed class ListBench : BenchCase
{
    private const int Frames = 240;

    public override string Name => "list";

    private sealed class List
    {
        public readonly ScrollRectOstrel View;
        public readonly UIItemGrid Grid;
        private int frame;

        public List(int count)
        {
            var root = new SceneObject("UIRoot", rect: true);
            var canvas = root.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            var view = Child(root.transform, "List", new Vector2(300, 500));
            var viewport = Child(view, "Viewport", Vector2.Zero);
            viewport.anchorMin = Vector2.Zero;
            viewport.anchorMax = Vector2.One;
            var content = Child(viewport, "Content", Vector2.Zero);
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = Vector2.One;
            content.pivot = new Vector2(0.5f, 1);
            var layout = content.gameObject.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Vector2(100, 100);
            layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            layout.constraintCount = 3;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var pool = Child(view, "Pool", Vector2.Zero);
            for (int i = 0; i < 60; i++)
            {
                var cell = Child(pool, "Cell", new Vector2(100, 100));
                cell.gameObject.AddComponent<Image>();
                cell.gameObject.AddComponent<ItemSlot>();
            }
            Grid = content.gameObject.AddComponent<UIItemGrid>();
            View = view.gameObject.AddComponent<ScrollRectOstrel>();
            View.content = content;
            View.viewport = viewport;
            View.SlotParent = pool;
            View.addItemsIn1Frame = true;
            var items = new object?[count];
            for (int i = 0; i < count; i++) items[i] = i;
            Grid.RefreshItemSlots(items, null, "Cell");
        }

        /// <summary>One frame of scrolling at 1,500 units a second, turning every 80 frames.</summary>
        public void ScrollFrame(FakeClock clock)
        {
            float dir = frame++ / 80 % 2 == 0 ? 1 : -1;
            View.velocity = new Vector2(0, dir * 1500);
            clock.Advance(1.0 / 60);
            FrameLoop.Step();
        }

        public void SetActive(bool on) => View.transform.parent!.gameObject.SetActive(on);
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var go = new SceneObject(name, rect: true);
        go.transform.SetParent(parent, false);
        go.rectTransform!.sizeDelta = size;
        return go.rectTransform;
    }

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        var clock = new FakeClock();
        FrameLoop.Reset(clock);
        var big = new List(100_000);
        var small = new List(100);
        // Each list runs alone: the other's canvas is switched off while it scrolls.
        void Scroll(List on, List off)
        {
            off.SetActive(false);
            on.SetActive(true);
            for (int i = 0; i < 3; i++) { clock.Advance(1.0 / 60); FrameLoop.Step(); }   // the start-up gate after enabling
            for (int f = 0; f < Frames; f++) on.ScrollFrame(clock);
        }
        var suite = new Suite();
        suite.Add("100,000 items scrolled (per frame)", Frames, () => Scroll(big, small));
        suite.Add("100 items scrolled (per frame)", Frames, () => Scroll(small, big));
        suite.Run(rounds: 9);
        suite.Ratio("100,000 / 100 items (time per frame)", "100,000 items scrolled (per frame)", "100 items scrolled (per frame)");
        Console.WriteLine($"  live cells after scrolling: {big.Grid.getListComponentsInChildren().Count} (100,000 items), {small.Grid.getListComponentsInChildren().Count} (100 items)");

        // Bytes per frame of scrolling alone, the pool and queues warm.
        big.SetActive(true);
        small.SetActive(false);
        for (int f = 0; f < 400; f++) big.ScrollFrame(clock);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int f = 0; f < 1000; f++) big.ScrollFrame(clock);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine($"  managed bytes per frame while scrolling (1,000 frames, warm): {bytes / 1000.0:F2}");

        // A screen of cells: the refresh with the whole fill at once and the frame that runs their binds.
        var items = new object?[100];
        for (int i = 0; i < items.Length; i++) items[i] = i;
        var fill = new Suite();
        fill.Add("refresh filling 15 cells + their bind frame", 50, () =>
        {
            for (int i = 0; i < 50; i++)
            {
                big.Grid.RefreshItemSlots(items, null, "Cell");
                clock.Advance(1.0 / 60);
                FrameLoop.Step();
            }
        });
        fill.Run(rounds: 9);
    }
}
