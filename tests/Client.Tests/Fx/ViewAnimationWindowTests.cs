/*
 * Draws one panel while StageHelper opens it and checks the pixels, where the other view animation
 * tests check only numbers. The frame callback builds the scene and starts the animation on frame
 * 1, steps the clock, captures twice and quits. PanelBox then reduces each capture to the size and
 * redness of the panel, so that the half-open picture can be compared with the final one and with
 * the rectangle computed from the layout.
 */
using System.Numerics;
using Client.Library;
using Engine;
using Engine.Testing;

namespace Client.Tests.Fx;

/// <summary>A panel popping open with the view animation, drawn in a real window on the fake clock.</summary>
public sealed class ViewAnimationWindowTests : WorldTest
{
    [WindowFact]
    public void APanelPopsOpenAndEndsAtFullScale()
    {
        int frames = 0;
        PixelImage? during = null, after = null;
        RectTransform? panel = null;
        int finished = 0;
        WindowHost.Run(new WindowOptions { Title = "view animation test", TargetFps = 0 }, () =>
        {
            frames++;
            if (frames == 1)
            {
                // The tag lets Camera.main find this camera after the run, when the expected
                // rectangle is computed.
                var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.backgroundColor = new Color(0.1f, 0.1f, 0.2f);
                var root = new SceneObject("UIRoot", rect: true);
                var canvas = root.AddComponent<Canvas>();
                canvas.renderMode = RenderMode.ScreenSpaceCamera;
                canvas.sortingLayerName = "UILayer";
                var scaler = root.AddComponent<CanvasScaler>();
                scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                scaler.referenceResolution = new Vector2(640, 1136);
                var go = new SceneObject("panel", rect: true);
                go.transform.SetParent(root.transform, false);
                panel = go.EnsureRectTransform();
                // 400 x 600 falls in the slower size class, 0.22 s of growing and 0.08 s of
                // settling.
                panel.sizeDelta = new Vector2(400, 600);
                go.AddComponent<Image>().color = new Color(1, 0.3f, 0.1f);
                StageHelper.PlayViewAnimation(panel, () => finished++);
            }
            // Exact frame times: 0.05 s a frame; 0.10 s in is mid-grow, 0.40 s is past the 0.30 s open.
            Clock.Advance(0.05);
            if (frames == 3) during = FrameLoop.Renderer!.CaptureFrame();
            if (frames == 9)
            {
                after = FrameLoop.Renderer!.CaptureFrame();
                // Ends the run, after which the assertions can use the captured pictures.
                Application.Quit();
            }
        });
        Assert.NotNull(during);
        Assert.NotNull(after);
        Assert.Equal(1, finished);
        var full = RectTransformUtility.ScreenRect(panel!, Camera.main);
        var (dw, dh, dInk) = PanelBox(during!);
        var (aw, ah, aInk) = PanelBox(after!);
        // Two pixels of slack allow for edges that do not fall on whole pixels.
        Assert.True(Math.Abs(aw - full.width) <= 2 && Math.Abs(ah - full.height) <= 2, $"final panel {aw} x {ah}, its rect {full.width} x {full.height}");
        Assert.True(dw < aw * 0.9 && dh < ah * 0.9, $"mid-way panel {dw} x {dh} is not smaller than {aw} x {ah}");
        Assert.True(dInk < aInk, "the panel is fainter while it fades in");
        var centre = after![after.Width / 2, after.Height / 2];
        // Red 1 gives 255 and green 0.3 gives about 77, so any background still showing through
        // would pull the red down and fail.
        Assert.True(centre.r > 240 && centre.g is > 60 and < 90, $"the panel's own colour at full alpha: {centre}");
    }

    // The bounding box of pixels redder than the background, and their summed red above it.
    private static (int W, int H, long Ink) PanelBox(PixelImage shot)
    {
        // maxX stays at -1 when no pixel qualifies, which is how an empty picture is recognised at
        // the end.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        long ink = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var p = shot[x, y];
                // The background's red is about 26 and its blue about 51, so it is passed over: 26
                // is less than 51 + 20. A solid panel pixel has red 255 over blue of about 26 and
                // is kept.
                if (p.r < p.b + 20) continue;
                ink += p.r - 26;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // Both bounds are inclusive, hence the + 1.
        return maxX < 0 ? (0, 0, 0) : (maxX - minX + 1, maxY - minY + 1, ink);
    }
}
