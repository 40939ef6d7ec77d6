using Raylib_cs;

namespace Engine;

/// <summary>Runs the frame loop in a desktop window until it is closed or the application quits.</summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window, steps <see cref="FrameLoop"/> once per frame (calling
    /// <paramref name="onFrame"/> after each), routes focus changes to the application, and at the
    /// end runs the quit steps and closes the window.
    /// </summary>
    public static void Run(WindowOptions? options, Action? onFrame = null)
    {
        options ??= new WindowOptions();
        using var window = RaylibRenderer.Open(options);
        var input = new RaylibInput(window);
        var previousRenderer = FrameLoop.Renderer;
        var previousInput = FrameLoop.Input;
        FrameLoop.Renderer = window;
        FrameLoop.Input = input;
        int fps = options.TargetFps;
        if (options.Sound) AudioDevice.Open();
        try
        {
            while (!window.CloseRequested && !Application.QuitRequested)
            {
                Application.SetFocus(window.Focused);
                // Scripts may ask for another frame rate while running.
                var wanted = Time.targetFrameRate > 0 ? Time.targetFrameRate : options.TargetFps;
                if (wanted != fps) Raylib.SetTargetFPS(fps = Math.Max(0, wanted));
                FrameLoop.Step();
                onFrame?.Invoke();
            }
            Application.RunQuit();
            Application.FinishQuit();
        }
        finally
        {
            if (options.Sound) AudioDevice.Close();
            FrameLoop.Renderer = previousRenderer;
            FrameLoop.Input = previousInput;
        }
    }
}
