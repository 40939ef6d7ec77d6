/*
 * Gives a test a private source tree and output folder under one temporary directory, and builds
 * the one into the other. Tests chain Add calls, then call Build when success is expected, or Run
 * when the exit code or messages matter. Built and OutDir then lead to the results, and Dispose
 * removes the directory.
 */
using System.Text;
using ContentBuilder;

namespace Client.Tests.Res;

/// <summary>A content tree in a temporary folder, built by the real content builder into a streaming folder.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters give the 16 bytes the builder demands; tests decode with this same
    /// key.
    /// </summary>
    public static readonly byte[] DataKey = Encoding.ASCII.GetBytes("0123456789abcdef");

    private readonly TempFolder _dir = new();

    public string SourceRoot => Path.Combine(_dir.Path, "src");
    public string OutDir => Path.Combine(_dir.Path, "streaming");
    public string Root => _dir.Path;

    public ContentFixture Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public ContentFixture Add(string path, byte[] data)
    {
        _dir.Write(Path.Combine("src", path), data);
        return this;
    }

    /// <summary>Runs the builder as its command line does; gives the exit code and what it printed.</summary>
    /// <summary>The sample's templates of the framework's own overlays (masks, message box, toast, busy indicator) and their scripts.</summary>
    public ContentFixture AddOverlayTemplates()
    {
        // The relative path serves both for finding the samples and as the target in the tree, so
        // asset paths inside the templates still match.
        const string Ui = "Sources/Product/UI/Common/";
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "samples/Content", Ui), "*.prefab"))
            Add(Ui + Path.GetFileName(file), File.ReadAllBytes(file));
        foreach (var script in new[] { "ItemSlot.lua", "ShopItems.lua", "LoadUIView.lua" })
            Add("Sources/Product/Lua/" + script, File.ReadAllBytes(Path.Combine(RepoPaths.Root, "samples/Content/Sources/Product/Lua", script)));
        return this;
    }

    /// <summary>
    /// Without settings the option is left out and the builder uses its defaults. Given settings go
    /// through a JSON file beside the source tree, rewritten on every run, so they are read back as
    /// from a real command line.
    /// </summary>
    public (int Code, string Output, string Error) Run(BuildSettings? settings = null, byte[]? key = null, string? outDir = null)
    {
        var args = new List<string> { "--source", SourceRoot, "--out", outDir ?? OutDir, "--data-key", Convert.ToBase64String(key ?? DataKey) };
        if (settings != null)
        {
            var file = Path.Combine(_dir.Path, "settings.json");
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(settings));
            args.AddRange(["--settings", file]);
        }
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BuildCommand.Run([.. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Builds and fails the test when the builder refuses.</summary>
    public ContentFixture Build(BuildSettings? settings = null)
    {
        var (code, _, error) = Run(settings);
        Assert.True(code == 0, error);
        return this;
    }

    public byte[] Built(string relative) => File.ReadAllBytes(Path.Combine(OutDir, relative));

    /// <summary>A one-colour PNG.</summary>
    public static byte[] Png(int width, int height)
    {
        static byte[] Chunk(string type, byte[] data)
        {
            var t = Encoding.ASCII.GetBytes(type);
            // A PNG chunk's checksum covers type and data but not the length, so the empty IEND
            // chunk is summed over its four type bytes.
            var crc = Crc([.. t, .. data]);
            return [.. BigEndian(data.Length), .. t, .. data, .. BigEndian((int)crc)];
        }
        static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte, 0 for none, so a row takes 1 + 4 * width
            // bytes: 33 for width 8.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([200, 100, 50, 255]);
        }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, as closing writes the last block and
        // checksum; leaveOpen keeps z usable.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        // After the size come bit depth 8, colour type 6 (RGBA), then the standard compression and
        // filter methods and no interlacing.
        byte[] ihdr = [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0];
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit: it starts from all ones and is inverted
    /// at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    public void Dispose() => _dir.Dispose();
}
