/*
 * Builds a throwaway content folder, brings up the resource, script and module managers on it,
 * then opens and leaves one module over and over to find the cost of each and whether memory
 * grows. Setup must run in order: bundles are built, the loop and paths are set, resources are
 * initialised, templates are cached, and the Home module is shown. Nothing advances by itself: the
 * managers progress only as Step moves the fake clock and runs a frame, so each wait is a loop of
 * steps. Measure wraps each change together with the frames it needs to settle, and Levels samples
 * memory after the first and the last cycle.
 */
using System.Diagnostics;
using System.Text;
using Client.Library;
using Client.Library.Scripting;
using Client.Library.UI;
using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>
/// Opening a module whose "OnEnter" opens 3 views with their view models from cached templates, and
/// returning from it, 100 times on the fake clock: ms and managed bytes per open and close, and the
/// Lua memory and managed heap after 100 cycles against the level after the first.
/// </summary>
public sealed class ModuleBench : BenchCase
{
    public override string Name => "module";

    private const int Cycles = 100;

    public override void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "module-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ConsoleEnabled = false;
            var src = Path.Combine(root, "src");
            foreach (var v in new[] { "BenchView1", "BenchView2", "BenchView3" })
                Write(Path.Combine(src, "Sources/Product/UI/Bench", v + ".prefab"), Template(v, 30));
            var streaming = Path.Combine(root, "streaming");
            var key = Convert.ToBase64String(Encoding.ASCII.GetBytes("bench-data-key!!"));
            // A failed build has already written to the error stream, so the run just ends; the
            // finally block still cleans up.
            if (BuildCommand.Run(["--source", src, "--out", streaming, "--data-key", key, "--quiet"], TextWriter.Null, Console.Error) != 0) return;
            var lua = Path.Combine(streaming, "lua");
            Write(Path.Combine(lua, "Home.lua"), "function OnEnter(p, done) done() end");
            Write(Path.Combine(lua, "Bench.lua"), """
                function AssetNames(p) return { "BenchView1", "BenchView2", "BenchView3" } end
                function OnEnter(p, done)
                    for i = 1, 3 do self:OpenView("BenchView" .. i, "BenchModel" .. i) end
                    done()
                end
                """);
            for (int i = 1; i <= 3; i++)
            {
                Write(Path.Combine(lua, $"BenchView{i}.lua"), "function DoInit() self.Anim = ViewAnimantion.None end function OnBindValue(m) bound = m.ModelName end");
                Write(Path.Combine(lua, $"BenchModel{i}.lua"), "local items = {} function DoInit() for i = 1, 20 do items[i] = { id = i } end end");
            }

            var clock = new FakeClock();
            FrameLoop.Reset(clock);
            AppPaths.persistentDataPath = Path.Combine(root, "data");
            AppPaths.streamingAssetsPath = streaming;
            var res = ResManager.instance;
            // Init is a task that moves on only as frames are stepped, and this wait has no frame
            // limit.
            var init = res.StartTask(res.Init());
            while (init.IsRunning) Step(clock);
            LuaHelper.instance.Scripts = new FolderScriptSource();
            var cache = ObjectCache.instance;
            bool cached = false;
            // Caching ahead of the cycles keeps the loading of these templates out of the timed
            // opens. The callback ends the wait below.
            cache.CacheAssets(true, ModuleBase.PermanentGroup, null, () => cached = true, ["BenchView1", "BenchView2", "BenchView3"]);
            while (!cached) Step(clock);

            var manager = ModuleManager.instance;
            manager.Parent = RootManager.NewCanvasObject("UIRoot", "UILayer").transform;
            // Home has to be settled before the first cycle, since it is the module that
            // ReturnBack goes back to.
            manager.ResetMainModule("Home");
            Settle(clock, manager);

            var openTimes = new List<double>();
            var closeTimes = new List<double>();
            var openBytes = new List<long>();
            var closeBytes = new List<long>();
            (long Heap, int LuaKB) first = default;
            for (int i = 0; i < Cycles; i++)
            {
                Measure(clock, manager, () => manager.OpenModule("Bench", null), openTimes, openBytes);
                Measure(clock, manager, () => manager.ReturnBack(), closeTimes, closeBytes);
                // Recycled groups clear on the cache's task; let it run before sampling.
                for (int f = 0; f < 3; f++) Step(clock);
                // The baseline is taken after one full cycle, so what the first open sets up once
                // counts as level and not as growth.
                if (i == 0) first = Levels();
            }
            var last = Levels();
            Console.WriteLine($"  open a module with 3 views    median {Median(openTimes):F3} ms  {Median(openBytes) / 1024.0:F1} KiB managed per open");
            Console.WriteLine($"  return from it (3 views)      median {Median(closeTimes):F3} ms  {Median(closeBytes) / 1024.0:F1} KiB managed per close");
            Console.WriteLine($"  after cycle 1: heap {first.Heap / 1024.0:F0} KiB, Lua {first.LuaKB} KiB; after {Cycles}: heap {last.Heap / 1024.0:F0} KiB ({Percent(last.Heap, first.Heap)}), Lua {last.LuaKB} KiB ({Percent(last.LuaKB, first.LuaKB)})");
        }
        finally
        {
            // The loop and the paths are process-wide, so they are put back for whatever runs
            // next, even after a failure.
            FrameLoop.Reset();
            AppPaths.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Times are real elapsed time although the loop runs on a fake clock. The byte counter covers
    /// all threads, and its precise reads stay outside the stopwatch so that they do not add to the
    /// time.
    /// </summary>
    private static void Measure(FakeClock clock, ModuleManager manager, Action change, List<double> times, List<long> bytes)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        change();
        Settle(clock, manager);
        sw.Stop();
        times.Add(sw.Elapsed.TotalMilliseconds);
        bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
    }

    /// <summary>
    /// Steps at least one frame before looking at the flags, so work that a change has only queued
    /// gets a chance to start. It then goes on until no module is being shown and no caching is
    /// under way.
    /// </summary>
    private static void Settle(FakeClock clock, ModuleManager manager)
    {
        do Step(clock);
        while (manager.Showing || ObjectCache.instance.InCaching);
    }

    /// <summary>
    /// Lua is collected first, so managed objects it lets go of can fall to the collections after
    /// it. The second GC.Collect takes what the finalizers released.
    /// </summary>
    private static (long Heap, int LuaKB) Levels()
    {
        LuaHelper.instance.VM.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), LuaHelper.instance.VM.MemoryKB);
    }

    /// <summary>
    /// Growth relative to the first level, with the sign shown: 200 then 210 gives +5.0%, and no
    /// change gives +0.0%. The first level must not be zero.
    /// </summary>
    private static string Percent(long now, long first) => $"{(now - first) * 100.0 / first:+0.0;-0.0}%";

    /// <summary>
    /// With an even count this takes the upper of the two middle values: for 100 cycles, index 50
    /// of the sorted list. An empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double Median(List<long> values) => values.Order().ElementAt(values.Count / 2);

    private static void Step(FakeClock clock)
    {
        clock.Advance(1.0 / 60);
        FrameLoop.Step();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A window of <paramref name="count"/> images with a button on it.</summary>
    private static string Template(string name, int count)
    {
        var sb = new StringBuilder($$"""{ "name": "{{name}}", "components": [ { "type": "Image" } ], "children": [""");
        sb.Append("""{ "name": "Ok", "rect": { "sizeDelta": [100, 40] }, "components": [ { "type": "Image" }, { "type": "ButtonOstrel" } ] }""");
        // The Ok button is already in the child list, so each cell can start with a comma. With a
        // count of 30 the template holds 32 objects: the root, the button and the cells.
        for (int i = 0; i < count; i++)
            sb.Append($$""", { "name": "cell{{i}}", "rect": { "anchoredPosition": [{{i * 10}}, 0], "sizeDelta": [8, 8] }, "components": [ { "type": "Image" } ] }""");
        return sb.Append("] }").ToString();
    }
}
