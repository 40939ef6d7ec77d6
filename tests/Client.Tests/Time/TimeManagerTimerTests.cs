/*
 * Steps TimeManager's timers frame by frame and checks when their callbacks run. The constructor
 * makes an owner object and sets the server clock to Start. Countdown, step and daily timers
 * compare that clock with a target and depend on the owner being active, while Timer, UpdateFrame
 * and Wait take seconds and no owner. RecordUpdate and RecordFinish write into the shared calls
 * list with times relative to Start, so a test can compare the whole sequence at once.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Time;

/// <summary>Timers of the time service, stepped on the fake clock.</summary>
public class TimeManagerTimerTests : LoopTest
{
    private const long Start = 1_700_000_000_000;
    private readonly TimeManager tm;
    private readonly SceneObject go;
    private readonly List<string> calls = [];

    public TimeManagerTimerTests()
    {
        tm = TimeManager.instance;
        go = new SceneObject("owner");
        Frame(0.25); // so the frame time is known before the timers start
        tm.ServerTime = Start;
    }

    /// <summary>
    /// Logs both the target handed to the callback and the server time at that moment, so a wrong
    /// target and a wrong frame show up separately.
    /// </summary>
    private TimeManager.OnUpdate RecordUpdate => target => calls.Add($"update {target - Start} @{tm.ServerTime - Start}");
    private ActionDelegate RecordFinish => () => calls.Add($"finish @{tm.ServerTime - Start}");

    public static TheoryData<string> CountdownForms => new() { "fromCurrent", "target", "lastPlusInterval" };

    /// <summary>
    /// The three forms must agree on one target, Start + ahead. The last one passes a previous time
    /// and an interval: for 1000 ahead that is Start + 500 plus 500.
    /// </summary>
    private void StartCountdown(string form, long ahead, TimeManager.ForceStopCoroutine? stop = null)
    {
        switch (form)
        {
            case "fromCurrent": tm.FixedIntervalTimerFromCurrent(go, RecordUpdate, RecordFinish, ahead, stop); break;
            case "target": tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start + ahead, stop); break;
            default: tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start + ahead - 500, 500L, stop); break;
        }
    }

    [Theory]
    [MemberData(nameof(CountdownForms))]
    public void CountdownUpdatesWithTheTargetEachFrameAndFinishesAtIt(string form)
    {
        StartCountdown(form, 1000);
        Frames(4, 0.25);
        Frame(0.25);
        Assert.Equal(new[]
        {
            "update 1000 @0", "update 1000 @250", "update 1000 @500", "update 1000 @750", "finish @1000",
        }, calls);
    }

    /// <summary>
    /// A target equal to the current server time counts as passed. The finish is recorded before a
    /// frame has run, with no update, and later frames add nothing.
    /// </summary>
    [Fact]
    public void CountdownWhoseTargetHasPassedFinishesAtOnceWithoutATask()
    {
        tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start - 1);
        tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start);
        Assert.Equal(new[] { "finish @0", "finish @0" }, calls);
        Frames(3, 0.25);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// An interval of zero is refused outright: unlike a target that has passed, it does not even
    /// call the finish.
    /// </summary>
    [Fact]
    public void CountdownFromCurrentNeedsAPositiveInterval()
    {
        tm.FixedIntervalTimerFromCurrent(go, RecordUpdate, RecordFinish, 0);
        Frames(2, 0.25);
        Assert.Empty(calls);
    }

    public static TheoryData<string> Stoppers => new() { "stop test", "deactivated", "parent deactivated", "destroyed" };

    /// <summary>
    /// Being stopped is not finishing. The "parent deactivated" case leaves the owner's own flag
    /// on, so these timers look at whether it is active in the hierarchy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stoppers))]
    public void StoppedCountdownAndStepTimerEndWithoutFinishing(string how)
    {
        var parent = new SceneObject("parent");
        go.transform.SetParent(parent.transform);
        bool stop = false;
        // Reads the captured variable when it is called, so setting stop later reaches timers that
        // already run.
        TimeManager.ForceStopCoroutine stopTest = () => stop;
        tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start + 1000, stopTest);
        tm.FixedStepTimer(go, RecordUpdate, RecordFinish, Start + 1000, 0.25f, stopTest);
        Frame(0.25);
        switch (how)
        {
            case "stop test": stop = true; break;
            case "deactivated": go.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            default: EngineObject.DestroyImmediate(go); break;
        }
        Frames(8, 0.25);
        // Two updates from the starting calls and two from the first frame. The eight frames after
        // the stop run well past the target, so a surviving timer would have added more.
        Assert.Equal(4, calls.Count);
        Assert.DoesNotContain(calls, c => c.StartsWith("finish"));
    }

    /// <summary>
    /// The owner is checked before the target: Start - 1 would otherwise finish inside the call. A
    /// null owner is treated like an inactive one.
    /// </summary>
    [Fact]
    public void TimersForAnInactiveObjectStartNothing()
    {
        go.SetActive(false);
        tm.FixedIntervalTimer(go, RecordUpdate, RecordFinish, Start - 1);
        tm.FixedIntervalTimerFromCurrent(go, RecordUpdate, RecordFinish, 500);
        tm.FixTimeTimer(go, RecordUpdate, RecordFinish, 5);
        tm.FixedStepTimer(go, RecordUpdate, RecordFinish, Start - 1, 1f);
        tm.FixedIntervalTimer(null!, RecordUpdate, RecordFinish, Start - 1);
        Frames(4, 0.25);
        Assert.Empty(calls);
    }

    /// <summary>
    /// At 3000 the target of 2500 has already passed, yet that step still updates and the finish
    /// waits for the next one, 1500 ms after the target. The twenty frames cover 5 s, so a further
    /// call would show.
    /// </summary>
    [Fact]
    public void StepTimerUpdatesEachStepAndFinishesAtTheStepAfterTheTargetPassed()
    {
        tm.FixedStepTimer(go, RecordUpdate, RecordFinish, Start + 2500, 1f);
        Frames(20, 0.25);
        Assert.Equal(new[]
        {
            "update 2500 @0", "update 2500 @1000", "update 2500 @2000", "update 2500 @3000", "finish @4000",
        }, calls);
    }

    /// <summary>
    /// The reload hour is read in UTC+8. One second ahead gives an update in the call and in three
    /// frames, then the finish in the fourth. At exactly 05:00 the target is a whole day off,
    /// 86,400,000 ms, so the fourth frame is a fifth update.
    /// </summary>
    [Theory]
    [InlineData(4, 59, 59, 1000L, 4, 1)]          // 05:00 the same day, a second ahead: finishes after 1 s
    [InlineData(5, 0, 0, 86_400_000L, 5, 0)]      // exactly at the hour: 05:00 the next day
    public void DailyTimerCountsDownToTheNextReloadHour(int hour, int minute, int second, long ahead, int updateCount, int finishes)
    {
        long now = new DateTimeOffset(2024, 1, 1, hour, minute, second, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        tm.ServerTime = now;
        var updates = new List<long>();
        int finished = 0;
        tm.FixTimeTimer(go, t => updates.Add(t), () => finished++, 5);
        Frames(3, 0.25);
        Assert.Equal(0, finished);
        Frame(0.25);
        Assert.Equal(finishes, finished);
        Assert.All(updates, t => Assert.Equal(now + ahead, t));
        Assert.Equal(updateCount, updates.Count);
    }

    /// <summary>
    /// The target lies strictly after now, so a time exactly on the hour moves to the next day. The
    /// last two rows are negative Unix times; in the final one even the UTC+8 day lies before the
    /// epoch day, so splitting time into days has to round down, not towards zero.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01T04:59:59", 5, "2024-01-01T05:00:00")]
    [InlineData("2024-01-01T05:00:00", 5, "2024-01-02T05:00:00")]
    [InlineData("2024-01-01T00:00:00", 0, "2024-01-02T00:00:00")]
    [InlineData("2024-01-01T23:59:59.999", 0, "2024-01-02T00:00:00")]
    [InlineData("2023-12-31T16:30:00", 5, "2024-01-01T05:00:00")]
    [InlineData("1970-01-01T05:00:00", 7, "1970-01-01T07:00:00")]
    [InlineData("1969-12-31T20:00:00", 22, "1969-12-31T22:00:00")]
    public void DailyTargetIsTheNextReloadHourInUtcPlus8(string nowUtc8, int hour, string expectedUtc8)
    {
        // The parsed text carries no zone, so its kind is unspecified and it can be paired with
        // the eight-hour offset whatever the machine's own zone.
        static long Ms(string s) => new DateTimeOffset(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        Assert.Equal(Ms(expectedUtc8), TimeManager.DailyTarget(Ms(nowUtc8), hour));
    }

    /// <summary>
    /// Zero and negative times call back before Timer returns; the two frames after that check that
    /// it does not happen again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void TimerOfNoTimeFinishesInsideTheCall(float seconds)
    {
        int finished = 0;
        tm.Timer(seconds, () => finished++);
        Assert.Equal(1, finished);
        Frames(2);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Start is read first because the constructor has already run a frame. Quarter seconds are
    /// exact in floating point, so comparing with 1 needs no tolerance.
    /// </summary>
    [Fact]
    public void TimerFinishesOnceItsGameTimeHasRun()
    {
        var finishedAt = new List<float>();
        float start = Engine.Time.time;
        tm.Timer(1f, () => finishedAt.Add(Engine.Time.time - start));
        Frames(8, 0.25);
        Assert.Equal(new[] { 1f }, finishedAt);
    }

    /// <summary>
    /// The stop comes after one frame, with most of the second left. The eight frames after it
    /// would be ample for the timer to finish.
    /// </summary>
    [Fact]
    public void TimerStopTestEndsItSilently()
    {
        int finished = 0;
        bool stop = false;
        tm.Timer(1f, () => finished++, () => stop);
        Frame(0.25);
        stop = true;
        Frames(8, 0.25);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// For 0.5 the updates are 0 in the call, 0.25 in frame 1 and 0.5 in frame 2, with the interval
    /// itself included; the finish follows in frame 3. An interval of 0 still gets its one update
    /// and finishes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f }, 1)]
    [InlineData(0.5f, new[] { 0f, 0.25f, 0.5f }, 3)]
    public void UpdateFrameSeesEveryTimeUpToTheIntervalThenFinishesNextFrame(float interval, float[] seen, int finishFrame)
    {
        var updates = new List<float>();
        // The finish callback captures the loop counter to record its frame; -1 would mean that it
        // never ran.
        int finishedAt = -1, frame = 0;
        tm.UpdateFrame(interval, t => updates.Add(t), () => finishedAt = frame);
        Assert.Equal(new[] { 0f }, updates);
        for (frame = 1; frame <= 6; frame++) Frame(0.25);
        Assert.Equal(seen, updates);
        Assert.Equal(finishFrame, finishedAt);
    }

    /// <summary>
    /// The half second is used up after two frames, but the action comes in the third. The second
    /// wait is stopped midway and its action is never called.
    /// </summary>
    [Fact]
    public void WaitCallsItsActionAfterTheTimeUnlessItsStopTestAnswers()
    {
        int done = 0, stopped = 0;
        bool stop = false;
        tm.Wait(0.5f, () => done++);
        tm.Wait(0.5f, () => stopped++, () => stop);
        Frame(0.25);
        stop = true;
        Frame(0.25);
        Assert.Equal(0, done);
        Frame(0.25);
        Assert.Equal(1, done);
        Frames(4, 0.25);
        Assert.Equal((1, 0), (done, stopped));
    }

    /// <summary>
    /// Await looks at the object's own active flag, not its parents'. Unlike a stopped countdown it
    /// still calls its action when the object is switched off: the second condition stays true, so
    /// that call can come only from the deactivation.
    /// </summary>
    [Fact]
    public void AwaitWaitsWhileItsConditionHoldsAndItsObjectIsItselfActive()
    {
        var parent = new SceneObject("parent");
        go.transform.SetParent(parent.transform);
        var other = new SceneObject("other");
        bool hold = true;
        int byCondition = 0, byObject = 0;
        tm.Await(go, () => hold, () => byCondition++);
        tm.Await(other, () => true, () => byObject++);
        parent.SetActive(false); // its own flag stays on: keeps waiting
        Frames(3);
        Assert.Equal((0, 0), (byCondition, byObject));
        hold = false;
        other.SetActive(false);
        Frame();
        Assert.Equal((1, 1), (byCondition, byObject));
        Frames(3);
        Assert.Equal((1, 1), (byCondition, byObject));
    }

    /// <summary>
    /// The condition is tested once inside the call, so nothing is put off to a frame when there is
    /// nothing to wait for.
    /// </summary>
    [Fact]
    public void AwaitWithAFalseConditionActsAtOnce()
    {
        int acted = 0;
        tm.Await(go, () => false, () => acted++);
        Assert.Equal(1, acted);
    }

    /// <summary>
    /// The action must not run inside the call, even though there is no condition or time to wait
    /// for, and it runs once.
    /// </summary>
    [Fact]
    public void WaitForNextFrameCallsInTheNextFrame()
    {
        int called = 0;
        tm.WaitForNextFrame(() => called++);
        Assert.Equal(0, called);
        Frame();
        Assert.Equal(1, called);
        Frames(2);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Clear resets the server clock's state but leaves timers in progress running, so their
    /// callbacks can still arrive after it.
    /// </summary>
    [Fact]
    public void TimersSurviveClear()
    {
        int finished = 0;
        tm.Timer(0.5f, () => finished++);
        tm.Clear();
        Frames(4, 0.25);
        Assert.Equal(1, finished);
    }
}
