/*
 * Compares ways of getting an instance of one 200-object template: through ObjectCache cold, from
 * its clone pool, as a fresh clone, and by parsing the file each time. Run writes a template and a
 * sprite, builds them into bundles, starts ResManager on a fake clock and then times the four
 * cases in one Suite. The cases share the one ObjectCache, so what one leaves behind is what the
 * next finds. Loading goes forward only while Step runs frames, both in RunTask and in the cold
 * case.
 */
using System.Collections;
using System.Text;
using Client.Library;
using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>
/// A template of 200 objects (rect transforms, images with a sprite from another bundle): caching it
/// and creating one instance cold (bundles unloaded, cache empty), creating from the clone pool,
/// and, for comparison, parsing its file and instantiating it each time.
/// </summary>
public sealed class ObjectCacheBench : BenchCase
{
    public override string Name => "cache";

    public override void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "cache-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ConsoleEnabled = false;
            var templatePath = Path.Combine(root, "src", "Sources/Product/UI/Bench/big.prefab");
            Directory.CreateDirectory(Path.GetDirectoryName(templatePath)!);
            File.WriteAllText(templatePath, Template(200));
            // The sprite lies in another folder than the template, which puts it in a bundle of
            // its own.
            var png = Path.Combine(root, "src", "Sources/Product/UI/Common/cell.png");
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            File.WriteAllBytes(png, new Texture2D(16, 16).EncodeToPNG());
            var key = Convert.ToBase64String(Encoding.ASCII.GetBytes("bench-data-key!!"));
            var streaming = Path.Combine(root, "streaming");
            if (BuildCommand.Run(["--source", Path.Combine(root, "src"), "--out", streaming, "--data-key", key, "--quiet"], TextWriter.Null, Console.Error) != 0) return;

            var clock = new FakeClock();
            FrameLoop.Reset(clock);
            AppPaths.persistentDataPath = Path.Combine(root, "data");
            AppPaths.streamingAssetsPath = streaming;
            var res = ResManager.instance;
            RunTask(res, res.Init());
            var cache = ObjectCache.instance;
            var cellBundle = AssetBundle.LoadFromFile(Path.Combine(streaming, "sources/product/ui/common"))!;
            // The parsing case bypasses the cache, so it needs its own way to turn the sprite's
            // path into an object. Loading the sprite here keeps that cost out of the timing.
            var resolver = new AssetMap().Add("Sources/Product/UI/Common/cell.png", cellBundle.LoadAsset<Sprite>("cell")!);

            var suite = new Suite();
            suite.Add("CacheAssets + CreateObject, cold", 10, () =>
            {
                for (var i = 0; i < 10; i++)
                {
                    // The cache and the template's bundle are both emptied on each pass, so no
                    // pass gains from the one before.
                    cache.Clear();
                    res.doClearBundles(["sources/product/ui/bench"]);
                    var done = false;
                    cache.CacheAssets(false, "Bench", null, () => done = true, ["big"]);
                    while (!done) Step(clock);
                    // The clone is destroyed and not recycled, so it does not go to the pool.
                    EngineObject.DestroyImmediate(cache.CreateObject("big", true));
                }
            });
            // Does no caching itself: it relies on the cold case having left "big" in the cache.
            // Each clone is handed back at once, so the next pass can take it again.
            suite.Add("CreateObject from the pool", 200, () =>
            {
                for (var i = 0; i < 200; i++) cache.Recycle(cache.CreateObject("big", true));
            });
            suite.Add("CreateObject, new instance each time", 50, () =>
            {
                for (var i = 0; i < 50; i++) EngineObject.DestroyImmediate(cache.CreateObject("big", true));
            });
            suite.Add("parse the file and instantiate each time", 50, () =>
            {
                // Reading the file is part of the timed work, as are parsing and instantiating.
                for (var i = 0; i < 50; i++)
                    EngineObject.DestroyImmediate(ObjectTemplate.Parse("big", File.ReadAllText(templatePath), resolver).Instantiate(null, false));
            });
            suite.Run(rounds: 8);
            suite.Ratio("file each time / pool", "parse the file and instantiate each time", "CreateObject from the pool");
            suite.Ratio("file each time / cached new instance", "parse the file and instantiate each time", "CreateObject, new instance each time");
            suite.Ratio("cold cache + create / file each time", "CacheAssets + CreateObject, cold", "parse the file and instantiate each time");
        }
        finally
        {
            FrameLoop.Reset();
            AppPaths.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Step(FakeClock clock)
    {
        clock.Advance(1.0 / 60);
        FrameLoop.Step();
    }

    /// <summary>
    /// Steps frames until the task ends, but for at most 1,000 frames, and returns without an error
    /// if it is still running then. FrameLoop must have been reset with a FakeClock, or the cast
    /// throws.
    /// </summary>
    private static void RunTask(Behaviour owner, IEnumerator task)
    {
        var running = owner.StartTask(task);
        for (var i = 0; i < 1000 && running.IsRunning; i++) Step((FakeClock)FrameLoop.Clock);
    }

    /// <summary>A root with rows of cells: <paramref name="count"/> objects in all, each cell an image.</summary>
    private static string Template(int count)
    {
        var sb = new StringBuilder("""{ "name": "big", "rect": { "sizeDelta": [640, 1136] }, "children": [""");
        // Counts every object, starting with the root. A full row adds 10, itself and 9 cells, so
        // for 200 objects 19 full rows reach 191, and a last row with 8 cells makes exactly 200.
        var made = 1;
        for (var row = 0; made < count; row++)
        {
            if (row > 0) sb.Append(',');
            sb.Append($$"""{ "name": "row{{row}}", "rect": { "anchoredPosition": [0, {{-row * 40}}], "sizeDelta": [640, 40] }, "children": [""");
            made++;
            // The second condition cuts the last row short once the total is reached.
            for (var c = 0; c < 9 && made < count; c++, made++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($$"""{ "name": "cell{{c}}", "rect": { "anchoredPosition": [{{c * 64}}, 0], "sizeDelta": [60, 36] }, "components": [ { "type": "Image", "fields": { "color": "#FFFFFFFF", "sprite": { "asset": "Sources/Product/UI/Common/cell.png" } } } ] }""");
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }
}
