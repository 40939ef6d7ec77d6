using System.Globalization;
using System.Text.RegularExpressions;

namespace Client.Tests.App;

/// <summary>
/// The sample shop's recycling grid of 10,000 goods in the real player's window: a pointer drag made
/// with xdotool scrolls it and it glides on, slowing, after the release; the capture shows other cells;
/// the wheel moves it too. The shop's script prints the list's speed and first item while it moves.
/// </summary>
public sealed partial class ShopListWindowTests() : WindowPlayerTest("s4mpleGm", "gmS4lt7")
{
    [GeneratedRegex(@"ShopView: moving (\d+) top (\d+)")]
    private static partial Regex Moving();

    private static readonly Engine.Color32 ShopBackground = new(0x5B, 0x2C, 0x83, 0xFF);

    [Fact]
    public void ADragScrollsTheShopListWhichGlidesAndSlowsAndTheWheelMovesIt()
    {
        if (!CanDrive()) return;
        StartSamplePlayer();
        var player = Player!;
        LogIn();
        player.WaitForLine("launcher.lua: MainUI entered", "the main module");
        var window = WindowOf(player);
        var size = XwdImage.Capture(window);
        int X(double f) => (int)(size.Width * f);
        int Y(double f) => (int)(size.Height * f);
        Until(() => PlayerProcess.Xdo("mousemove", "--window", window, $"{X(0.5)}", $"{Y(0.7)}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1"),
            "ShopView: 10000 goods", "the shop with its goods");
        var before = Settled(window);

        // A quick upward drag from the lower part of the list to its upper part, then the release.
        int mark = player.Lines.Length;
        var drag = new List<string> { "mousemove", "--window", window, $"{X(0.5)}", $"{Y(0.7)}", "sleep", "0.1", "mousedown", "1" };
        for (int i = 1; i <= 8; i++) drag.AddRange(["sleep", "0.02", "mousemove", "--window", window, $"{X(0.5)}", $"{Y(0.7 - 0.05 * i)}"]);
        drag.AddRange(["mouseup", "1"]);
        PlayerProcess.Xdo([.. drag]);
        var after = Settled(window);

        var glide = Reports(player.Lines[mark..]);
        Assert.True(glide.Count >= 3, $"the list reported its movement:\n{string.Join("\n", player.Lines[mark..])}");
        int peak = glide.FindIndex(r => r.speed == glide.Max(g => g.speed));
        var slowing = glide[peak..].Select(r => r.speed).ToList();
        Assert.True(slowing.Count >= 2 && slowing[^1] < slowing[0] / 2, $"it slows after the release: {string.Join(", ", slowing)}");
        int top = glide[^1].top;
        Assert.True(top > 0, "other goods are shown at the top");
        Assert.True(Differing(before, after) > 2000, "the capture shows other cells");

        mark = player.Lines.Length;
        Until(() => PlayerProcess.Xdo("mousemove", "--window", window, $"{X(0.5)}", $"{Y(0.5)}", "click", "--repeat", "6", "--delay", "30", "5"),
            "", "the wheel", l => Moving().Match(l) is { Success: true } m && int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > top);
        Assert.DoesNotContain(player.Lines, l => l.Contains("Lua error", StringComparison.Ordinal));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private static List<(int speed, int top)> Reports(IEnumerable<string> lines) =>
        lines.Select(l => Moving().Match(l)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();

    private XwdImage Settled(string window)
    {
        var image = CaptureWhenQuiet(window);
        Assert.True(image.Count(0, 0.1, 0.3, 0.7, ShopBackground) > 0, "the shop shows");
        return image;
    }

    /// <summary>Pixels of the list's area that differ clearly between two captures.</summary>
    private static int Differing(XwdImage a, XwdImage b) => a.Differing(b, 0.15, 0.85, 0.25, 0.75);
}
