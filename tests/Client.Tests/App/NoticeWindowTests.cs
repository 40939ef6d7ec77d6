using Engine;

namespace Client.Tests.App;

/// <summary>The sample launcher's notice panel popping open with the window open animation, in the real player.</summary>
[Collection(AloneCollection.Name)]
public sealed class NoticeWindowTests() : WindowPlayerTest("notePass", "ntcSalt")
{
    // The panel's rect (400 x 600 in the middle of 640 x 1136) as fractions of the screen, from the bottom left.
    private const double X0 = 120 / 640.0, X1 = 520 / 640.0, Y0 = 268 / 1136.0, Y1 = 868 / 1136.0;

    private static bool Orange(Color32 c) => c.r > 220 && c.g is > 80 and < 120 && c.b < 50;

    [Fact]
    public void TheNoticePopsOpenAndEndsAtFullScale()
    {
        if (!CanDrive()) return;
        var data = StartSamplePlayer();
        LogIn();
        Player!.WaitForLine("notice: open", "the notice to open");

        var opening = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(data, "notice-opening.png")));
        var open = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(data, "notice-open.png")));
        Assert.NotNull(opening);
        Assert.NotNull(open);

        // Open: the panel's own colour fills its rect (but for the title) and stops at its edges.
        double area = (X1 - X0) * open.width * (Y1 - Y0) * open.height;
        int inside = Count(open, X0 + 0.01, X1 - 0.01, Y0 + 0.01, Y1 - 0.01, Orange);
        Assert.True(inside > area * 0.85, $"full panel pixels: {inside} of {area:0}");
        int beyond = Count(open, X0 - 0.03, X0 - 0.01, Y0, Y1, Orange) + Count(open, X0, X1, Y1 + 0.01, Y1 + 0.03, Orange);
        Assert.Equal(0, beyond);
        // Opening: still fading in (and scaled), so the shot differs and the full colour is not there yet.
        int early = Count(opening, X0 + 0.01, X1 - 0.01, Y0 + 0.01, Y1 - 0.01, Orange);
        Assert.True(early < inside / 2, $"the opening shot already shows {early} full panel pixels (open: {inside})");
        int faint = Count(opening, 0.45, 0.55, 0.45, 0.55, c => c.r > c.b + 40);
        Assert.True(faint > 0, "the opening shot shows the panel fading in");
    }
}
