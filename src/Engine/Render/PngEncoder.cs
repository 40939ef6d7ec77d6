using StbImageWriteSharp;

namespace Engine;

/// <summary>Writes 8-bit RGBA PNG files.</summary>
public static class PngEncoder
{
    /// <param name="rgba">Pixels, top row first, four bytes each.</param>
    public static unsafe byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size");
        using var png = new MemoryStream();
        fixed (byte* pixels = rgba) new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
