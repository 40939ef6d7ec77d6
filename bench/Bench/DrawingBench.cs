using System.Diagnostics;
using Client.Library;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// CPU time per frame of the start screen in the real window (under a virtual display, Mesa's software
/// renderer doing the pixels on its own threads) against a plain Raylib loop drawing the same background, band
/// and texts in a window of the same size, both at 60 frames per second (target: a static screen within 1.5x).
/// The process's CPU time is counted, the renderer's threads included. Needs DISPLAY: scripts/bench-drawing.sh.
/// </summary>
public sealed class DrawingBench : BenchCase
{
    private const int Frames = 240;
    private const int Rounds = 3;

    public override string Name => "drawing";

    public override void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  skipped: no DISPLAY (run scripts/bench-drawing.sh, which starts a virtual display)");
            return;
        }
        Log.ConsoleEnabled = false;
        BuiltinResources.Root = Path.Combine(RepoRoot(), "src", "Client.App", "Resources");
        var engine = new List<double>();
        var plain = new List<double>();
        int width = 0, height = 0;
        for (int r = 0; r < Rounds; r++)
        {
            engine.Add(EngineScreen(out width, out height));
            plain.Add(PlainLoop(width, height));
        }
        double e = engine.Order().ElementAt(Rounds / 2), p = plain.Order().ElementAt(Rounds / 2);
        Console.WriteLine($"  window {width} x {height}, {Frames} frames a round at 60 per second, {Rounds} rounds");
        Console.WriteLine($"  {"start screen through the engine",-46} {e * 1000,8:F2} ms CPU per frame (median; best {engine.Min() * 1000:F2})");
        Console.WriteLine($"  {"plain Raylib loop, same drawing",-46} {p * 1000,8:F2} ms CPU per frame (median; best {plain.Min() * 1000:F2})");
        Console.WriteLine($"  {"engine / plain (target at most 1.5x)",-46} {e / p,8:F2}x median");
    }

    /// <summary>The player's start screen: a canvas root with the built-in start template, stepped in the window.</summary>
    private static double EngineScreen(out int width, out int height)
    {
        FrameLoop.Reset(new RealClock());
        _ = new SceneObject("Main Camera").AddComponent<Camera>();
        var canvas = RootManager.NewCanvasObject("Canvas", "UILayer");
        var start = BuiltinResources.Load<ObjectTemplate>("Prefabs/start") ?? throw new InvalidOperationException("no start template");
        start.Instantiate(canvas.transform, worldPositionStays: false);
        using var window = RaylibRenderer.Open(new WindowOptions { Title = "engine" });
        FrameLoop.Renderer = window;
        try
        {
            for (int i = 0; i < 30; i++) FrameLoop.Step(); // glyphs baked, textures uploaded
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
            int drawn = window.CanvasFramesDrawn;
            var cpu = CpuPerFrame(FrameLoop.Step);
            Console.WriteLine($"  engine round: canvases drawn in {window.CanvasFramesDrawn - drawn} of {Frames} frames (a static screen is shown as it stands)");
            return cpu;
        }
        finally
        {
            FrameLoop.Renderer = null;
            FrameLoop.Reset();
        }
    }

    /// <summary>The same picture drawn straight with Raylib: background, the translucent band, two texts.</summary>
    private static double PlainLoop(int width, int height)
    {
        Raylib.InitWindow(width, height, "plain");
        Raylib.SetTargetFPS(60);
        try
        {
            float k = height / 1136f;
            var band = new RlColor(0xFC, 0xA3, 0x11, 0x26);
            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(0x14, 0x21, 0x3D, 0xFF));
                Raylib.DrawRectangle(0, (int)(height / 2f - (120 + 110) * k), width, (int)(220 * k), band);
                Raylib.DrawText("Game Client", width / 2 - (int)(200 * k), (int)(height / 2f - 150 * k), (int)(64 * k), new RlColor(0xFC, 0xA3, 0x11, 0xFF));
                Raylib.DrawText("Loading...", width / 2 - (int)(60 * k), (int)(height - 230 * k), (int)(24 * k), new RlColor(0xE5, 0xE5, 0xE5, 0xFF));
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 30; i++) Frame();
            return CpuPerFrame(Frame);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static double CpuPerFrame(Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        for (int i = 0; i < Frames; i++) frame();
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / Frames;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
