/*
 * Renders striped content in a real window, asks TextureRender for a blurred snapshot of it and
 * compares pictures taken before and after. The callback given to WindowHost.Run is a small script
 * keyed on the frame count: build the scene, capture and request, capture again and quit. The
 * captured pictures, the RawImage and the finish count leave the callback through shared locals,
 * and the assertions run once the window has closed. Contrast turns "blurred" into a number that
 * can be compared.
 */
using System.Numerics;
using Client.Library;
using Engine;
using Engine.Testing;

namespace Client.Tests.Fx;

/// <summary>The blurred snapshot behind a window, drawn in a real window (under Xvfb).</summary>
public sealed class TextureRenderWindowTests : WorldTest
{
    /// <summary>Mean squared difference between horizontal neighbours (red) over a band of rows: local contrast.</summary>
    private static double Contrast(PixelImage img, int y0, int y1)
    {
        // Needs y1 above y0 and at least two columns, or the division has no pairs to average
        // over. A black to white edge adds 255² = 65025; with one edge every 24 pixels the mean is
        // about 2709.
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 1; x < img.Width; x++) { double d = img[x, y].r - img[x - 1, y].r; sum += d * d; }
        return sum / ((y1 - y0) * (img.Width - 1));
    }

    [WindowFact]
    public void TheSnapshotShowsTheScreenBlurredBehindTheWindow()
    {
        int frames = 0, finished = 0;
        PixelImage? before = null, after = null;
        RawImage? raw = null;
        WindowHost.Run(new WindowOptions { Title = "snapshot test", TargetFps = 0 }, () =>
        {
            frames++;
            // Time moves by a fixed step per drawn frame, whatever the real speed of the window.
            Clock.Advance(0.05);
            if (frames == 1)
            {
                new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>().backgroundColor = Color.black;
                var root = new SceneObject("UIRoot", rect: true);
                var canvas = root.AddComponent<Canvas>();
                canvas.renderMode = RenderMode.ScreenSpaceCamera;
                var scaler = root.AddComponent<CanvasScaler>();
                scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                scaler.referenceResolution = new Vector2(640, 1136);
                // Stripes over the whole screen: sharp edges every 24 units.
                for (int i = 0; i < 14; i++)
                {
                    // Centres run from -312 to 312 in steps of 48, so the white bars and equal
                    // black gaps reach from -324 to 324, a little beyond the 640 units of
                    // reference width.
                    var s = new SceneObject($"stripe{i}", rect: true);
                    s.transform.SetParent(root.transform, false);
                    var rt = s.EnsureRectTransform();
                    rt.sizeDelta = new Vector2(24, 1136);
                    rt.anchoredPosition = new Vector2(-312 + i * 48, 0);
                    s.AddComponent<Image>().color = Color.white;
                }
                // The module's background image, over the stripes, inactive until the snapshot is in.
                var bg = new SceneObject("rawImage", rect: true);
                // Added after the stripes under the same root, so it draws over them once it is
                // active.
                bg.transform.SetParent(root.transform, false);
                raw = bg.AddComponent<RawImage>();
                bg.SetActive(false);
            }
            if (frames == 3)
            {
                // The capture has to come before the request, so that it holds the sharp stripes
                // and not the snapshot.
                before = FrameLoop.Renderer!.CaptureFrame();
                TextureRender.instance.RendererScreen(raw, () => finished++);
            }
            // Leaves three frames for the snapshot to be taken, shown and drawn.
            if (frames == 6)
            {
                after = FrameLoop.Renderer!.CaptureFrame();
                Application.Quit();
            }
        });
        Assert.Equal(1, finished);
        Assert.True(raw!.gameObject.activeSelf);
        var snap = Assert.IsType<RenderTexture>(raw.texture);
        // The snapshot is a quarter of the screen in each direction, in whole pixels.
        Assert.Equal((Screen.width / 4, Screen.height / 4), (snap.width, snap.height));
        int y0 = before!.Height / 3, y1 = y0 + 40;
        double sharp = Contrast(before, y0, y1), blurred = Contrast(after!, y0, y1);
        Assert.True(sharp > 1000, $"the stripes' contrast {sharp}");
        // Without the snapshot on top, both captures would show the same stripes and this ratio
        // would be near one.
        Assert.True(blurred < sharp / 3, $"the snapshot's contrast {blurred} against {sharp}");
        // Still the same picture: bright where stripes were, on average.
        double mean = 0;
        for (int x = 0; x < after!.Width; x++) mean += after[x, y0].r;
        // Half white and half black averages about 127, so a black or fully white picture fails
        // even though its contrast is low.
        Assert.InRange(mean / after.Width, 60, 200);
    }
}
