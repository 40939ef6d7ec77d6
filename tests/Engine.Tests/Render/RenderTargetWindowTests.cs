/*
 * Draws a small UI in a real window and judges the result by its pixels. The frame callback builds
 * the scene in frame 1, then in frame 3 captures the screen, renders the camera into a texture,
 * runs the blur passes and quits. The captured images are kept in locals outside the callback, and
 * the assertions run once the window loop has returned. Contrast and Crop turn the images into
 * numbers that can be compared.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Tests.UI;

namespace Engine.Tests.Render;

/// <summary>Render textures, blits and materials on the window's GPU (under Xvfb).</summary>
public class RenderTargetWindowTests : WorldTest
{
    /// <summary>Mean absolute difference between horizontally neighbouring pixels (red channel).</summary>
    private static double Contrast(PixelImage img)
    {
        double sum = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 1; x < img.Width; x++) sum += Math.Abs(img[x, y].r - img[x - 1, y].r);
        // A row of Width pixels has Width - 1 neighbouring pairs, so a row of 0, 255, 255 gives
        // 255 / 2 = 127.5. The image must be at least two pixels wide.
        return sum / (img.Height * (img.Width - 1));
    }

    [WindowFact]
    public void CameraTargetsBlurPassesMaterialsAndABrokenShader()
    {
        var frames = 0;
        PixelImage? plain = null, blurred = null, shot = null;
        Image? grey = null, broken = null, ok = null;
        WindowHost.Run(new WindowOptions { Title = "render target test", TargetFps = 0 }, () =>
        {
            frames++;
            // Building in frame 1 and reading in frame 3 leaves a full frame in between for the
            // scene to be drawn.
            if (frames == 1)
            {
                Ui.MainCamera().backgroundColor = Color.black;
                var root = Ui.Root("UIRoot");
                // Vertical stripes 16 units wide over the upper half: high local contrast.
                for (int i = 0; i < 20; i++)
                    Ui.Image($"stripe{i}", root.transform, Color.white, new Vector2(16, 400), new Vector2(-304 + i * 32, 300));
                grey = Ui.Image("grey", root.transform, Color.red, new Vector2(100, 100), new Vector2(-200, -300));
                grey.material = new Material(BuiltinShaders.SpriteGray);
                ShaderRegistry.Register("Test/Broken", null, "#version 330\nthis is not glsl");
                broken = Ui.Image("broken", root.transform, Color.green, new Vector2(100, 100), new Vector2(0, -300));
                broken.material = new Material("Test/Broken");
                ok = Ui.Image("ok", root.transform, Color.blue, new Vector2(100, 100), new Vector2(200, -300));
            }
            if (frames == 3)
            {
                // Taken before the camera is pointed elsewhere, so it shows the normal screen.
                shot = FrameLoop.Renderer!.CaptureFrame();
                var cam = Camera.main!;
                var target = new RenderTexture(Screen.width / 4, Screen.height / 4, 16);
                cam.targetTexture = target;
                cam.Render();
                // Null hands the camera back to the screen; left set, later frames would go into
                // the texture.
                cam.targetTexture = null;
                plain = target.ReadPixels();

                var blur = new Material(BuiltinShaders.Blur);
                blur.SetFloat("_DownSampleValue", 1.5f);
                // A quarter of a quarter: a screen 640 pixels wide gives a target of 160 and a
                // blur texture of 40.
                var a = RenderTexture.GetTemporary(target.width / 4, target.height / 4);
                Graphics.Blit(target, a, blur, 0);
                // A pass cannot reliably read the texture it writes, so passes 1 and 2 go from a
                // to b and back, leaving the result in a.
                var b = RenderTexture.GetTemporary(a.width, a.height);
                Graphics.Blit(a, b, blur, 1);
                Graphics.Blit(b, a, blur, 2);
                var dest = new RenderTexture(target.width, target.height, 0);
                // Scaled back up to the camera target's size, so that the same crop covers the
                // same part of the picture in both images.
                Graphics.Blit(a, dest);
                blurred = dest.ReadPixels();
                Application.Quit();
            }
        });

        Assert.NotNull(shot);
        Assert.Equal(Screen.width / 4, plain!.Width);
        Assert.Equal(Screen.height / 4, plain.Height);

        // The camera's view is the screen scaled down: stripes over the upper half, black elsewhere.
        var stripes = Crop(plain, 0, plain.Height / 8, plain.Width, plain.Height / 6);
        // The crop runs from 1/8 to 7/24 of the height, inside the stripes, so their upper and
        // lower edges do not count.
        var blurredStripes = Crop(blurred!, 0, plain.Height / 8, plain.Width, plain.Height / 6);
        Assert.True(Contrast(stripes) > 20, $"stripes contrast {Contrast(stripes)}");
        Assert.True(Contrast(blurredStripes) < Contrast(stripes) / 2, $"blurred {Contrast(blurredStripes)} against {Contrast(stripes)}");

        Color32 At(Image img)
        {
            var r = RectTransformUtility.ScreenRect(img.rectTransform, Camera.main);
            // Screen rects count y upwards from the bottom while image rows count from the top, so
            // y = 0 becomes row Height - 1.
            return shot![(int)r.center.X, shot.Height - 1 - (int)r.center.Y];
        }
        // Red through the grey material: equal channels at red's luminance.
        var g = At(grey!);
        // A red weight of about 0.3 gives 255 * 0.3 = 76, inside the range; a plain average would
        // give 85. The channels may differ by up to 3 for rounding.
        Assert.True(Math.Abs(g.r - g.g) < 4 && Math.Abs(g.g - g.b) < 4 && g.r is > 60 and < 90, $"grey is {g}");
        // The broken shader is logged by name and its image not drawn; the next image draws.
        Assert.Contains(Logs.Errors, e => e.Contains("shader \"Test/Broken\"") && e.Contains("does not compile"));
        var nb = At(broken!);
        Assert.True(nb.g < 15, $"broken image drawn as {nb}");
        var b2 = At(ok!);
        Assert.True(b2.b > 240, $"next image is {b2}");
    }

    private static PixelImage Crop(PixelImage img, int x0, int y0, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Offsets are in bytes, four per pixel: row 36 of an image 160 wide starts at 36 * 160 * 4
        // = 23040. The crop must lie inside the image, since one that is too wide would run on
        // into the next row.
        for (int y = 0; y < h; y++) Array.Copy(img.Rgba, ((y0 + y) * img.Width + x0) * 4, rgba, y * w * 4, w * 4);
        return new PixelImage(w, h, rgba);
    }
}
