using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Engine;

/// <summary>A decoded image: RGBA, top row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes PNG, JPEG, BMP, GIF (first frame) and TGA files in managed code, so that images from
/// downloaded bundles never reach a native decoder. The size is read from the header and checked
/// against the limits before any pixel buffer exists; a PNG whose image data would inflate past what
/// its header allows is refused before decoding. Damaged, hostile or oversized files give null and a reason.
/// </summary>
internal static class ImageDecoder
{
    public const int MaxSide = 8192;
    public const long MaxPixels = 4096L * 4096;

    public static DecodedImage? Decode(byte[]? data) => Decode(data, out _);

    public static DecodedImage? Decode(byte[]? data, out string? error)
    {
        error = null;
        if (data == null || data.Length < 8) { error = "not an image file"; return null; }
        var kind = Kind(data);
        if (kind == null) { error = "not an image of a known kind (PNG, JPEG, BMP, GIF, TGA)"; return null; }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { } i) { error = "damaged " + kind + " header"; return null; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            {
                error = $"{kind} of {i.Width} x {i.Height} pixels is larger than allowed ({MaxSide} a side, {MaxPixels} pixels)";
                return null;
            }
            if (kind == "PNG" && !PngDataFits(data, i.Width, i.Height, out error)) return null;
            // The JPEG reader fills a cut file with grey; a file without its end marker was cut.
            // (Inside the coded data a 0xFF byte is always followed by 0, so the marker cannot appear there.)
            if (kind == "JPEG" && data.AsSpan(2).LastIndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0)
            {
                error = "JPEG cut short (no end marker)";
                return null;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != i.Width * i.Height * 4)
            {
                error = "damaged " + kind + " data";
                return null;
            }
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"damaged {kind} data ({e.Message})";
            return null;
        }
    }

    /// <summary>Width and height from the header of an image of a kind the decoder reads, or null.</summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        if (data == null || data.Length < 8 || Kind(data) == null) return null;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            return ImageInfo.FromStream(header) is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static string? Kind(ReadOnlySpan<byte> d) => d switch
    {
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..] => "PNG",
        [0xFF, 0xD8, 0xFF, ..] => "JPEG",
        [(byte)'B', (byte)'M', ..] => "BMP",
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', ..] => "GIF",
        // The decoder knows more kinds than the bundles may carry; those are refused by their signature.
        [(byte)'8', (byte)'B', (byte)'P', (byte)'S', ..] or [(byte)'#', (byte)'?', ..] or [0x53, 0x80, 0xF6, 0x34, ..]
            or [(byte)'P', (byte)'5' or (byte)'6', ..] => null,
        // TGA has no signature: the decoder's own header test decides.
        _ => "TGA",
    };

    /// <summary>
    /// The PNG reader grows its inflate buffer as far as the data goes, so a small file could
    /// inflate to gigabytes. Inflating once into a scratch buffer, stopping at the most that the
    /// header's size allows (16-bit RGBA, Adam7 filter bytes), bounds that before decoding.
    /// </summary>
    private static bool PngDataFits(byte[] data, int width, int height, out string? error)
    {
        error = null;
        long allowed = (long)height * (1 + width * 8L) + 7L * height + 64;
        using var idat = new MemoryStream(data.Length);
        for (int at = 8; at + 12 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            if (len < 0 || at + 12L + len > data.Length) break; // the decoder reports a cut file itself
            if (data.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(data, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        long total = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int n;
            while ((n = z.Read(scratch, 0, scratch.Length)) > 0)
                if ((total += n) > allowed)
                {
                    error = $"PNG image data inflates past what its {width} x {height} header allows";
                    return false;
                }
        }
        catch (InvalidDataException)
        {
            // A damaged stream is the decoder's to report.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        return true;
    }
}
