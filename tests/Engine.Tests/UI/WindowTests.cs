/*
 * Opens a real window, draws through the renderer and inspects captured pixels and the count of
 * drawn canvas frames. WindowHost.Run calls the given callback once per frame, and each test uses
 * a frame counter as its script: build the scene first, capture or change it on later frames, then
 * call Application.Quit. Results are kept in captured locals and asserted after Run returns, when
 * the renderer is already gone. Both tests are marked WindowFact because they need a window.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class WindowTests : WorldTest
{
    [WindowFact]
    public void WindowDrawsAnImageAndChineseTextAndCapturesThem()
    {
        var frames = 0;
        PixelImage? shot = null;
        string? png = null;
        Image? image = null;
        Text? text = null;
        var quitHooked = false;
        Application.Quitting += () => quitHooked = true;

        WindowHost.Run(new WindowOptions { Title = "window test", TargetFps = 0 }, () =>
        {
            frames++;
            // The scene is built inside the first callback, when the host is already running, and
            // only once.
            if (frames == 1)
            {
                Ui.MainCamera().backgroundColor = new Color(0.1f, 0.1f, 0.2f);
                var root = Ui.Root("UIRoot");
                image = Ui.Image("red", root.transform, new Color(1, 0, 0), new Vector2(200, 100), new Vector2(-150, 300));
                var go = Ui.Child("title", root.transform);
                go.rectTransform!.sizeDelta = new Vector2(560, 80);
                go.rectTransform.anchoredPosition = new Vector2(0, -200);
                text = go.AddComponent<Text>();
                text.text = "开始游戏 Start";
                text.fontSize = 48;
                text.color = Color.white;
                text.alignment = TextAnchor.MiddleCenter;
            }
            // Waiting until the fourth callback lets earlier frames draw the scene before it is
            // captured. The capture must come before Quit, because the renderer exists only while
            // the host runs.
            if (frames == 4)
            {
                shot = FrameLoop.Renderer!.CaptureFrame();
                // The process id in the name keeps test processes running side by side from
                // sharing a file.
                png = Path.Combine(Path.GetTempPath(), $"window-test-{Environment.ProcessId}.png");
                shot!.SavePng(png);
                Application.Quit();
            }
        });

        Assert.True(quitHooked, "the host ran the quit steps");
        Assert.Null(FrameLoop.Renderer);
        Assert.NotNull(shot);
        try
        {
            Assert.Equal(Screen.width, shot!.Width);
            Assert.Equal(Screen.height, shot.Height);
            var cam = Camera.main;

            // The red image where its rect lies on screen (screen y counts from the bottom, the shot's from the top).
            var red = RectTransformUtility.ScreenRect(image!.rectTransform, cam);
            // Turns a screen y into an image row: y = 0 at the bottom becomes row Height - 1. The
            // text checks below use the same flip.
            var c = shot[(int)red.center.X, shot.Height - 1 - (int)red.center.Y];
            Assert.True(c.r > 240 && c.g < 15 && c.b < 15, $"image centre is {c}");

            // Background elsewhere.
            var bg = shot[5, 5];
            Assert.True(bg.r < 40 && bg.g < 40 && bg.b > 35 && bg.b < 70, $"background is {bg}");

            // Text pixels: bright ink in both halves of the text's rect (Chinese left, Latin right).
            var box = RectTransformUtility.ScreenRect(text!.rectTransform, cam);
            // Each half is counted on its own, so a missing face for one script cannot hide behind
            // the ink of the other.
            int left = 0, right = 0;
            for (int y = (int)box.yMin; y < (int)box.yMax; y++)
                for (int x = (int)box.xMin; x < (int)box.xMax; x++)
                {
                    var p = shot[x, shot.Height - 1 - y];
                    if (p.r > 180 && p.g > 180 && p.b > 180)
                    {
                        if (x < box.center.X) left++; else right++;
                    }
                }
            Assert.True(left > 200, $"only {left} ink pixels in the Chinese half");
            Assert.True(right > 100, $"only {right} ink pixels in the Latin half");

            // Nothing outside the text's rect is white.
            var outside = shot[(int)box.xMin - 20, shot.Height - 1 - (int)box.center.Y];
            // Samples 20 pixels to the left of the text's rect at mid height, where the dark
            // background's red should be low.
            Assert.True(outside.r < 60, $"ink outside the text at {outside}");

            // The written PNG reads back to the same pixels.
            var back = Texture2D.FromImageBytes(File.ReadAllBytes(png!))!;
            Assert.Equal(shot.Rgba, back.Rgba.ToArray());
        }
        finally
        {
            // The path is set just before saving, so it is null only if the fourth frame was never
            // reached.
            if (png != null) File.Delete(png);
        }
    }

    [WindowFact]
    public void AScreenAtRestIsNotDrawnAgainAndAnyChangeIsDrawn()
    {
        var frames = 0;
        Image? image = null;
        // Gets four readings of the canvas counter, at frames 5, 10, 11 and 12, while shots gets a
        // capture at frames 5, 11 and 12.
        var drawn = new List<int>();
        var shots = new List<PixelImage>();
        WindowHost.Run(new WindowOptions { Title = "window test", TargetFps = 0 }, () =>
        {
            frames++;
            // The cast is needed for CanvasFramesDrawn, and the renderer is fetched inside the
            // callback because it exists only during the run.
            var renderer = (RaylibRenderer)FrameLoop.Renderer!;
            switch (frames)
            {
                case 1:
                    var root = Ui.Root("UIRoot");
                    image = Ui.Image("box", root.transform, new Color(1, 0, 0), new Vector2(200, 100), Vector2.Zero);
                    break;
                case 5:
                    drawn.Add(renderer.CanvasFramesDrawn);
                    shots.Add(renderer.CaptureFrame()!);
                    break;
                case 10:
                    // Five frames at rest: none drew the canvases again.
                    drawn.Add(renderer.CanvasFramesDrawn);
                    // Changed after the counter is read, so this redraw shows up in the next
                    // callback's reading. The move at frame 11 follows the same order.
                    image!.color = new Color(0, 1, 0);
                    break;
                case 11:
                    drawn.Add(renderer.CanvasFramesDrawn);
                    shots.Add(renderer.CaptureFrame()!);
                    image!.rectTransform.anchoredPosition = new Vector2(100, 0);
                    break;
                case 12:
                    drawn.Add(renderer.CanvasFramesDrawn);
                    shots.Add(renderer.CaptureFrame()!);
                    Application.Quit();
                    break;
            }
        });

        // If the first reading were 3, the list must be 3, 3, 4, 5: no redraw at rest, then
        // exactly one for the colour and one for the move.
        Assert.Equal([drawn[0], drawn[0], drawn[0] + 1, drawn[0] + 2], drawn);
        var centre = (X: Screen.width / 2, Y: Screen.height / 2);
        var red = shots[0][centre.X, centre.Y];
        var green = shots[1][centre.X, centre.Y];
        Assert.True(red.r > 240 && red.g < 15, $"first colour {red}");
        Assert.True(green.g > 240 && green.r < 15, $"changed colour {green}");
        // Moved right by 100 units: the left end of the box is now background.
        var left = shots[2][centre.X - 80, centre.Y];
        // The box is 200 wide and centred on its position, so after moving by 100 its left edge
        // lies at the screen's centre and a point 80 pixels further left is clear of it.
        Assert.True(left.g < 15, $"moved box still at {left}");
    }
}
