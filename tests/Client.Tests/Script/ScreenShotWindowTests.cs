/*
 * Takes a screenshot from a real window and compares it with a direct capture of the same frame.
 * The callback given to WindowHost.Run sets up a camera on the first frame, captures on the fourth
 * and quits; the assertions run after the loop has returned, on values carried out through
 * captured locals.
 */
using Client.Library;
using Engine;
using Engine.Testing;

namespace Client.Tests.Script;

public sealed class ScreenShotWindowTests : FolderTest
{
    [WindowFact]
    public void ScreenShotOfTheWindowIsAQuarterOfItsSizeAtPowerTwo()
    {
        var path = Path.Combine(AppPaths.persistentDataPath, "shot.png");
        PixelImage? frame = null;
        (int w, int h) screen = default;
        int frames = 0;
        WindowHost.Run(new WindowOptions { Title = "screenshot test", TargetFps = 0 }, () =>
        {
            if (++frames == 1)
            {
                var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.backgroundColor = new Color(0.2f, 0.6f, 0.4f);
            }
            if (frames == 4)
            {
                // The reference capture and the screenshot are taken in the same callback, so both
                // show the same picture.
                frame = FrameLoop.Renderer!.CaptureFrame();
                screen = (Screen.width, Screen.height);
                Utils.ScreenShotToPNG(2, path);
                // Without this the loop would keep running and the assertions below would not be
                // reached.
                Application.Quit();
            }
        });
        Assert.NotNull(frame);
        var shot = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.NotNull(shot);
        Assert.Equal(screen, (frame!.Width, frame.Height));
        // Power 2 halves each side twice, hence a quarter; integer division drops any remainder.
        Assert.Equal((screen.w / 4, screen.h / 4), (shot.width, shot.height));
        var expected = frame[frame.Width / 2, frame.Height / 2];
        var got = shot.GetPixel32(shot.width / 2, shot.height / 2);
        // Compares the centre pixels with a tolerance of 3 per channel, leaving room for rounding.
        Assert.True(Math.Abs(expected.r - got.r) < 4 && Math.Abs(expected.g - got.g) < 4 && Math.Abs(expected.b - got.b) < 4,
            $"centre of the shot is {got}, of the frame {expected}");
        // Two equally black images would pass the comparison above. The background has green 0.6
        // and red 0.2, about 153 and 51 of 255, so a gap above 60 shows that the camera really
        // drew.
        Assert.True(got.g > got.r + 60, $"the camera's background shows: {got}");
    }
}
