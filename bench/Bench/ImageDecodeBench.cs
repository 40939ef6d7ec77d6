using Bench.Baseline;
using Engine;

namespace Bench;

/// <summary>
/// Decoding pictures: the engine's decoder (StbImageSharp behind the header limits and the inflate
/// bound) against the hand-written PNG reader it replaced, on the sample's largest PNG, on a
/// 1024 x 1024 picture of noise and gradients, and the sample's JPEG banner (ours only).
/// </summary>
public sealed class ImageDecodeBench : BenchCase
{
    public override string Name => "image";

    public override void Run()
    {
        var sample = Path.Combine(RepoRoot(), "samples/Content/Sources/Product/UI/Login");
        var loginBg = File.ReadAllBytes(Path.Combine(sample, "login_bg.png"));
        var banner = File.ReadAllBytes(Path.Combine(sample, "login_banner.jpg"));
        var large = LargePng();

        var suite = new Suite();
        Add(suite, "login_bg.png 32 x 56", loginBg, 2000);
        Add(suite, "1024 x 1024 PNG", large, 3);
        suite.Add("ours: login_banner.jpg 96 x 48", 1000, () =>
        {
            for (int i = 0; i < 1000; i++) Check(Texture2D.FromImageBytes(banner));
        });
        suite.Run(11);
        suite.Ratio("login_bg.png, ours / hand-written", "ours: login_bg.png 32 x 56", "hand-written: login_bg.png 32 x 56");
        suite.Ratio("1024 x 1024 PNG, ours / hand-written", "ours: 1024 x 1024 PNG", "hand-written: 1024 x 1024 PNG");
    }

    private static void Add(Suite suite, string label, byte[] png, int count)
    {
        suite.Add("ours: " + label, count, () =>
        {
            for (int i = 0; i < count; i++) Check(Texture2D.FromImageBytes(png));
        });
        suite.Add("hand-written: " + label, count, () =>
        {
            for (int i = 0; i < count; i++) Check(HandWrittenPngDecoder.Decode(png, out _));
        });
    }

    private static void Check(object? decoded)
    {
        if (decoded == null) throw new InvalidOperationException("the picture did not decode");
    }

    /// <summary>Half noise, half smooth gradients: a file that neither compresses to nothing nor not at all.</summary>
    private static byte[] LargePng()
    {
        const int side = 1024;
        var rgba = new byte[side * side * 4];
        var random = new Random(7);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = (y * side + x) * 4;
                if (y < side / 2) random.NextBytes(rgba.AsSpan(i, 3));
                else { rgba[i] = (byte)x; rgba[i + 1] = (byte)y; rgba[i + 2] = (byte)(x ^ y); }
                rgba[i + 3] = 255;
            }
        return PngEncoder.Encode(side, side, rgba);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
