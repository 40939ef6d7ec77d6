/*
 * Builds the atlas PNG and its JSON entries in two passes. Pack first decodes and places every
 * picture, because the atlas height is known only after the last row, and then copies pixels and
 * writes entries. The images and places lists run in parallel: one index means the same picture in
 * both, and is also the id written. A malformed list or an unusable picture ends in a
 * BuildException that names the source.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Packs the pictures a ".spriteasset" source lists ({"pictures": ["fire_1.png", ...]}, paths
/// beside it) into one atlas picture, in rows, and writes the sprite asset's entries: each
/// picture's file name and its rect in atlas pixels from the bottom-left, in the listed order.
/// </summary>
internal static class SpriteAssetPacker
{
    /// <summary>
    /// Empty pixels kept to the right of and below each picture; they count when placing, but the
    /// written rect leaves them out.
    /// </summary>
    private const int Padding = 2;

    public static (byte[] Png, byte[] Entries) Pack(string folder, string sourcePath, byte[] source)
    {
        List<string> pictures;
        try
        {
            using var doc = JsonDocument.Parse(source);
            // ToList has to run here, while the document is still open and the catch below
            // applies. A null element becomes an empty name, which the folder check then refuses.
            pictures = doc.RootElement.GetProperty("pictures").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new BuildException($"{sourcePath}: a sprite asset is JSON with a \"pictures\" list ({e.Message})");
        }
        if (pictures.Count == 0) throw new BuildException($"{sourcePath}: the sprite asset lists no pictures");

        var images = new List<(string Name, Texture2D Image)>();
        foreach (var p in pictures)
        {
            var full = Path.GetFullPath(Path.Combine(folder, p));
            // The added separator keeps a sibling folder "art2" from passing as inside "art";
            // paths that climb out with ".." fail too, while subfolders pass.
            if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                throw new BuildException($"{sourcePath}: no picture {p} beside it");
            var image = Texture2D.FromImageBytes(File.ReadAllBytes(full), p, out var error)
                ?? throw new BuildException($"{sourcePath}: {p} is no picture ({error})");
            images.Add((Path.GetFileNameWithoutExtension(p), image));
        }

        // Rows as wide as a square of the total area allows, at least the widest picture.
        long area = images.Sum(i => (long)(i.Image.width + Padding) * (i.Image.height + Padding));
        // Including the widest padded picture means any picture fits a row of its own, so the
        // first one never wraps. Two 30x30 pictures give an area of 2048, a root rounded up to 46
        // and a width of 64.
        int width = NextPow2(Math.Max(images.Max(i => i.Image.width + Padding), (int)Math.Ceiling(Math.Sqrt(area))));
        var places = new List<(int X, int Top)>();
        int x = 0, top = 0, rowHeight = 0;
        foreach (var (_, image) in images)
        {
            if (x + image.width + Padding > width)
            {
                x = 0;
                top += rowHeight;
                rowHeight = 0;
            }
            places.Add((x, top));
            x += image.width + Padding;
            rowHeight = Math.Max(rowHeight, image.height + Padding);
        }
        int height = NextPow2(top + rowHeight);

        var atlas = new byte[width * height * 4];
        var json = new StringBuilder("{\"sprites\":[");
        for (int i = 0; i < images.Count; i++)
        {
            var (name, image) = images[i];
            var (px, ptop) = places[i];
            var src = image.Rgba;
            for (int row = 0; row < image.height; row++)
                src.Slice(row * image.width * 4, image.width * 4).CopyTo(atlas.AsSpan(((ptop + row) * width + px) * 4));
            // Placement counts from the top, the rect from the bottom. In an atlas 32 high, a
            // 30-high picture at top 0 gets bottom 2.
            int bottom = height - ptop - image.height;
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture, $"{{\"id\":{i},\"name\":{JsonSerializer.Serialize(name)},\"rect\":[{px},{bottom},{image.width},{image.height}],\"pivot\":[0.5,0.5]}}");
        }
        json.Append("]}");
        return (PngEncoder.Encode(width, height, atlas), Encoding.UTF8.GetBytes(json.ToString()));
    }

    private static int NextPow2(int v)
    {
        // Smallest power of two not below v: 46 gives 64, 64 stays 64.
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
