/*
 * Builds damaged image and sound files in memory and loads them through a real bundle round trip.
 * The table of cases yields functions that make the bytes, by cutting a good file, patching fields
 * in its header or writing junk after a signature. The one test method wraps the result in a
 * bundle entry, loads it, and checks the null result, the single logged error and the bytes
 * allocated. Building the file and the bundle must stay outside the measured stretch, since some
 * cases allocate far more than the limit themselves.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>
/// Damaged and hostile images and sounds in a bundle: each loads as null with the asset's clean
/// error, no decoder exception escapes, and no buffer sized from a lying header is allocated.
/// </summary>
public sealed class DamagedMediaTests : EngineWorldTest
{
    /// <summary>Far below the 64 MiB the largest allowed picture needs: refused files allocate next to nothing.</summary>
    private const long AllocationLimit = 4L << 20;

    /// <summary>
    /// Noise seeded by the width gives the same picture on each run and hardly compresses: 64 x 64
    /// pixels are 16,384 raw bytes, so a cut at 600 bytes falls well inside the image data.
    /// </summary>
    private static byte[] GoodPng(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w).NextBytes(rgba);
        return PngEncoder.Encode(w, h, rgba);
    }

    /// <summary>
    /// Encodes a blank 16 x 16 RGBA picture with the given writer call; the callers' lambdas must
    /// therefore pass 16 x 16 as the size.
    /// </summary>
    private static byte[] Written(Action<StbImageWriteSharp.ImageWriter, byte[], Stream> write)
    {
        var rgba = new byte[16 * 16 * 4];
        using var ms = new MemoryStream();
        write(new StbImageWriteSharp.ImageWriter(), rgba, ms);
        return ms.ToArray();
    }

    private static byte[] Jpeg() => Written((w, p, s) => w.WriteJpg(p, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 90));
    private static byte[] Bmp() => Written((w, p, s) => w.WriteBmp(p, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));

    /// <summary>
    /// Changes a clone, so the array handed in stays as it was, even if its owner uses it again.
    /// </summary>
    private static byte[] Patch(byte[] file, Action<byte[]> change)
    {
        var copy = (byte[])file.Clone();
        change(copy);
        return copy;
    }

    /// <summary>A PNG whose header says 16 x 16 but whose image data inflates to 64 MiB.</summary>
    private static byte[] PngBomb()
    {
        // The good PNG lends its header and its end chunk; the image data between them is
        // replaced. A 16 x 16 RGBA picture at 8 bits inflates to 16 * (1 + 64) = 1,040 bytes,
        // against the 67,108,864 written here.
        var png = GoodPng(16, 16);
        using var packed = new MemoryStream();
        // Disposing the compressor writes out its last block and checksum, so it has to close
        // before the packed bytes are read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) z.Write(zeros);
        }
        var idat = packed.ToArray();
        using var file = new MemoryStream();
        // 8 bytes of signature, then the header chunk: 4 length, 4 type, 13 data and 4 checksum,
        // 33 in all.
        file.Write(png, 0, 33); // signature and header
        var head = new byte[8];
        // A PNG chunk starts with its big-endian data length, which does not count the type or the
        // checksum. It is correct here, so the decoder gets as far as inflating.
        BinaryPrimitives.WriteInt32BigEndian(head, idat.Length);
        "IDAT"u8.CopyTo(head.AsSpan(4));
        file.Write(head);
        file.Write(idat);
        file.Write(new byte[4]); // checksum, unchecked
        // The end chunk has no data, so it is 12 bytes: length, type and checksum.
        file.Write(png.AsSpan(png.Length - 12));
        return file.ToArray();
    }

    /// <summary>
    /// With no change given, this is a plain copy of a good half-second tone.
    /// </summary>
    private static byte[] Wav(Action<byte[]>? change = null) => Patch(SoundFiles.Wav(0.5), b => change?.Invoke(b));

    /// <summary>
    /// The patches rely on fixed header offsets: PNG width and height at 16 and 20, big-endian; BMP
    /// at 18 and 22, little-endian; WAV format code at 20, channels at 22, sample rate at 24 and
    /// data size at 40. A test file with another header layout would be damaged in the wrong place.
    /// </summary>
    public static TheoryData<string, string, string, Func<byte[]>> Cases => new()
    {
        // name, kind, encoding (sounds), file
        { "a PNG cut in half", "image", "", () => GoodPng(64, 64)[..600] },
        { "a PNG signature over junk", "image", "", () => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[200]] },
        { "a PNG declaring 100,000 x 100,000 pixels", "image", "", () => Patch(GoodPng(8, 8), b => { BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 100_000); BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 100_000); }) },
        { "a PNG inflating to 64 MiB behind a 16 x 16 header", "image", "", PngBomb },
        { "a JPEG declaring 60,000 x 60,000 pixels", "image", "", () => Patch(Jpeg(), b =>
            {
                // Finds the baseline frame header. After the 2-byte marker come 2 bytes of length
                // and 1 of precision, so height lies at +5 and width at +7, both 16-bit and
                // big-endian; 60,000 still fits.
                int sof = b.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 5), 60_000);
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 7), 60_000);
            }) },
        { "a JPEG cut after its header", "image", "", () => Jpeg()[..200] },
        { "a BMP declaring 100,000 x 100,000 pixels", "image", "", () => Patch(Bmp(), b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 100_000); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 100_000); }) },
        { "a GIF declaring 65,535 x 65,535 pixels", "image", "", () => [.. "GIF89a"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0x80, 0, 0, 255, 255, 255, 0, 0, 0, 0x2C, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 2, 2, 0x44, 1, 0, 0x3B] },
        { "a Photoshop file", "image", "", () => [.. "8BPS"u8, .. new byte[60]] },
        { "junk with no signature (read as TGA)", "image", "", () => [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 37))] },
        { "a WAV whose data chunk runs past the end", "sound", "wav", () => SoundFiles.Wav(0.5)[..2000] },
        { "a WAV declaring a 4 GiB data chunk", "sound", "wav", () => Wav(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), uint.MaxValue)) },
        { "a RIFF file that is no WAVE", "sound", "wav", () => Wav(b => "AVI "u8.CopyTo(b.AsSpan(8))) },
        { "a WAV of 0 channels", "sound", "wav", () => Wav(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 0)) },
        { "a WAV of 65,535 channels", "sound", "wav", () => Wav(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 65_535)) },
        { "a WAV at 2,147,483,647 Hz", "sound", "wav", () => Wav(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), int.MaxValue)) },
        { "a compressed WAV (ADPCM)", "sound", "wav", () => Wav(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 2)) },
        { "an Ogg file cut in half", "sound", "ogg", () => { var f = SoundFiles.Fixture("tone.ogg"); return f[..(f.Length / 2)]; } },
        { "an Ogg signature over junk", "sound", "ogg", () => [.. "OggS"u8, .. new byte[300]] },
        { "an Ogg file with a damaged first page", "sound", "ogg", () => Patch(SoundFiles.Fixture("tone.ogg"), b => { for (int i = 30; i < 58; i++) b[i] ^= 0x5A; }) },
        { "an MP3 file", "sound", "mp3", () => [0xFF, 0xFB, 0x90, 0x64, .. new byte[400]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GivesTheAssetsCleanErrorAndNothingElse(string name, string kind, string encoding, Func<byte[]> make)
    {
        var file = make();
        // Pictures share one .png path whatever their bytes hold, while a sound's extension
        // follows its encoding.
        var path = $"Sources/Product/Damaged/{(kind == "image" ? "picture.png" : "sound." + encoding)}";
        var entry = new BundleEntry
        {
            Path = path, Name = BundleEntry.ShortName(path),
            Type = kind == "image" ? AssetCodecs.Texture : AssetCodecs.Audio,
            Payload = kind == "image" ? file : AssetCodecs.EncodeAudio(encoding, file),
        };
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write("damaged", [entry]))!;
        var type = kind == "image" ? typeof(Texture2D) : typeof(AudioClip);

        // This counter covers the current thread and only grows, so a large buffer counts even if
        // it has been collected by the time of the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = bundle.LoadAsset(entry.Name, type);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(loaded);
        // Exactly one error: a second message for the same failure would fail the test too.
        var error = Assert.Single(Logs.Errors);
        Assert.StartsWith($"The asset '{path}' in the AssetBundle 'damaged' cannot be read: ", error);
        Assert.True(allocated < AllocationLimit, $"{name}: {allocated} bytes allocated ({error})");
        bundle.Unload(true);
    }
}
