/*
 * Checks Texture2D.FromImageBytes against files built in memory. MakePng and Chunk write PNG files
 * by hand, and NativeDecode has Raylib turn the same bytes into RGBA as the reference for a
 * byte-by-byte comparison. BMP, TGA and JPEG files come from StbImageWriteSharp, and the GIF is a
 * fixed array. Other tests use hand-worked pixels for 16-bit samples and expect null for damaged
 * files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Raylib_cs;

namespace Engine.Tests.UI;

/// <summary>The managed image reader against Raylib's native one, over PNG colour types, depths, filters and interlacing, and over hostile files.</summary>
public class ImageDecoderTests
{
    /// <summary>Writes a PNG of random samples; each row gets filter (row % 5), encoded here independently of the reader.</summary>
    private static byte[] MakePng(int w, int h, int colour, int depth, bool interlace, bool transparency, int seed)
    {
        // A fixed seed makes the same file on each run, so a failure can be repeated.
        var random = new Random(seed);
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Filters look back by whole bytes, and by at least one: 2-bit grey gives 2 / 8 = 0,
        // raised to 1.
        int bitsPerPixel = channels * depth, bpp = Math.Max(1, bitsPerPixel / 8);
        using var raw = new MemoryStream();
        (int, int, int, int)[] passes = interlace
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        // Runs on across interlace passes instead of restarting, so passes of one or two rows
        // still get different filters.
        int rowNo = 0;
        // Each tuple is a pass's first column and row, then its column and row steps. The seven
        // are PNG's Adam7 passes; a plain image is one pass with steps of 1.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up to count the pixels a pass touches. For width 13, a pass starting at 4
            // with step 8 gives (13 - 4 + 7) / 8 = 2, columns 4 and 12.
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            // A pass without pixels writes no rows, not even filter bytes.
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bitsPerPixel + 7) / 8;
            // Starts as zeros for each pass, because PNG filters treat the row above a pass's
            // first row as zero.
            var prev = new byte[stride];
            for (int y = 0; y < ph; y++, rowNo++)
            {
                var row = new byte[stride];
                random.NextBytes(row);
                // Keeps indices within the six PLTE entries. Depths 1 and 2 reach index 3 at most
                // and need no limit.
                if (colour == 3 && depth == 8) for (int i = 0; i < row.Length; i++) row[i] %= 6; // 6 palette entries
                // Zeroes the unused low bits of the last byte. For 13 one-bit pixels, 13 % 8 = 5,
                // so the mask is 0xF8 and the top five bits stay.
                if (bitsPerPixel < 8 && (pw * bitsPerPixel) % 8 != 0) row[^1] &= (byte)(0xFF << (8 - (pw * bitsPerPixel) % 8));
                int filter = rowNo % 5;
                raw.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Paeth prediction picks the neighbour closest to a + b - c. With a = 10, b =
                    // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins; ties go to
                    // a, then b.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                    // The cast wraps modulo 256, so 5 - 10 is stored as 251 and a reader's byte
                    // addition restores 5.
                    raw.WriteByte((byte)(row[i] - predictor));
                }
                // Filters refer to unfiltered bytes, so the raw row is kept, not what was written.
                prev = row;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colour; ihdr[12] = (byte)(interlace ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        if (colour == 3)
        {
            Chunk(png, "PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 200, 100, 50, 255, 255, 255]);
            // Gives alpha to the first three palette entries; the remaining ones count as opaque.
            if (transparency) Chunk(png, "tRNS", [0, 128, 255]);
        }
        else if (transparency && colour == 2) Chunk(png, "tRNS", [0, 10, 0, 20, 0, 30]);
        using (var packed = new MemoryStream())
        {
            // The inner using must close the zlib stream before packed is read, since closing
            // writes out the last compressed bytes; leaveOpen keeps packed usable.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
            // Split the data over two chunks: readers must join them.
            var all = packed.ToArray();
            Chunk(png, "IDAT", all.AsSpan(0, all.Length / 2));
            Chunk(png, "IDAT", all.AsSpan(all.Length / 2));
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers the type and body but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (var b in (byte[])[.. head.AsSpan(4), .. body])
        {
            crc ^= b;
            // Bitwise CRC-32 with the reflected polynomial, low bit first; it starts from all ones
            // and is inverted when stored.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }

    /// <summary>
    /// Converts to four bytes per pixel so that grey, palette and RGB sources compare alike. The
    /// pixels live in native memory, so they are copied out before the finally block unloads the
    /// image.
    /// </summary>
    private static unsafe byte[] NativeDecode(byte[] png, out int w, out int h, string kind = ".png")
    {
        var image = Raylib.LoadImageFromMemory(kind, png);
        Assert.True(image.Data != null, "the native reader refused the file");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            w = image.Width;
            h = image.Height;
            return new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 2, false, false)]
    [InlineData(0, 4, true, false)]
    [InlineData(0, 8, false, false)]
    [InlineData(2, 8, false, false)]
    [InlineData(2, 8, true, true)]
    [InlineData(3, 1, false, false)]
    [InlineData(3, 2, true, true)]
    [InlineData(3, 8, false, true)]
    [InlineData(4, 8, true, false)]
    [InlineData(6, 8, false, false)]
    [InlineData(6, 8, true, false)]
    public void ManagedReaderAgreesWithTheNativeOne(int colour, int depth, bool interlace, bool transparency)
    {
        // Neither 13 nor 11 is a multiple of 8, which gives partly filled interlace passes and,
        // below 8 bits, padded rows.
        var png = MakePng(13, 11, colour, depth, interlace, transparency, seed: colour * 100 + depth);
        var expected = NativeDecode(png, out var w, out var h);
        var tex = Texture2D.FromImageBytes(png);
        Assert.NotNull(tex);
        Assert.Equal((w, h), (tex!.width, tex.height));
        Assert.Equal(expected, tex.Rgba.ToArray());
    }

    [Fact]
    public void SixteenBitSamplesKeepTheirHighByte()
    {
        // Grey 16-bit, one row of two pixels: 0xABCD and 0x1234.
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 2);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        // Only the depth is set; the colour type stays 0, which is grey.
        ihdr[8] = 16;
        Chunk(png, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            // The leading 0 is the row's filter type, followed by two big-endian samples.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write([0, 0xAB, 0xCD, 0x12, 0x34]);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        var tex = Texture2D.FromImageBytes(png.ToArray())!;
        Assert.Equal(new byte[] { 0xAB, 0xAB, 0xAB, 255, 0x12, 0x12, 0x12, 255 }, tex.Rgba.ToArray());
    }

    [Fact]
    public void DamagedOrOversizedFilesAreRefused()
    {
        var good = MakePng(8, 8, 6, 8, false, false, 1);
        // Shows that the intact file decodes, so the refusals below come from the changes made to
        // it.
        Assert.NotNull(Texture2D.FromImageBytes(good));
        Assert.Null(Texture2D.FromImageBytes(good[..(good.Length / 2)])); // cut short
        var huge = (byte[])good.Clone();
        // Offset 16 is the 8-byte signature plus the chunk's length and type, 4 bytes each.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000); // width in IHDR
        Assert.Null(Texture2D.FromImageBytes(huge));
        // 33 is the signature plus a 25-byte IHDR chunk (4 + 4 + 13 + 4); the last 12 bytes are
        // the empty IEND chunk.
        var noData = good[..33].Concat(good[^12..]).ToArray(); // header and end, no image data
        Assert.Null(Texture2D.FromImageBytes(noData));
    }

    /// <summary>A classic 1 x 1 GIF: one white pixel, palette index 0 marked transparent.</summary>
    private static readonly byte[] OnePixelGif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00,
        0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02,
        0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    /// <summary>
    /// JPEG decoders may round differently, so that case allows a difference of 2 per byte; the
    /// others must match exactly.
    /// </summary>
    [Theory]
    [InlineData(".bmp", 0)]
    [InlineData(".tga", 0)]
    [InlineData(".jpg", 2)]
    [InlineData(".gif", 0)]
    public void OtherKindsAgreeWithTheNativeReader(string kind, int tolerance)
    {
        var rgba = new byte[13 * 11 * 4];
        // Every fourth byte is an opaque alpha; the colours climb by 7 per byte and wrap, so byte
        // 37 is 259 % 256 = 3.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? 255 : (i * 7) % 256);
        using var file = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        var rgb = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        switch (kind)
        {
            case ".bmp": writer.WriteBmp(rgba, 13, 11, rgb, file); break;
            case ".tga": writer.WriteTga(rgba, 13, 11, rgb, file); break;
            case ".jpg": writer.WriteJpg(rgba, 13, 11, rgb, file, 90); break;
            default: file.Write(OnePixelGif); break;
        }
        var bytes = file.ToArray();
        // Raylib is built without TGA: there the written pixels are the reference.
        int w = 13, h = 11;
        // For TGA, w and h keep the preset 13 x 11; otherwise the native reader overwrites them,
        // as the 1 x 1 GIF needs.
        var expected = kind == ".tga" ? rgba : NativeDecode(bytes, out w, out h, kind);
        var tex = Texture2D.FromImageBytes(bytes);
        Assert.NotNull(tex);
        Assert.Equal((w, h), (tex!.width, tex.height));
        var got = tex.Rgba.ToArray();
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - expected[i]) <= tolerance, $"byte {i}: {got[i]} against {expected[i]}");
        // These two formats are lossless, so the result must also equal the pixels written, not
        // just the other reader's answer.
        if (kind is ".bmp" or ".tga") Assert.Equal(rgba, got);
    }
}
