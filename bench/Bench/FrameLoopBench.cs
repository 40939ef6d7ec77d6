/*
 * Times FrameLoop.Step over a world of 10,000 components against a bare loop of virtual calls. For
 * each shape, Run builds the world with Build, times it in its own Suite beside the plain loop,
 * then counts allocated bytes in a separate pass. FrameLoop is static state, so one world must be
 * measured and reset before the next is built.
 */
using Engine;

namespace Bench;

/// <summary>
/// One frame of the loop with 10,000 trivial per-frame components, flat and in deep chains, against a plain loop
/// calling 10,000 virtual methods (target: within 5x, 0 B per frame; deep no dearer than flat).
/// </summary>
public sealed class FrameLoopBench : BenchCase
{
    private const int Count = 10_000;
    private const int Frames = 200;

    public override string Name => "frameloop";

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        var plain = new Stepper[Count];
        // Two concrete types alternate, so the call in PlainFrames has no single target that could
        // be inlined in its place.
        for (int i = 0; i < Count; i++) plain[i] = i % 2 == 0 ? new StepA() : new StepB();
        void PlainFrames()
        {
            for (int f = 0; f < Frames; f++)
                foreach (var s in plain) s.Step();
        }

        const string Plain = "plain loop, 10,000 virtual calls";
        const string Flat = "frame, 10,000 components on flat objects", Deep = "frame, 10,000 components in chains 100 deep";
        // Each shape has its own suite, so the medians are carried out of the loop here for the
        // deep against flat figure.
        var medians = new Dictionary<string, double>();
        foreach (var (label, deep) in new[] { (Flat, false), (Deep, true) })
        {
            var ticks = Build(deep);
            var suite = new Suite();
            suite.Add(Plain, Frames, PlainFrames);
            suite.Add(label, Frames, () => { for (int f = 0; f < Frames; f++) FrameLoop.Step(); });
            suite.Run(rounds: 9);
            // The last component built sits at the bottom of its chain in the deep world, so its
            // count shows that updates reach the leaves.
            if (ticks[^1].N < Frames) throw new InvalidOperationException("the components did not step");
            // Read after the timed rounds, so one-off allocations of the first frames stay out of
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Frames; f++) FrameLoop.Step();
            Console.WriteLine($"  {label,-46} {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames,8:F2} B per frame on the loop's thread");
            suite.Ratio(label == Flat ? "flat frame / plain loop (target at most 5x)" : "deep frame / plain loop", label, Plain);
            medians[label] = suite[label].Median;
            FrameLoop.Reset();
        }
        Console.WriteLine($"  {"deep frame / flat frame",-46} {medians[Deep] / medians[Flat],8:F2}x median");
    }

    /// <summary>A fresh world of 10,000 objects with one trivial component each: roots, or chains of 100.</summary>
    private static Tick[] Build(bool deep)
    {
        FrameLoop.Reset();
        var ticks = new Tick[Count];
        SceneObject? parent = null;
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("o" + i);
            // Objects 0, 100, 200 and so on stay roots and each other one hangs under its
            // predecessor, giving 100 chains of 100. Object 0 never gets here, so parent is not
            // null.
            if (deep && i % 100 != 0) o.transform.SetParent(parent!.transform, false);
            parent = o;
            ticks[i] = o.AddComponent<Tick>();
        }
        FrameLoop.Step(); // the starts
        return ticks;
    }

    private abstract class Stepper
    {
        public abstract void Step();
    }

    private sealed class StepA : Stepper
    {
        private int _n;
        public override void Step() => _n++;
    }

    private sealed class StepB : Stepper
    {
        private int _n;
        public override void Step() => _n += 2;
    }

    private sealed class Tick : Behaviour
    {
        public int N;
        protected internal override void Update() => N++;
    }
}
