using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The tweening platform: one frame's tween step over 64,000 float tweens (through their getters and setters) against a
/// plain loop that eases and lerps 64,000 floats with the same curve, and against calling the same setters alone; and the
/// bytes allocated per tween made and run to
/// its end once the pools are warm (float tweens with their delegates made once, transform tweens, sequences of two).
/// </summary>
public sealed class TweenBench : BenchCase
{
    private const int Count = 64_000;
    private const int Frames = 20;
    private const int Made = 1000;

    public override string Name => "tween";

    /// <summary>One tweened float, as a game object's field would be.</summary>
    private sealed class Slot
    {
        private float _value;
        public float Get() => _value;
        public void Set(float v) => _value = v;
    }

    // Lets tiered compilation finish with the code measured: call counting starts after a quiet spell and the rejit
    // runs in the background, so a few passes with pauses time the steady code a game running for minutes has.
    private static void Settle(Action body)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            body();
            Thread.Sleep(250);
        }
    }

    public override void Run()
    {
        Log.ConsoleEnabled = false;
        var clock = new FakeClock();
        FrameLoop.Reset(clock);
        var getters = new Func<float>[Count];
        var setters = new Action<float>[Count];
        for (int i = 0; i < Count; i++)
        {
            var slot = new Slot();
            getters[i] = slot.Get;
            setters[i] = slot.Set;
        }
        for (int i = 0; i < Count; i++) Tweens.To(getters[i], setters[i], i + 1, 1e6f).SetEase(Ease.OutQuad);
        // The tween step alone, as the frame loop calls it.
        void Step() => Tweens.Step(1f / 60, 1f / 60);
        Step();

        var plain = new float[Count];
        var ends = new float[Count];
        for (int i = 0; i < Count; i++) ends[i] = i + 1;
        double elapsed = 0;
        void PlainFrame()
        {
            elapsed += 1.0 / 60;
            float t = (float)(elapsed / 1e6);
            for (int i = 0; i < Count; i++)
            {
                float e = EaseCurves.Evaluate(Ease.OutQuad, t);
                plain[i] = plain[i] + (ends[i] - plain[i]) * e;
            }
        }

        var suite = new Suite();
        suite.Add("64,000 float tweens, one tween step (per frame)", Frames, () => { for (int f = 0; f < Frames; f++) Step(); });
        suite.Add("plain eased lerp of 64,000 floats (per frame)", Frames, () => { for (int f = 0; f < Frames; f++) PlainFrame(); });
        // What calling the setters alone costs: the part of a tween step that no platform can skip.
        void SetterFrame()
        {
            elapsed += 1.0 / 60;
            float e = EaseCurves.Evaluate(Ease.OutQuad, (float)(elapsed / 1e6));
            for (int i = 0; i < Count; i++) setters[i](ends[i] * e);
        }
        suite.Add("eased values through the 64,000 setters (per frame)", Frames, () => { for (int f = 0; f < Frames; f++) SetterFrame(); });
        Settle(() => { for (int f = 0; f < Frames; f++) { Step(); PlainFrame(); SetterFrame(); } });
        suite.Run(rounds: 9);
        suite.Ratio("tweens / plain loop (time per frame)", "64,000 float tweens, one tween step (per frame)", "plain eased lerp of 64,000 floats (per frame)");
        suite.Ratio("tweens / setters alone (time per frame)", "64,000 float tweens, one tween step (per frame)", "eased values through the 64,000 setters (per frame)");
        Console.WriteLine($"  ({suite["64,000 float tweens, one tween step (per frame)"].Ns / 1e6:F3} ms per frame for {Count} tweens)");

        // Allocation: a fresh world, tweens made and run to their end, over and over.
        FrameLoop.Reset(clock);
        var nodes = new Transform[Made];
        for (int i = 0; i < Made; i++) nodes[i] = new SceneObject("n" + i).transform;
        void MakeAndFinish(Action<int> make)
        {
            for (int i = 0; i < Made; i++) make(i);
            for (int f = 0; f < 3; f++) { clock.Advance(0.06); FrameLoop.Step(); }
        }
        Settle(() => MakeAndFinish(i => Tweens.Sequence().Append(nodes[i].TweenLocalMove(new Vector3(i, 0, 0), 0.05f))
            .Append(Tweens.To(getters[i], setters[i], 5f, 0.05f))));
        var alloc = new Suite();
        alloc.Add("float tween made and completed", Made, () => MakeAndFinish(i => Tweens.To(getters[i], setters[i], 5f, 0.1f)));
        alloc.Add("transform move made and completed", Made, () => MakeAndFinish(i => nodes[i].TweenLocalMove(new Vector3(i, 0, 0), 0.1f)));
        alloc.Add("sequence of two scales made and completed", Made, () => MakeAndFinish(i =>
            Tweens.Sequence().Append(nodes[i].TweenScale(2f, 0.05f)).Append(nodes[i].TweenScale(1f, 0.05f))));
        alloc.Run(rounds: 5);
        FrameLoop.Reset();
    }
}
