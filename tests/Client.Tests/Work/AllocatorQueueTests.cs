/*
 * Drives the shared AllocatorQueue frame by frame. Each test appends calls tied to components,
 * steps frames with Frame, and reads from the ran list which calls ran and in what order. Time is
 * simulated: a call made by Call moves the engine's clock itself, so the per-frame budget is
 * tested without real waiting.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Work;

public class AllocatorQueueTests : LoopTest
{
    /// <summary>
    /// An empty component, needed because each queued call belongs to one.
    /// </summary>
    private sealed class Cell : Behaviour { }

    private readonly AllocatorQueue queue;
    private readonly List<string> ran = [];

    public AllocatorQueueTests() => queue = AllocatorQueue.instance;

    private static Cell NewCell(string name) => new SceneObject(name).AddComponent<Cell>();

    /// <summary>A call that records its name and takes that many milliseconds of the engine's clock.</summary>
    private OnParamFuncDelegate Call(string name, double ms = 0) => objs =>
    {
        // Arguments follow the name, so Call("a") run with 3 records "a:3".
        ran.Add(name + (objs.Length > 0 ? ":" + string.Join(",", objs) : ""));
        Clock.Advance(ms / 1000);
    };

    [Fact]
    public void AComponentsNewestCallReplacesItsPendingOneAtTheBack()
    {
        Cell a = NewCell("a"), b = NewCell("b");
        var first = queue.Append(a, Call("a"), [1]);
        queue.Append(b, Call("b"), [2]);
        // Drops the pending a:1 and queues a:3 behind b:2, so a component has one pending call and
        // loses its earlier place.
        queue.Append(a, Call("a"), [3]);
        Frame();
        Assert.Equal(new[] { "b:2", "a:3" }, ran);
        // The replaced call never ran, so no time was measured for it.
        Assert.Equal(0f, first.Interval);
        Frame();
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void CallsRunUntilTheirMeasuredTimePassesTheBudget()
    {
        // After "one" 15 ms are spent and the frame goes on; after "two" it is 30 ms, past the
        // budget, so "three" waits for the next frame.
        var recs = new[] { "one", "two", "three" }.Select(n => queue.Append(NewCell(n), Call(n, 15), [])).ToArray();
        Frame();
        Assert.Equal(new[] { "one", "two" }, ran);
        Frame();
        Assert.Equal(new[] { "one", "two", "three" }, ran);
        // Interval is in seconds: 15 ms gives 0.015.
        Assert.All(recs, r => Assert.Equal(0.015f, r.Interval, 0.0001f));
    }

    [Fact]
    public void ACallLongerThanTheBudgetRunsWholeAndAloneInItsFrame()
    {
        // The budget is checked between calls, so 50 ms overruns it without being cut short.
        queue.Append(NewCell("long"), Call("long", 50), []);
        queue.Append(NewCell("next"), Call("next"), []);
        Frame();
        Assert.Equal(new[] { "long" }, ran);
        Frame();
        Assert.Equal(new[] { "long", "next" }, ran);
    }

    public static TheoryData<string> Gone => new() { "disabled", "destroyed" };

    [Theory]
    [MemberData(nameof(Gone))]
    public void ACallOfAGoneComponentIsDroppedAndEndsThatFramesWork(string how)
    {
        var gone = NewCell("gone");
        queue.Append(NewCell("first"), Call("first", 15), []);
        queue.Append(gone, Call("gone"), []);
        queue.Append(NewCell("second"), Call("second", 15), []);
        queue.Append(NewCell("third"), Call("third", 15), []);
        if (how == "disabled") gone.enabled = false;
        else EngineObject.DestroyImmediate(gone.gameObject);
        Frame();
        // Only 15 ms were spent, yet "second" did not run: meeting the gone component ended the
        // frame.
        Assert.Equal(new[] { "first" }, ran);
        Frame(); // the budget starts from 0 again: 15 ms, then 30 ms ends the frame
        Assert.Equal(new[] { "first", "second", "third" }, ran);
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void RemoveAndRemoveAllDropPendingCalls()
    {
        var a = queue.Append(NewCell("a"), Call("a"), []);
        queue.Append(NewCell("b"), Call("b"), []);
        // Append returns the record that Remove takes to drop just that call.
        queue.Remove(a);
        Frame();
        Assert.Equal(new[] { "b" }, ran);
        queue.Append(NewCell("c"), Call("c"), []);
        queue.Append(NewCell("d"), Call("d"), []);
        queue.RemoveAll();
        Frame();
        Assert.Equal(new[] { "b" }, ran);
    }

    [Fact]
    public void AFailingCallIsLoggedAndTheOthersStillRun()
    {
        queue.Append(NewCell("bad"), _ => throw new InvalidOperationException("cell broke"), []);
        queue.Append(NewCell("good"), Call("good"), []);
        Frame();
        // One Frame was enough, so the exception did not end the frame's work.
        Assert.Equal(new[] { "good" }, ran);
        Assert.Contains(Logs.Errors, e => e.Contains("cell broke"));
    }

    [Fact]
    public void PendingCallsSurviveClear()
    {
        queue.Append(NewCell("a"), Call("a"), []);
        // Unlike RemoveAll, Clear leaves pending calls in place.
        queue.Clear();
        Frame();
        Assert.Equal(new[] { "a" }, ran);
    }
}
