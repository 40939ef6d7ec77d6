using System.Globalization;
using Engine;

namespace Client.Tests.App;

/// <summary>
/// The sample controls screen in the real player's window, worked by a real pointer and keyboard
/// (xdotool through the X test extension): a click, typing, a slider drag and the wheel.
/// </summary>
public sealed class ControlsWindowTests() : WindowPlayerTest("ctrlPass", "ctlSalt")
{
    private string _window = "";
    private (int w, int h) _size;

    [Fact]
    public void ThePointerAndKeyboardWorkTheSampleControls()
    {
        if (!CanDrive()) return;
        var data = StartSamplePlayer();
        LogIn();
        Player!.WaitForLine(l => l.Contains("launcher.lua: MainUI entered", StringComparison.Ordinal), "the main module");
        _window = WindowOf(Player);
        var geometry = PlayerProcess.Xdo("getwindowgeometry", "--shell", _window);
        _size = (Read(geometry, "WIDTH"), Read(geometry, "HEIGHT"));
        // The sample opens on its main module, whose "Controls" button opens the controls screen.
        Until(() => { Press(0.5, 0.15); Release(0.5, 0.15); }, "controls: open", "the controls screen");

        // The button: pressed and released until its hook logs (a click between two polls is missed).
        Until(() => { Press(0.5, 0.82); Release(0.5, 0.82); }, "controls: button clicked", "the button's hook");

        // The input field: focused by a click, then typed into; Enter ends the edit and takes the shot.
        Press(0.5, 0.51);
        Release(0.5, 0.51);
        PlayerProcess.Xdo("type", "--delay", "120", "abc123");
        Until(() => PlayerProcess.Xdo("keydown", "Return", "sleep", "0.15", "keyup", "Return"), "controls: input abc123", "the end of the edit");

        // The slider: its handle (at 0.2) dragged to the right.
        Press(0.308, 0.61);
        for (int i = 1; i <= 6; i++) Move(0.33 + 0.06 * i, 0.61);
        Release(0.69, 0.61);
        var slid = Player.WaitForLine(l => l.StartsWith("controls: slider ", StringComparison.Ordinal), "the slider's hook");
        Assert.True(Value(Player.Lines.Last(l => l.StartsWith("controls: slider ", StringComparison.Ordinal))) > 0.5, slid);

        // The wheel over the grid moves the content up: its vertical position falls from 1.
        Move(0.5, 0.24);
        Until(() => PlayerProcess.Xdo("click", "--repeat", "3", "--delay", "80", "5"),
            "", "the scroll rect to move", test: l => l.StartsWith("controls: scroll ", StringComparison.Ordinal) && Value(l) < 0.99);

        // The shot taken when the edit ended: the typed text in the field, the button's colour.
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(data, "controls.png")));
        Assert.NotNull(shot);
        int dark = Count(shot, 0.18, 0.82, 0.48, 0.54, c => c.r < 70 && c.g < 70 && c.b < 70);
        Assert.True(dark > 150, $"typed text pixels in the field: {dark}");
        int blue = Count(shot, 0.35, 0.65, 0.79, 0.85, c => c.b > 170 && c.r < 90 && c.g is > 90 and < 150);
        Assert.True(blue > 2000, $"button pixels: {blue}");
        Assert.False(Player.HasExited);
    }

    private static int Read(string shell, string key) =>
        int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);

    private static float Value(string line) => float.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>Window pixels of a point given as fractions of the screen, from the bottom left.</summary>
    private string[] At(double fx, double fy) =>
    [
        ((int)(fx * _size.w)).ToString(CultureInfo.InvariantCulture),
        ((int)((1 - fy) * _size.h)).ToString(CultureInfo.InvariantCulture),
    ];

    private void Move(double fx, double fy) => PlayerProcess.Xdo(["mousemove", "--window", _window, .. At(fx, fy), "sleep", "0.08"]);

    private void Press(double fx, double fy) => PlayerProcess.Xdo(["mousemove", "--window", _window, .. At(fx, fy), "sleep", "0.1", "mousedown", "1", "sleep", "0.15"]);

    private void Release(double fx, double fy) => PlayerProcess.Xdo(["mousemove", "--window", _window, .. At(fx, fy), "sleep", "0.1", "mouseup", "1", "sleep", "0.15"]);
}
