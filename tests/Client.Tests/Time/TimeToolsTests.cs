/*
 * Exercises the small time helpers that callers poll themselves: frame windows, call counters, a
 * real-time interval, slow motion, scaled deltas and an FPS meter. Several keep state that moves
 * on when they are asked, so the order and number of calls in a test are part of what it checks.
 * The slow motion and delta tests also watch the engine's global time scale, which SlowTime and
 * InternalTime change. The last test repeats much of this from Lua to check the script bindings.
 */
using Client.Library;
using Client.Tests.Binding;
using Engine;

namespace Client.Tests.Time;

/// <summary>The small time tools the scripts drive themselves.</summary>
public class TimeToolsTests : LoopTest
{
    /// <summary>
    /// Frames 10 to 20 at 10 frames a second are 1.0 to 2.0 s. The answer depends on the previous
    /// call as well as the time: 1.5 enters the window, 1.6 is already inside.
    /// </summary>
    [Fact]
    public void FrameTestReportsEnteringInsideLeavingAndEnded()
    {
        var test = new FrameTest(10, 20, 10);
        var answers = new[] { 0.5f, 1.5f, 1.6f, 2.5f, 3.0f }.Select(t => test.Test(t)).ToArray();
        Assert.Equal(new[] { FrameTest.Type.Disable, FrameTest.Type.FirstEnable, FrameTest.Type.Enable, FrameTest.Type.FirstDisable, FrameTest.Type.Ended }, answers);
    }

    /// <summary>
    /// At 30 frames a second the windows are 1 to 2 s and 3 to 4 s. Leaving the first moves on to
    /// the second, so 0.5 is answered with Ended but the place is kept and 3.5 still enters.
    /// </summary>
    [Fact]
    public void FrameTestWalksSeveralWindowsForwardOnlyAndClearStartsOver()
    {
        var test = new FrameTest([30f, 90f], [60f, 120f], 30);
        Assert.Equal(FrameTest.Type.FirstEnable, test.Test(1.5f));
        Assert.Equal(FrameTest.Type.FirstDisable, test.Test(2.5f));
        Assert.Equal(FrameTest.Type.Ended, test.Test(0.5f)); // never backwards; the place is kept
        Assert.Equal(FrameTest.Type.FirstEnable, test.Test(3.5f));
        Assert.Equal(FrameTest.Type.FirstDisable, test.Test(9f));
        Assert.Equal(FrameTest.Type.Ended, test.Test(1.5f));
        test.Clear();
        Assert.Equal(FrameTest.Type.FirstEnable, test.Test(1.5f));
    }

    /// <summary>
    /// 3 s is halved to 1.5 s, inside the window of 1 to 2 s; unhalved it would lie beyond it.
    /// </summary>
    [Fact]
    public void FrameTestHalvesTheTimeWhenNotAnimationTime()
    {
        var test = new FrameTest(10, 20, 10);
        Assert.Equal(FrameTest.Type.FirstEnable, test.Test(3f, useAniStateTime: false));
    }

    /// <summary>
    /// Factories rather than instances, so the constructor logs its error while the test runs. The
    /// first value is the text expected in the log.
    /// </summary>
    public static TheoryData<string, Func<FrameTest>> BadWindows => new()
    {
        { "StartFrame >= EndFrame", () => new FrameTest(20, 20, 10) },
        { "StartFrame Cnt == 0", () => new FrameTest([], [], 10) },
        { "StartFrame Cnt != EndFrame Cnt", () => new FrameTest([1f, 5f], [2f], 10) },
    };

    /// <summary>
    /// Bad input does not throw: the constructor logs and leaves an object that answers Ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadWindows))]
    public void FrameTestWithBadWindowsLogsAndHasNothingToTest(string error, Func<FrameTest> make)
    {
        var test = make();
        Assert.Contains(error, Logs.Errors);
        Assert.Equal(FrameTest.Type.Ended, test.Test(1.5f));
    }

    /// <summary>
    /// Reading IsReady is what counts. With period 3 and trigger 1 the reads numbered 1, 4 and 7
    /// from zero are true. A period of 1 or less is true on each read, whatever the trigger.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "FTFFTFFTF")]
    [InlineData(3, 0, "TFFTFFTFF")]
    [InlineData(1, 0, "TTTT")]
    [InlineData(0, 0, "TTTT")]
    [InlineData(-4, 7, "TTTT")]
    public void EveryNTimeAnswersTrueOncePerPeriodAtItsTrigger(int period, int trigger, string expected)
    {
        var every = new EveryNTime(period, trigger);
        var answers = string.Concat(expected.Select(_ => every.IsReady ? 'T' : 'F'));
        Assert.Equal(expected, answers);
    }

    /// <summary>
    /// A valid trigger lies from 0 to period - 1, so 5 is already out of range for a period of 5.
    /// The replacement is drawn once and kept.
    /// </summary>
    [Theory]
    [InlineData(5, -1)]
    [InlineData(5, 5)]
    [InlineData(4, int.MaxValue)]
    public void EveryNTimeWithoutAValidTriggerDrawsOneAndStillFiresOncePerCycle(int period, int trigger)
    {
        // Here -1 selects the constructor without a trigger; it is not passed on.
        var every = trigger == -1 ? new EveryNTime(period) : new EveryNTime(period, trigger);
        var answers = Enumerable.Range(0, period * 6).Select(_ => every.IsReady).ToArray();
        for (int cycle = 0; cycle < 6; cycle++)
            Assert.Single(answers.Skip(cycle * period).Take(period), a => a);
        // The position found in the first cycle must hold in the other five, which a new draw per
        // cycle would soon break.
        var first = Array.IndexOf(answers, true);
        Assert.All(Enumerable.Range(0, 6), c => Assert.True(answers[c * period + first]));
    }

    /// <summary>
    /// The clock moves without frames, so the interval is measured in real time. A refused read
    /// does not restart the measure: 2.0 passes although the last read was 0.25 s before, while 3.0
    /// is just 1 s after that pass.
    /// </summary>
    [Fact]
    public void EveryDeltaTimePassesFirstThenOncePerIntervalOfRealTime()
    {
        var every = new EveryDeltaTime(2);
        var answers = new List<bool> { every.IsReady };
        foreach (var step in new[] { 0.5, 1.0, 0.25, 0.25, 1.0, 1.0 })
        {
            Clock.Advance(step);
            answers.Add(every.IsReady);
        }
        // at 0, 0.5, 1.5, 1.75, 2.0, 3.0, 4.0
        Assert.Equal(new[] { true, false, false, false, true, false, true }, answers);
    }

    /// <summary>
    /// Requests are counted: the slow scale stays until the last one stops, which puts the scale
    /// back to 1.
    /// </summary>
    [Fact]
    public void SlowTimeHoldsTheSlowScaleWhileRequestsAreActive()
    {
        var slow = new SlowTime(0.25f);
        slow.SlowOne();
        slow.SlowOne();
        slow.StopOne();
        Assert.Equal((0.25f, true, 1), (Engine.Time.timeScale, slow.IsRunning, slow.ScaleCnt));
        slow.StopOne();
        Assert.Equal((1f, false, 0), (Engine.Time.timeScale, slow.IsRunning, slow.ScaleCnt));
        InternalTime.timeScale = 0.5f; // a third stop has nothing to undo and leaves others' scale alone
        slow.StopOne();
        Assert.Equal((0.5f, 0), (Engine.Time.timeScale, slow.ScaleCnt));
        // Clear drops both requests at once and restores the scale, but keeps the configured slow
        // value for later use.
        slow.SlowOne();
        slow.SlowOne();
        slow.Clear();
        Assert.Equal((1f, 0), (Engine.Time.timeScale, slow.ScaleCnt));
        Assert.Equal(0.25f, slow.Scale);
    }

    /// <summary>
    /// The engine scale is 0.5 * 3 = 1.5. The factor enters deltaTime twice, once through the
    /// engine's scaled delta and once more on top: 0.25 * 1.5 * 3 = 1.125. The unscaled delta takes
    /// it once, giving 0.75.
    /// </summary>
    [Fact]
    public void InternalTimeScalesTheEngineByTheProductAndItsDeltasByTheFactor()
    {
        InternalTime.timeScale = 0.5f;
        InternalTime.timeScalefactor = 3f;
        Assert.Equal(1.5f, Engine.Time.timeScale);
        Frame(0.25);
        Assert.Equal(0.25f * 1.5f * 3f, InternalTime.deltaTime);
        Assert.Equal(0.25f * 3f, InternalTime.unscaledDeltaTime);
        Assert.Equal(InternalTime.unscaledDeltaTime, InternalTime.DeltaTime(true));
        Assert.Equal(InternalTime.deltaTime, InternalTime.DeltaTime(false));
    }

    /// <summary>
    /// Four frames of 0.25 s make one second and 4 FPS; the frame at half speed adds neither a
    /// frame nor time. -1 means nothing has been measured yet.
    /// </summary>
    [Fact]
    public void FpsDetectorCountsOnlyFramesAtFullSpeed()
    {
        var fps = new PausableFPSDetector();
        Assert.Equal(-1f, fps.FPS);
        for (int i = 0; i < 4; i++)
        {
            Frame(0.25);
            fps.Update();
        }
        InternalTime.timeScale = 0.5f;
        Frame(0.25);
        fps.Update();
        Assert.Equal((4f, 1f), (fps.FPS, fps.AccSec));
        fps.Clear();
        Assert.Equal(-1f, fps.FPS);
    }

    /// <summary>
    /// The frame before the script supplies the 0.25 s delta behind the FPS and delta values. In
    /// the two-window test 7 is halved to 3.5, which goes straight from inside the first window
    /// into the second.
    /// </summary>
    [Fact]
    public void ScriptsDriveTheTimeToolsThroughTheirRegisteredOperations()
    {
        using var lua = new LuaTestKit();
        Frame(0.25);
        var r = lua.Run("""
            local out = {}
            local function put(v) out[#out + 1] = tostring(v) end
            local slow = SlowTime(0.25)
            slow:SlowOne(); slow:SlowOne(); slow:StopOne()
            put(slow.Scale); put(slow.IsRunning); put(slow.ScaleCnt); put(InternalTime.timeScale)
            slow:StopOne(); put(InternalTime.timeScale)
            local T = FrameTest.Type
            local one, seen = FrameTest(10, 20, 10), {}
            for _, t in ipairs({ 0.5, 1.5, 1.6, 2.5, 3.0 }) do seen[#seen + 1] = one:Test(t) end
            put(seen[1] == T.Disable and seen[2] == T.FirstEnable and seen[3] == T.Enable
                and seen[4] == T.FirstDisable and seen[5] == T.Ended)
            local many = FrameTest({ 30, 90 }, { 60, 120 }, 30)
            put(many:Test(1.5) == T.FirstEnable and many:Test(7, false) == T.FirstEnable)
            many:Clear(); put(many:Test(1.5) == T.FirstEnable)
            local every, marks = EveryNTime(3, 1), ""
            for _ = 1, 6 do marks = marks .. (every.IsReady and "T" or "F") end
            put(marks)
            local delta = EveryDeltaTime(2)
            put(delta.IsReady); put(delta.IsReady)
            local fps = PausableFPSDetector()
            fps:Update(); put(fps.FPS); put(fps.AccSec); fps:Clear(); put(fps.FPS)
            local handler = function(t) end
            local info = TimeLerp01Info(1.5, true, handler)
            info.duringTime = 2; info.useRealTime = false
            put(info.duringTime); put(info.useRealTime); put(info.handler == handler)
            InternalTime.timeScalefactor = 2
            put(InternalTime.DeltaTime(true)); put(InternalTime.deltaTime)
            return table.concat(out, " ")
            """);
        // Compared as text, so number types matter too: a whole float prints as "1.0" and the
        // integer count as "1". Setting the factor to 2 doubles the last delta to 0.5.
        Assert.Equal("0.25 true 1 0.25 1.0 true true true FTFFTF true false 4.0 0.25 -1.0 2.0 false true 0.5 0.5", r[0]);
        Assert.Equal(2f, Engine.Time.timeScale);
    }
}
