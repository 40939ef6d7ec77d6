/*
 * Decodes a PNG held in memory into RGBA bytes. Decode wraps Read, so malformed input comes back
 * as null with an error text. Read first gathers the chunks, then inflates the joined image data
 * to a size it has worked out beforehand, then restores and converts one row at a time through
 * Unfilter and Pixel. The size calculation and the row loop walk the same pass table with the same
 * rounding, and must stay in step or the row offsets go wrong. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bench.Baseline;

/// <summary>A decoded image: RGBA, top row first.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// The hand-written PNG reader that the engine used before its images went through StbImageSharp,
/// kept here only as the decode bench's reference.
/// </summary>
internal static class HandWrittenPngDecoder
{
    public const int MaxSide = 8192;
    /// <summary>
    /// Caps the RGBA output at 64 MiB. An 8192 x 2048 image just fits, while 8192 x 8192 passes the
    /// side limit and fails here.
    /// </summary>
    public const long MaxPixels = 4096L * 4096;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The length test comes first so that the slice cannot throw on short input.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static DecodedImage? Decode(byte[] data, out string? error)
    {
        // Failures that Read foresees come back as null with their own text; the exceptions listed
        // here cover bad slices and corrupt compressed data. Other exception types still reach the
        // caller.
        try { return Read(data, out error); }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "damaged PNG data";
            return null;
        }
    }

    private static DecodedImage? Read(byte[] data, out string? error)
    {
        error = null;
        if (!IsPng(data)) { error = "not a PNG file"; return null; }
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        int at = 8;
        bool end = false;
        // The smallest chunk is 12 bytes: length, type and checksum at 4 bytes each. A shorter
        // tail ends the loop without an error.
        while (!end && at + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            // 12L makes the sum 64-bit, so a length near the int maximum cannot wrap round and
            // pass. A length with its top bit set reads as negative.
            if (len < 0 || at + 12L + len > data.Length) { error = "chunk runs past the end"; return null; }
            var type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            var body = data.AsSpan(at + 8, len);
            switch (type)
            {
                case 0x49484452: // IHDR
                    if (len < 13) { error = "short header"; return null; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) { error = "unknown compression, filter or interlace method"; return null; }
                    break;
                case 0x504C5445: palette = body.ToArray(); break; // PLTE
                case 0x74524E53: trns = body.ToArray(); break;    // tRNS
                // The compressed stream may be split between chunks at any byte, so the bodies are
                // joined before inflating. Chunk types without a case are skipped.
                case 0x49444154: idat.Write(body); break;         // IDAT
                case 0x49454E44: end = true; break;               // IEND
            }
            at += 12 + len;
        }
        // Without a header chunk width and height are still 0, so that case ends here too. The
        // check precedes every allocation sized from the header.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            error = "missing or oversized image header";
            return null;
        }
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthOk) { error = "unknown colour type or bit depth"; return null; }
        if (colour == 3 && (palette == null || palette.Length < 3)) { error = "palette missing"; return null; }

        int bitsPerPixel = channels * depth;
        // Distance in bytes to the left neighbour used by the row filters: 3 for 8-bit RGB. For
        // 1-bit grey the division gives 0, and a byte would then refer to itself, hence the
        // minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var passes = interlace == 1 ? Adam7 : NoInterlace;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the columns x0, x0 + dx, ... inside the image, rounding up. For x0 = 4, dx =
            // 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0, an empty pass.
            long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // A row is one filter byte plus its samples packed into whole bytes: 10 pixels of 1
            // bit take 1 + 2 bytes.
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full; 0 means the stream ended early.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) { error = "image data cut short"; return null; }
                got += n;
            }
        }

        var rgba = new byte[(long)width * height * 4];
        int offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bitsPerPixel + 7) / 8;
            // Each pass is filtered as an image of its own, so its first row needs an all-zero row
            // above it. The two buffers swap roles after each row.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                int filter = raw[offset];
                Array.Copy(raw, offset + 1, cur, 0, stride);
                offset += 1 + stride;
                if (!Unfilter(filter, cur, prev, bpp)) { error = "unknown row filter"; return null; }
                // Places a pass pixel in the full image: in the pass (4, 0, 8, 8), x = 1, y = 1
                // lands in column 12, row 8.
                for (int x = 0; x < pw; x++)
                    Pixel(cur, x, depth, colour, palette, trns, rgba, ((y0 + y * dy) * width + x0 + x * dx) * 4);
                (prev, cur) = (cur, prev);
            }
        }
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>
    /// Each entry is first column, first row, column step, row step.
    /// </summary>
    private static readonly (int, int, int, int)[] NoInterlace = [(0, 0, 1, 1)];
    private static readonly (int, int, int, int)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Undoes the filter in place, with byte sums wrapping at 256. It runs left to right because
    /// cur[i - bpp] must already be restored when it is read.
    /// </summary>
    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Sample <paramref name="index"/> of a row: the value at its bit depth (16-bit samples keep their high byte).</summary>
    private static int Sample(byte[] row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => row[index * 2],
        _ => (row[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    private static int Sample16(byte[] row, int index) => row[index * 2] << 8 | row[index * 2 + 1];

    private static void Pixel(byte[] row, int x, int depth, int colour, byte[]? palette, byte[]? trns, byte[] rgba, int o)
    {
        byte r, g, b, a = 255;
        switch (colour)
        {
            case 0:
            {
                // Packed samples start at the high bits: index 5 at depth 2 is in byte 1, shifted
                // right by 8 - 2 - 2 = 4 and masked with 3.
                int v = Sample(row, x, depth);
                r = g = b = Scale(v, depth);
                // The key is stored at the image's own depth, so it is compared with the sample
                // before scaling, and with both bytes at 16 bits.
                if (trns is { Length: >= 2 } && (depth == 16 ? Sample16(row, x) : v) == (trns[0] << 8 | trns[1])) a = 0;
                break;
            }
            case 2:
                r = (byte)Sample(row, x * 3, depth); g = (byte)Sample(row, x * 3 + 1, depth); b = (byte)Sample(row, x * 3 + 2, depth);
                if (trns is { Length: >= 6 })
                {
                    bool key = depth == 16
                        ? Sample16(row, x * 3) == (trns[0] << 8 | trns[1]) && Sample16(row, x * 3 + 1) == (trns[2] << 8 | trns[3]) && Sample16(row, x * 3 + 2) == (trns[4] << 8 | trns[5])
                        : r == trns[1] && g == trns[3] && b == trns[5];
                    if (key) a = 0;
                }
                break;
            case 3:
            {
                int i = Sample(row, x, depth);
                // Index 2 needs bytes 6 to 8 of the palette; an index past its end gives black.
                if (i * 3 + 2 < palette!.Length) { r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2]; }
                else r = g = b = 0;
                // The table may be shorter than the palette; the remaining entries stay opaque.
                if (trns != null && i < trns.Length) a = trns[i];
                break;
            }
            case 4:
                r = g = b = (byte)Sample(row, x * 2, depth);
                a = (byte)Sample(row, x * 2 + 1, depth);
                break;
            // Only colour type 6 gets here, as Read has turned away the unknown ones.
            default:
                r = (byte)Sample(row, x * 4, depth); g = (byte)Sample(row, x * 4 + 1, depth);
                b = (byte)Sample(row, x * 4 + 2, depth); a = (byte)Sample(row, x * 4 + 3, depth);
                break;
        }
        rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
    }

    /// <summary>A grey sample of 1, 2 or 4 bits stretched to 0..255.</summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        1 => (byte)(v * 255),
        2 => (byte)(v * 85),
        4 => (byte)(v * 17),
        _ => (byte)v,
    };
}
