using Raylib_cs;

namespace Engine;

/// <summary>A decoded image: RGBA, top row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes image files in memory; needs no window. PNG goes through the managed decoder, other
/// formats (JPEG, BMP, GIF, QOI) through Raylib's loader.
/// </summary>
internal static class ImageDecoder
{
    public static DecodedImage? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        if (PngDecoder.IsPng(data)) return PngDecoder.Decode(data, out _);
        var kind = Kind(data);
        if (kind == null) return null;
        RaylibSetup.Ensure();
        var image = Raylib.LoadImageFromMemory(kind, data);
        return TakeRgba(image, flip: false);
    }

    /// <summary>Copies a Raylib image out as RGBA (flipped upside down when asked) and frees it.</summary>
    internal static unsafe DecodedImage? TakeRgba(Raylib_cs.Image image, bool flip)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (flip) Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Kind(byte[] d) => d switch
    {
        [0xFF, 0xD8, 0xFF, ..] => ".jpg",
        [(byte)'B', (byte)'M', ..] => ".bmp",
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => ".gif",
        [(byte)'q', (byte)'o', (byte)'i', (byte)'f', ..] => ".qoi",
        _ => null,
    };
}
