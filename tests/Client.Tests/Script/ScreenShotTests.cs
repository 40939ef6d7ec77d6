/*
 * Verifies Utils.ScreenShotToPNG without a window by installing a fake renderer in
 * FrameLoop.Renderer, writing a PNG into the test's data folder and decoding it again to compare
 * pixels. The renderer is shared static state, so Dispose clears it after each test; the headless
 * case depends on none being set.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>Screenshots from a renderer that hands out a known frame.</summary>
public sealed class ScreenShotTests : FolderTest
{
    /// <summary>
    /// CaptureFrame returns the image given to the constructor, which makes the expected pixels
    /// computable; drawing and disposing do nothing.
    /// </summary>
    private sealed class FixedFrame(PixelImage image) : IRenderer
    {
        public int Width => image.Width;
        public int Height => image.Height;
        public bool CloseRequested => false;
        public void DrawFrame() { }
        public PixelImage? CaptureFrame() => image;
        public void Dispose() { }
    }

    private readonly string folder;

    public ScreenShotTests() => folder = AppPaths.persistentDataPath;

    public override void Dispose()
    {
        // Cleared before the base tears down, so that a later test does not capture this test's
        // frame.
        FrameLoop.Renderer = null;
        base.Dispose();
    }

    private static (int w, int h, byte[] rgba) Decode(string path)
    {
        var tex = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.NotNull(tex);
        return (tex.width, tex.height, tex.Rgba.ToArray());
    }

    /// <summary>A frame of 4x4 blocks, block (bx, by) coloured (10 bx, 10 by, bx + by).</summary>
    private static PixelImage Blocks(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Integer division gives the block index: x = 7 falls in block 1 and gets red 10.
                // With a 40x24 frame the largest value is 90, well inside a byte.
                rgba[i] = (byte)(x / 4 * 10);
                rgba[i + 1] = (byte)(y / 4 * 10);
                rgba[i + 2] = (byte)(x / 4 + y / 4);
                rgba[i + 3] = 255;
            }
        return new PixelImage(w, h, rgba);
    }

    /// <summary>
    /// The divisor is 2 to the power, with the power held between 0 and 2: 5 gives the same quarter
    /// size as 2, and -3 leaves the full size.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 4)]
    [InlineData(-3, 1)]
    public void WritesTheFrameReducedByItsPower(int power, int divisor)
    {
        FrameLoop.Renderer = new FixedFrame(Blocks(40, 24));
        var path = Path.Combine(folder, "shot.png");
        File.WriteAllBytes(path, new byte[100_000]); // replaced, not appended to
        Utils.ScreenShotToPNG(power, path);
        var (w, h, pixels) = Decode(path);
        Assert.Equal((40 / divisor, 24 / divisor), (w, h));
        // 4x4 blocks stay whole at every level up to 2, so each reduced pixel keeps its block's colour
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Maps a reduced pixel back to its source block. At divisor 2, x = 3 stands for
                // source column 6, and 6 / 4 is block 1, so red must be 10.
                int bx = x * divisor / 4, by = y * divisor / 4, i = (y * w + x) * 4;
                Assert.Equal(new byte[] { (byte)(bx * 10), (byte)(by * 10), (byte)(bx + by), 255 }, pixels[i..(i + 4)]);
            }
    }

    [Fact]
    public void ReductionAveragesEachTwoByTwoBlock()
    {
        var rgba = new byte[4 * 2 * 4];
        // Red values in row order for a 4x2 image: the first four are the top row of the array,
        // the last four the row after it. The left block therefore holds 0, 100, 200 and 40.
        byte[] reds = [0, 100, 10, 20, 200, 40, 30, 40];
        for (int i = 0; i < 8; i++) rgba[i * 4] = reds[i];
        FrameLoop.Renderer = new FixedFrame(new PixelImage(4, 2, rgba));
        var path = Path.Combine(folder, "half.png");
        Utils.ScreenShotToPNG(1, path);
        var (w, h, pixels) = Decode(path);
        Assert.Equal((2, 1), (w, h));
        // Indexes 0 and 4 are the red bytes of the two resulting pixels, as each pixel takes four
        // bytes.
        Assert.Equal(new byte[] { 85, 25 }, new[] { pixels[0], pixels[4] }); // (0+100+200+40)/4, (10+20+30+40)/4
    }

    [Fact]
    public void HeadlessLogsAndWritesNothing()
    {
        // No renderer is installed here, so there is no frame to capture; the call must return
        // with a warning instead of throwing or leaving an empty file.
        var path = Path.Combine(folder, "none.png");
        Utils.ScreenShotToPNG(1, path);
        Assert.False(File.Exists(path));
        Assert.Contains(Logs.Warnings, w => w.Contains("ScreenShotToPNG"));
    }
}
