/*
 * Runs three UI measurements, each on a scene of its own between resets of the frame loop. Pointer
 * moves and the settled screen run headless on a fake clock; the drawing comparison opens a real
 * window and is skipped when DISPLAY is unset or empty. Root and Add build the canvases and images
 * for all three. Drawing shows the same sprites twice, once through canvases and once with direct
 * Raylib calls, which must use the same positions, cells and scale for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Engine.Texture2D;
using Image = Engine.Image;
using Transform = Engine.Transform;
using Color = Engine.Color;

namespace Bench;

/// <summary>
/// The UI toolkit: a pointer move over 1,000 raycast targets on 3 canvases; 2,000 sprites of one
/// atlas drawn through canvases against a raw Raylib loop drawing the same quads (window needed:
/// run under xvfb-run); managed bytes per frame of a settled static screen.
/// </summary>
public sealed class UiBench : BenchCase
{
    public override string Name => "ui";

    /// <summary>
    /// The higher order separates canvases that share the sorting layer. Positions are in units of
    /// the 640 x 1136 reference, which the scaler fits to the screen.
    /// </summary>
    private static Canvas Root(string name, int order)
    {
        var go = new SceneObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.sortingLayerName = "UILayer";
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1136);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static Image Add(Transform parent, Vector2 at, Vector2 size, Sprite? sprite)
    {
        var go = new SceneObject("g", rect: true);
        go.transform.SetParent(parent, false);
        go.rectTransform!.sizeDelta = size;
        go.rectTransform.anchoredPosition = at;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    public override void Run()
    {
        PointerMoves();
        StaticScreenBytes();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.WriteLine("  (no DISPLAY: the drawing comparison needs a window; run under xvfb-run)");
        else Drawing();
    }

    /// <summary>One frame per event: the scripted input moves the pointer, the event system raycasts and sends enter/exit.</summary>
    private static void PointerMoves()
    {
        FrameLoop.Reset(new FakeClock());
        for (int c = 0; c < 3; c++)
        {
            var canvas = Root($"canvas{c}", c);
            // The last canvas gets two fewer: 334 + 334 + 332 = 1,000 targets. Each holds rows of
            // 20, and the shift of 5 per canvas makes targets of different canvases overlap, so
            // many points hit more than one.
            for (int i = 0; i < 334 - (c == 2 ? 2 : 0); i++)
                Add(canvas.transform, new Vector2(-300 + i % 20 * 30 + c * 5, -500 + i / 20 * 60), new Vector2(28, 28), null)
                    .gameObject.AddComponent<Button>();
        }
        var input = new ScriptedInput();
        FrameLoop.Input = input;
        // The cast holds because the reset above installed a FakeClock.
        var clock = (FakeClock)FrameLoop.Clock;
        int step = 0;
        void Moves(int n)
        {
            for (int i = 0; i < n; i++)
            {
                step++;
                // step lives outside Moves and keeps counting between calls, so the pointer
                // changes place on each frame. Step 100 gives x = 20 + 700 % 600 = 120 and y = 60
                // + 1300 % 1000 = 360.
                input.Move(new Vector2(20 + step * 7 % 600, 60 + step * 13 % 1000));
                clock.Advance(1.0 / 60);
                FrameLoop.Step();
            }
        }
        var hits = new List<RaycastResult>();
        var suite = new Suite();
        suite.Add("frame with a pointer move (1,000 targets)", 200, () => Moves(200));
        // The event step's own work for one move: order the canvases, then raycast the point.
        suite.Add("pointer raycast: order + hit (1,000 targets)", 200, () =>
        {
            for (int i = 0; i < 200; i++)
            {
                // One list is reused and emptied first, so results do not pile up from one raycast
                // to the next.
                hits.Clear();
                EventSystem.RaycastAll(new Vector2(20 + i * 7 % 600, 60 + i * 13 % 1000), hits);
            }
        });
        suite.Run();
        FrameLoop.Input = null;
        FrameLoop.Reset();
    }

    /// <summary>A settled screen of controls and layout: managed bytes per frame (headless loop).</summary>
    private static void StaticScreenBytes()
    {
        FrameLoop.Reset(new FakeClock());
        var clock = (FakeClock)FrameLoop.Clock;
        var canvas = Root("screen", 0);
        var grid = new SceneObject("grid", rect: true);
        grid.transform.SetParent(canvas.transform, false);
        grid.rectTransform!.sizeDelta = new Vector2(600, 900);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 4;
        // Position and size are mere placeholders, as the grid layout arranges its children: 40
        // toggles in 4 columns make 10 rows.
        for (int i = 0; i < 40; i++) Add(grid.transform, Vector2.Zero, Vector2.One, null).gameObject.AddComponent<Toggle>();
        Add(canvas.transform, new Vector2(0, 500), new Vector2(300, 60), null).gameObject.AddComponent<Slider>();
        var scroll = Add(canvas.transform, Vector2.Zero, new Vector2(640, 1136), null).gameObject.AddComponent<ScrollRect>();
        scroll.content = grid.rectTransform;
        // Two simulated seconds let layout and first-use allocations finish before counting
        // starts.
        for (int i = 0; i < 120; i++) { clock.Advance(1.0 / 60); FrameLoop.Step(); }
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { clock.Advance(1.0 / 60); FrameLoop.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  settled static screen (40 toggles in a grid, slider, scroll rect): {(double)bytes / frames:F1} managed B/frame over {frames} frames");
        FrameLoop.Reset();
    }

    private static void Drawing()
    {
        const int count = 2000;
        FrameLoop.Reset();
        using var window = RaylibRenderer.Open(new WindowOptions { Title = "ui bench", TargetFps = 0, VSync = false, Width = 640, Height = 1136 });
        FrameLoop.Renderer = window;
        // One 256 x 256 atlas of 64 cells of 32 x 32.
        var pixels = new byte[256 * 256 * 4];
        // Four bytes a pixel and 1,024 a row, so red follows the column and green the row: i =
        // 1028 is pixel 257, column 1 of row 1. Alpha is full.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i / 4 % 256); pixels[i + 1] = (byte)(i / 1024 % 256); pixels[i + 2] = 128; pixels[i + 3] = 255; }
        var atlas = new Texture2D(256, 256, pixels);
        // Eight cells to a row: sprite 10 is column 2, row 1, at (64, 32).
        var sprites = Enumerable.Range(0, 64).Select(i => Sprite.Create(atlas, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector2(0.5f, 0.5f))).ToArray();
        var canvases = Enumerable.Range(0, 4).Select(i => Root($"c{i}", 0)).ToArray();
        var spots = new List<(Vector2 At, int Sprite)>();
        Image? first = null;
        for (int i = 0; i < count; i++)
        {
            // Scatters the sprites over x from -300 to 299 and y from -540 to 539; i = 20 gives
            // (-160, 520). The raw loop reads these same spots.
            var at = new Vector2(-300 + i * 37 % 600, -540 + i * 53 % 1080);
            spots.Add((at, i % 64));
            var img = Add(canvases[i % 4].transform, at, new Vector2(32, 32), sprites[i % 64]);
            first ??= img;
        }
        // A screen at rest is not drawn again; one sprite that moves by a pixel each frame makes every frame a real one.
        int tick = 0;
        void Step()
        {
            // Starts from the stored spot, so the offset never adds up: x goes -299, -300, -299
            // and so on.
            first!.rectTransform.anchoredPosition = spots[0].At + new Vector2(++tick % 2, 0);
            FrameLoop.Step();
        }
        for (int i = 0; i < 10; i++) FrameLoop.Step();

        // The same quads straight through Raylib into a target of the same size.
        var rlAtlas = UploadAtlas(pixels);
        var target = Raylib.LoadRenderTexture(window.Width, window.Height);
        // Scales reference units to window pixels for the raw loop, as the scaler does for the
        // canvases.
        float sx = window.Width / 640f, sy = window.Height / 1136f;
        void Raw()
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RlColor.Black);
            foreach (var (at, s) in spots)
            {
                var src = new Rectangle(s % 8 * 32, s / 8 * 32, 32, 32);
                // Turns a centre-origin, y-up position into a top-left, y-down corner; 16 is half
                // a sprite. At scale 1, (-160, 520) becomes (144, 32).
                var dst = new Rectangle((320 + at.X - 16) * sx, (568 - at.Y - 16) * sy, 32 * sx, 32 * sy);
                Raylib.DrawTexturePro(rlAtlas, src, dst, Vector2.Zero, 0, RlColor.White);
            }
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            // The negative source height flips the picture, since render textures are stored
            // bottom row first.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, window.Width, -window.Height), new Rectangle(0, 0, window.Width, window.Height), Vector2.Zero, 0, RlColor.White);
            Raylib.EndDrawing();
        }

        var suite = new Suite();
        // Taken before the suite so that the count printed later leaves out the settling frames
        // above.
        int drawnBefore = window.CanvasFramesDrawn;
        suite.Add("frame: 2,000 sprites through 4 canvases", 20, () => { for (int i = 0; i < 20; i++) Step(); });
        suite.Add("frame: the same quads, raw Raylib", 20, () => { for (int i = 0; i < 20; i++) Raw(); });
        suite.Run(9);
        suite.Ratio("canvases / raw", "frame: 2,000 sprites through 4 canvases", "frame: the same quads, raw Raylib");
        Console.WriteLine($"  draw calls per frame through the canvases: {window.DrawCalls} ({window.CanvasFramesDrawn - drawnBefore} frames drawn)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the frame loop directly, not the local Step, so no sprite moves and the screen
        // stays at rest.
        for (int i = 0; i < 100; i++) FrameLoop.Step();
        Console.WriteLine($"  settled 2,000-sprite screen in the window: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0:F1} managed B/frame");
        // Both GPU objects must go while the window is open; it is disposed when the method
        // returns.
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(rlAtlas);
        FrameLoop.Renderer = null;
        FrameLoop.Reset();
    }

    private static unsafe Raylib_cs.Texture2D UploadAtlas(byte[] pixels)
    {
        // Raylib gets a raw pointer, so the array is pinned until the upload returns. It must hold
        // 256 * 256 * 4 = 262,144 bytes to match the size and format below.
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = 256, Height = 256, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
