using System.Diagnostics;
using Engine;

namespace Client.Tests.App;

/// <summary>Runs the desktop player in a real window (a virtual display in CI) and reads its screenshot.</summary>
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("player-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task StartScreenShowsWithItsChineseLine()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY for the window (./test.sh runs the tests under xvfb-run)");
            return;
        }
        var shot = Path.Combine(_dir, "start.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("src/Client.App", "Client.App"));
        foreach (var a in new[] { "--frames", "30", "--screenshot", shot, "--data", Path.Combine(_dir, "data"), "--temp", Path.Combine(_dir, "tmp") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("player did not quit"); }
        Assert.True(p.ExitCode == 0, await stderr);

        var image = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        int w = image.width, h = image.height;
        Assert.True(h > w, $"portrait frame expected, got {w} x {h}");

        // Regions of the start screen as fractions of the frame, from the bottom left.
        var background = image.GetPixel32(w / 20, h / 20);
        Assert.Equal(new Color32(0x14, 0x21, 0x3D, 0xFF), background);
        int orange = WindowPlayerTest.Count(image, 0.1, 0.9, 0.56, 0.66, c => c.r > 200 && c.g is > 120 and < 200 && c.b < 80);
        Assert.True(orange > 200, $"title pixels: {orange}");
        // The Chinese line sits left of the centre; its glyphs are white on the background.
        int chinese = WindowPlayerTest.Count(image, 0.3, 0.5, 0.215, 0.26, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(chinese > 100, $"Chinese text pixels: {chinese}");
    }
}
