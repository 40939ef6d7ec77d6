/*
 * Prepares the frame loop, then drives the client by one of two routes until it ends. Run resets
 * the loop and registers the scenes before either route loads the first one. Without a window,
 * this code steps, counts and paces the frames itself; with one, WindowHost.Run gets a callback
 * that counts calls and asks to quit at the limit.
 */
using System.Diagnostics;
using Client.Library;
using Engine;

namespace Client.App;

/// <summary>Runs the client: the first scene, then frames until the window closes or the game quits.</summary>
public static class Player
{
    public static int Run(PlayerOptions options)
    {
        FrameLoop.Reset(new RealClock());
        ClientScenes.Register();
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(PlayerOptions options)
    {
        Scenes.Load(ClientScenes.First);
        var pace = Stopwatch.StartNew();
        int frames = 0;
        // With no frame limit the pattern does not match, so only a quit request ends the loop; a
        // limit of 3 allows three steps at most.
        while (!Application.QuitRequested && (options.Frames is not int max || frames < max))
        {
            FrameLoop.Step();
            frames++;
            // Keep to the target frame rate so timers see real frame times.
            var budget = 1000.0 / (Time.targetFrameRate > 0 ? Time.targetFrameRate : 60);
            // At 60 frames a second the budget is about 16.7 ms, so a step of 5 ms leaves about
            // 11.7 ms to sleep.
            var left = budget - pace.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            pace.Restart();
        }
        if (options.Screenshot != null) Log.Warning("no window: --screenshot needs the window");
        Application.RunQuit();
        Application.FinishQuit();
        return 0;
    }

    private static int RunWindow(PlayerOptions options)
    {
        Scenes.Load(ClientScenes.First);
        int frames = 0;
        WindowHost.Run(new WindowOptions { Title = "Game Client", Sound = true }, () =>
        {
            frames++;
            if (options.Frames is int max && frames >= max)
            {
                if (options.Screenshot != null) SaveScreenshot(options.Screenshot);
                Application.Quit();
            }
        });
        return 0;
    }

    private static void SaveScreenshot(string path)
    {
        var frame = FrameLoop.Renderer?.CaptureFrame();
        if (frame == null)
        {
            Log.Error("no frame to capture");
            return;
        }
        // Taking the full path first gives a bare file name the current directory as its folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, PngEncoder.Encode(frame.Width, frame.Height, frame.Rgba));
        Log.Info("screenshot: " + path);
    }
}
