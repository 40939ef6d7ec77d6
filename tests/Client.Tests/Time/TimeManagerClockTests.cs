/*
 * Pins down how TimeManager keeps server time and turns it into text. Writing ServerTime sets the
 * value and starts a clock, which then adds real time rounded to whole milliseconds as the test
 * steps frames. The text tests set ServerTime as "now" where the method needs one, pass a
 * millisecond value and compare the string. Localize and LocalZone are static, so a test that
 * depends on them assigns them before the call.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Time;

/// <summary>The server clock and the time texts.</summary>
public class TimeManagerClockTests : LoopTest
{
    private readonly TimeManager tm;

    /// <summary>
    /// Assigned in the constructor body because a field initializer would run before the base
    /// constructor has set up the world.
    /// </summary>
    public TimeManagerClockTests() => tm = TimeManager.instance;

    /// <summary>
    /// The sum is of rounded frames, not a rounded sum: 1/60 s is 16.67 ms, counted as 17, so 60
    /// frames add 1020 ms rather than 1000.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 60 * 17)]   // a steady 60 fps adds 17 ms a frame: fractions are not carried
    [InlineData(0.0625, 4, 4 * 62)]       // 62.5 rounds to even
    [InlineData(0.1875, 2, 2 * 188)]      // 187.5 rounds to even
    [InlineData(0.25, 3, 750)]
    public void EachFrameAddsTheRealTimeRoundedToWholeMilliseconds(double frame, int frames, long added)
    {
        tm.ServerTime = 1000;
        Frames(frames, frame);
        Assert.Equal(1000 + added, tm.ServerTime);
    }

    /// <summary>
    /// With game time frozen at scale 0, four frames of 250 ms still add 1000.
    /// </summary>
    [Fact]
    public void ClockAdvancesByRealTimeWhateverTheTimeScale()
    {
        InternalTime.timeScale = 0;
        tm.ServerTime = 0;
        Frames(4, 0.25);
        Assert.Equal(1000, tm.ServerTime);
    }

    /// <summary>
    /// The 125 ms before the second write must not count. Measuring from the first write would give
    /// 9375, and two running clocks would give 9500.
    /// </summary>
    [Fact]
    public void AWriteRestartsTheMeasureAndNeverStartsASecondClock()
    {
        Assert.Equal(0, tm.ServerTime);
        Frame(0.25);
        Assert.Equal(0, tm.ServerTime); // no clock before the first write
        tm.ServerTime = 5000;
        Clock.Advance(0.125);
        tm.ServerTime = 9000; // measured from here
        Frame(0.25);
        Assert.Equal(9250, tm.ServerTime);
    }

    /// <summary>
    /// Clear lets the next write start a new clock. If the first one still ran beside it, two
    /// frames would end at 2000 instead of 1500.
    /// </summary>
    [Fact]
    public void ASecondClockAfterClearAddsTheTimeOnce()
    {
        tm.ServerTime = 0;
        Frame(0.25);
        tm.Clear();
        tm.ServerTime = 1000;
        Frames(2, 0.25);
        Assert.Equal(1500, tm.ServerTime);
    }

    /// <summary>
    /// Disabling ends the running clock but leaves it marked as started, so the later write sets
    /// 100 and nothing advances it.
    /// </summary>
    [Fact]
    public void ClockStopsForGoodWhenTheManagerIsDisabled()
    {
        tm.ServerTime = 0;
        tm.enabled = false;
        Frame(0.25);
        tm.enabled = true;
        tm.ServerTime = 100; // started already: no new clock until Clear
        Frames(2, 0.25);
        Assert.Equal(100, tm.ServerTime);
    }

    /// <summary>
    /// The trailing space in "days" is what separates it from the next part, as in "2d 03 : 00 :
    /// 01".
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["days"] = "{0}d ", ["hours"] = "{0}h", ["minutes"] = "{0}m", ["seconds"] = "{0}s", ["weeks"] = "W+",
        ["more30days"] = "month", ["more14days"] = "2 weeks", ["more1week"] = "week", ["more1day"] = "{0} days ago",
        ["more1hour"] = "{0} h ago", ["more1minute"] = "{0} min ago", ["more1second"] = "{0} s ago", ["justnow"] = "now",
    };

    private const long S = 1000, M = 60 * S, H = 60 * M, D = 24 * H;

    /// <summary>
    /// The countdown shows whole seconds plus one: 59,500 ms is 59 + 1 = 60 s, or one minute, and 0
    /// ms shows one second. A target already passed gives an empty text. Without days the hours run
    /// past 24: 2 days 3 hours is 51.
    /// </summary>
    [Theory]
    [InlineData(59_500, true, "00 : 01 : 00")]
    [InlineData(2 * D + 3 * H, true, "2d 03 : 00 : 01")]
    [InlineData(2 * D + 3 * H, false, "51 : 00 : 01")]
    [InlineData(0, true, "00 : 00 : 01")]
    [InlineData(-1, true, "")]
    [InlineData(123 * H + 4 * M + 5 * S - 1000, false, "123 : 04 : 05")]
    public void RemainingTime(long left, bool showDays, string expected)
    {
        TimeManager.Localize = k => Texts[k];
        tm.ServerTime = 1_000_000_000;
        Assert.Equal(expected, tm.checkTimeRemain(1_000_000_000 + left, showDays));
    }

    /// <summary>
    /// The largest unit that fits wins, its limit included, and the count is rounded down: 6 days
    /// 23 hours is "6 days ago". A time in the future reads as "now".
    /// </summary>
    [Theory]
    [InlineData(45 * D, "month")]
    [InlineData(30 * D, "month")]
    [InlineData(29 * D, "2 weeks")]
    [InlineData(14 * D, "2 weeks")]
    [InlineData(13 * D, "week")]
    [InlineData(7 * D, "week")]
    [InlineData(6 * D + 23 * H, "6 days ago")]
    [InlineData(1 * D, "1 days ago")]
    [InlineData(23 * H + 59 * M, "23 h ago")]
    [InlineData(59 * M + 59 * S, "59 min ago")]
    [InlineData(59 * S + 999, "59 s ago")]
    [InlineData(999, "now")]
    [InlineData(0, "now")]
    [InlineData(-5 * M, "now")]
    public void PassedTime(long ago, string expected)
    {
        TimeManager.Localize = k => Texts[k];
        tm.ServerTime = 10_000_000_000;
        Assert.Equal(expected, tm.checkTimePass(10_000_000_000 - ago));
    }

    /// <summary>
    /// Units of zero are left out. From 7 days on the "weeks" text goes in front, but the days stay
    /// the full count, so 8 days is "W+8d ".
    /// </summary>
    [Theory]
    [InlineData(8 * D, "W+8d ")]
    [InlineData(7 * D + 1 * H + 2 * M + 3 * S, "W+7d 1h2m3s")]
    [InlineData(6 * D + 5 * S, "6d 5s")]
    [InlineData(90 * M, "1h30m")]
    [InlineData(999, "")]
    public void DurationText(long ms, string expected)
    {
        TimeManager.Localize = k => Texts[k];
        Assert.Equal(expected, tm.checkTimeShow(ms));
    }

    /// <summary>
    /// Needs Localize at its default. A key has no {0} in it, so the number disappears: 8 days
    /// gives "weeks" followed by "days".
    /// </summary>
    [Fact]
    public void TextsShowTheirKeysUntilLocalizationIsWired()
    {
        tm.ServerTime = 100 * D;
        Assert.Equal("justnow", tm.checkTimePass(100 * D));
        Assert.Equal("more1week", tm.checkTimePass(90 * D));
        Assert.Equal("more1day", tm.checkTimePass(99 * D));
        Assert.Equal("weeksdays", tm.checkTimeShow(8 * D));
    }

    /// <summary>
    /// 1,700,000,000,000 is 22:13:20 UTC on 14 November 2023, so eight hours on it is 06:13 the
    /// next day. Seconds are dropped, not rounded.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "08 : 00 01-01")]
    [InlineData(8, 1_700_000_000_000, "06 : 13 11-15")]
    [InlineData(-5, 0, "19 : 00 12-31")]
    [InlineData(0, 86_399_999, "23 : 59 01-01")]
    public void SendTimeUsesTheZonesOffsetOf1970(int offsetHours, long sendTime, string expected)
    {
        TimeManager.LocalZone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        Assert.Equal(expected, tm.checkTimeSend(sendTime));
    }

    /// <summary>
    /// 10:00 UTC plus the 1970 offset of 7:30 is 17:30; the offset in force in 2024 would give
    /// 18:00.
    /// </summary>
    [Fact]
    public void SendTimeIgnoresLaterOffsetChangesOfTheZone()
    {
        // A zone that moved from UTC+7:30 to UTC+8 in 1982.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1982, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromMinutes(30),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 23, 59, 59, 999), 12, 31));
        // The base offset is 450 minutes, or 7:30; the rule adds its 30 minutes as daylight time
        // that lasts the whole year.
        TimeManager.LocalZone = TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromMinutes(450), "moved", "moved", "moved", [rule]);
        var utc = new DateTimeOffset(2024, 3, 5, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal("17 : 30 03-05", tm.checkTimeSend(utc));
    }
}
