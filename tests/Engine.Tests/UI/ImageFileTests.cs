/*
 * Checks the PNG encoder by decoding its output again, the bottom-up pixel coordinates of
 * Texture2D, and the parsing of hex colours. Refused input has to show up as null or false, with
 * no exception reaching the test.
 */
using Engine;

namespace Engine.Tests.UI;

public class ImageFileTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void PngEncoderOutputDecodesToTheSamePixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // The seed follows from the size, so each case repeats the same pixels.
        var random = new Random(w * 31 + h);
        random.NextBytes(rgba);
        // Some flat runs too, which the row filter turns into zeros.
        for (int i = 0; i < rgba.Length / 2; i++) rgba[i] = (byte)(i % 4 == 3 ? 255 : 40);
        var png = PngEncoder.Encode(w, h, rgba);
        var tex = Texture2D.FromImageBytes(png, "t");
        Assert.NotNull(tex);
        Assert.Equal((w, h), (tex!.width, tex.height));
        Assert.Equal(rgba, tex.Rgba.ToArray());
    }

    [Fact]
    public void TexturePixelsCountFromTheBottomAndBadBytesAreRefused()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.red);   // bottom-left
        tex.SetPixel(1, 1, Color.blue);  // top-right
        var version = tex.Version;
        // Apply must raise Version, the number by which a change to the pixels can be noticed.
        tex.Apply();
        Assert.True(tex.Version > version);
        var back = Texture2D.FromImageBytes(tex.EncodeToPNG())!;
        Assert.Equal((Color32)Color.red, back.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.blue, back.GetPixel32(1, 1));
        // Rgba runs from the top row while SetPixel counts from the bottom, so (1, 1) is the
        // second pixel stored, bytes 4 to 7.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, back.Rgba[4..8].ToArray()); // top row first

        Assert.Null(Texture2D.FromImageBytes([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        // Has the first four signature bytes but not the rest; the failed load must leave the old
        // size in place.
        Assert.False(tex.LoadImage([0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0, 0]));
        Assert.Equal(2, tex.width);
    }

    /// <summary>
    /// Short forms double each digit: #0F08 reads as 00 FF 00 88, and 0x88 is 136. Without alpha
    /// digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    public void HexColoursParse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParseHex(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.True(Color.TryParseHex(text, out var f));
        // The float colour must convert back to the same bytes.
        Assert.Equal(c, (Color32)f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData(null)]
    public void BadHexColoursAreRefused(string? text)
    {
        Assert.False(Color.TryParseHex(text, out _));
    }
}
