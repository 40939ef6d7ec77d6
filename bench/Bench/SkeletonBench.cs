/*
 * Compares the frame cost of animated skeletons with that of static images. Run alternates the two
 * kinds and prints the middle round of each. Each Round resets the frame loop onto a fake clock,
 * builds a fresh scene from the text that Data generates, warms it up, then measures time and
 * allocated bytes over the same frames. Only the component on each object differs between the two
 * kinds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// 50 skeleton graphics of 30 bones each, looping an animation that turns every bone, against 50 static images
/// of the same size, in one run: frame cost headless (the frame loop's steps plus building every graphic's
/// quads, as drawing does) and managed bytes allocated per frame once playing (target: 0).
/// </summary>
public sealed class SkeletonBench : BenchCase
{
    private const int Models = 50, Bones = 30, Frames = 600, Rounds = 5;

    public override string Name => "skeleton";

    private static string Data()
    {
        var t = new StringBuilder("skeleton 1\natlas a 64 64\nbone b0\n");
        // Each bone hangs from the one before it, so a turn of b0 carries through the whole chain
        // down to b29.
        for (int i = 1; i < Bones; i++) t.Append(CultureInfo.InvariantCulture, $"bone b{i} parent=b{i - 1} x=8 rotate=3\n");
        for (int i = 0; i < Bones; i++) t.Append(CultureInfo.InvariantCulture, $"slot s{i} bone=b{i} attachment=r\nregion s{i} r rect=0,0,16,16 w=8 h=8\n");
        t.Append("event tick\nanimation wave\n");
        for (int i = 0; i < Bones; i++)
            t.Append(CultureInfo.InvariantCulture, $"key rotate b{i} 0 0 bezier 0.4 0 0.6 1\nkey rotate b{i} 0.5 12\nkey rotate b{i} 1 0\nkey scale b{i} 0 1 1\nkey scale b{i} 0.5 1.1 0.9\nkey scale b{i} 1 1 1\n");
        t.Append("fire tick 0.5\nend\n");
        return t.ToString();
    }

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        var skel = new List<(double Ms, double Bytes)>();
        var stat = new List<(double Ms, double Bytes)>();
        // Alternating the kinds spreads slow drift of the machine over both instead of loading it
        // onto one.
        for (int r = 0; r < Rounds; r++)
        {
            skel.Add(Round(animated: true));
            stat.Add(Round(animated: false));
        }
        // With five rounds, index 5 / 2 = 2 is the third fastest, the true middle. The bytes
        // printed belong to that same round; they are not sorted on their own.
        var s = skel.OrderBy(x => x.Ms).ElementAt(Rounds / 2);
        var p = stat.OrderBy(x => x.Ms).ElementAt(Rounds / 2);
        Console.WriteLine($"  {Models} models, {Bones} bones and slots each, {Frames} frames a round, {Rounds} rounds (medians)");
        Console.WriteLine($"  {"animated skeletons",-34} {s.Ms,8:F3} ms per frame, {s.Bytes,8:F1} managed bytes per frame");
        Console.WriteLine($"  {"static sprites, same size",-34} {p.Ms,8:F3} ms per frame, {p.Bytes,8:F1} managed bytes per frame");
        Console.WriteLine($"  {"skeletons / sprites",-34} {s.Ms / p.Ms,8:F1}x");
    }

    private static (double Ms, double Bytes) Round(bool animated)
    {
        var clock = new FakeClock();
        FrameLoop.Reset(clock);
        var atlas = new Texture2D(64, 64);
        var data = SkeletonData.Parse("bench", Data(), atlas);
        var root = new SceneObject("root", rect: true);
        root.AddComponent<Canvas>();
        var graphics = new List<Graphic>();
        var sprite = Sprite.Create(atlas);
        for (int i = 0; i < Models; i++)
        {
            var go = new SceneObject("m" + i, rect: true);
            go.transform.SetParent(root.transform, false);
            go.EnsureRectTransform().sizeDelta = new Vector2(240, 240);
            if (animated)
            {
                var g = go.AddComponent<SkeletonGraphic>();
                g.skeletonDataAsset = data;
                g.Initialize(true);
                g.PlayAnimation("wave", true);
                // Staggers the models so they hold different poses in a frame: model 0 starts at 0
                // s, model 49 at 0.49 s.
                g.AnimationState!.GetCurrent(0)!.TrackTime = i * 0.01f;
                graphics.Add(g);
            }
            else
            {
                var img = go.AddComponent<Image>();
                img.sprite = sprite;
                graphics.Add(img);
            }
        }
        var mesh = new UIMesh();
        void Frame()
        {
            // The clock moves before the step, so each step sees 1/60 s of new time whatever the
            // real speed.
            clock.Advance(1.0 / 60);
            FrameLoop.Step();
            foreach (var g in graphics) g.PopulateMesh(mesh);
        }
        for (int i = 0; i < 120; i++) Frame(); // warm: lists grown, code jitted
        // Counts this thread's allocations only. The Stopwatch made on the next line falls inside
        // the window, but one small object over 600 frames is a fraction of a byte each.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        FrameLoop.Reset();
        // The cast keeps fractions: 300 bytes over 600 frames gives 0.5, where integer division
        // would give 0.
        return (sw.Elapsed.TotalMilliseconds / Frames, (double)bytes / Frames);
    }
}
