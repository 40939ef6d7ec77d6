using System.Globalization;
using System.Text;
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library;

/// <summary>
/// The game server's clock on the client, advanced between replies by the real time that passes,
/// with countdowns against it, frame timers and waits, and the texts of remaining, passed and
/// absolute times. Every timer is a frame-stepped task of this component.
/// </summary>
[LuaType]
public class TimeManager : SingletonBehaviour<TimeManager>
{
    [LuaType]
    public delegate void OnUpdate(long targetTime);

    [LuaType]
    public delegate void OnUpdateFrame(float interval);

    /// <summary>True stops a timer without its finish callback.</summary>
    [LuaType]
    public delegate bool ForceStopCoroutine();

    private const long MsPerSecond = 1000;
    private const long MsPerMinute = 60 * MsPerSecond;
    private const long MsPerHour = 60 * MsPerMinute;
    private const long MsPerDay = 24 * MsPerHour;
    private const long Utc8Offset = 8 * MsPerHour;

    private long serverTime;
    private bool startSysTime;
    // Seconds on the engine's clock; kept in double so that long sessions keep millisecond steps.
    private double lastTime;
    private bool hasLuaScript;

    /// <summary>Turns a text key into the text of the player's language.</summary>
    public static Func<string, string> Localize { get; set; } = DefaultLocalize;

    public static string DefaultLocalize(string key) => LocalizationHelper.instance.getStr(key) ?? key;

    /// <summary>The zone whose 1970 offset <see cref="checkTimeSend"/> applies.</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The environment of "TimeManager.lua".</summary>
    public LuaTable? scriptEnv;

    public bool HasLuaScript => hasLuaScript;

    /// <summary>Runs "TimeManager.lua" in a fresh environment of the manager, then its "doInit".</summary>
    [LuaCallable]
    public void init()
    {
        LuaEnvironment.Load(ref scriptEnv, this, "TimeManager", "TimeManager", "doInit", loaded => hasLuaScript = loaded);
    }

    [LuaCallable]
    public override void Clear()
    {
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
        startSysTime = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LuaEnvironment.Release(ref scriptEnv);
    }

    /// <summary>Server time in milliseconds; a write also starts the clock the first time.</summary>
    [LuaCallable]
    public long ServerTime
    {
        get => serverTime;
        set
        {
            serverTime = value;
            lastTime = FrameLoop.Clock.Now;
            if (startSysTime) return;
            startSysTime = true;
            StartTask(ClockTask());
        }
    }

    private IEnumerator<object?> ClockTask()
    {
        while (gameObject.activeInHierarchy && enabled)
        {
            lastTime = FrameLoop.Clock.Now;
            yield return null;
            double now = FrameLoop.Clock.Now;
            serverTime += (long)Math.Round((now - lastTime) * 1000.0, MidpointRounding.ToEven);
            lastTime = now;
        }
    }

    private static bool AliveAndActive(SceneObject? go) => go != null && go.activeInHierarchy;

    // ---- countdowns against the server clock ----

    [LuaCallable]
    public void FixedIntervalTimerFromCurrent(SceneObject go, OnUpdate OnUpdate, ActionDelegate OnFinished, long interval, ForceStopCoroutine? forceStopCoroutine = null)
    {
        if (!AliveAndActive(go) || interval <= 0) return;
        StartCountdown(go, OnUpdate, OnFinished, serverTime + interval, forceStopCoroutine);
    }

    [LuaCallable]
    public void FixedIntervalTimer(SceneObject go, OnUpdate OnUpdate, ActionDelegate OnFinished, long targetTime, ForceStopCoroutine? forceStopCoroutine = null)
    {
        if (!AliveAndActive(go)) return;
        if (serverTime >= targetTime)
        {
            OnFinished?.Invoke();
            return;
        }
        StartCountdown(go, OnUpdate, OnFinished, targetTime, forceStopCoroutine);
    }

    [LuaCallable]
    public void FixedIntervalTimer(SceneObject go, OnUpdate OnUpdate, ActionDelegate OnFinished, long lastTime, long interval, ForceStopCoroutine? forceStopCoroutine = null) =>
        FixedIntervalTimer(go, OnUpdate, OnFinished, lastTime + interval, forceStopCoroutine);

    /// <summary>A countdown to the next daily hour <paramref name="reloadTime"/> in UTC+8.</summary>
    [LuaCallable]
    public void FixTimeTimer(SceneObject go, OnUpdate OnUpdate, ActionDelegate OnFinished, int reloadTime, ForceStopCoroutine? forceStopCoroutine = null)
    {
        if (!AliveAndActive(go)) return;
        StartCountdown(go, OnUpdate, OnFinished, DailyTarget(serverTime, reloadTime), forceStopCoroutine);
    }

    /// <summary>Today's hour in UTC+8 while it is still ahead, else the same hour tomorrow.</summary>
    internal static long DailyTarget(long now, int reloadTime)
    {
        long t8 = now + Utc8Offset;
        long day = Math.DivRem(t8, MsPerDay, out long msOfDay);
        if (msOfDay < 0)
        {
            day--;
            msOfDay += MsPerDay;
        }
        long hourMs = reloadTime * MsPerHour;
        if (msOfDay >= hourMs) day++;
        return day * MsPerDay + hourMs - Utc8Offset;
    }

    private void StartCountdown(SceneObject go, OnUpdate? onUpdate, ActionDelegate? onFinished, long target, ForceStopCoroutine? stop) =>
        StartTask(Countdown(go, onUpdate, onFinished, target, stop));

    private IEnumerator<object?> Countdown(SceneObject go, OnUpdate? onUpdate, ActionDelegate? onFinished, long target, ForceStopCoroutine? stop)
    {
        while (true)
        {
            if (serverTime >= target)
            {
                onFinished?.Invoke();
                yield break;
            }
            if ((stop != null && stop()) || !AliveAndActive(go)) yield break;
            onUpdate?.Invoke(target);
            yield return null;
        }
    }

    /// <summary>Calls back every <paramref name="step"/> seconds of game time until the server clock passes the target.</summary>
    [LuaCallable]
    public void FixedStepTimer(SceneObject go, OnUpdate OnUpdate, ActionDelegate OnFinished, long targetTime, float step, ForceStopCoroutine? forceStopCoroutine = null)
    {
        if (!AliveAndActive(go)) return;
        if (serverTime >= targetTime)
        {
            OnFinished?.Invoke();
            return;
        }
        StartTask(StepTimer(go, OnUpdate, OnFinished, targetTime, step, forceStopCoroutine));
    }

    private IEnumerator<object?> StepTimer(SceneObject go, OnUpdate? onUpdate, ActionDelegate? onFinished, long target, float step, ForceStopCoroutine? stop)
    {
        long now = serverTime;
        long remaining = target - now;
        var wait = new WaitForSeconds(step);
        while (true)
        {
            if (remaining <= 0)
            {
                onFinished?.Invoke();
                yield break;
            }
            if ((stop != null && stop()) || !AliveAndActive(go)) yield break;
            onUpdate?.Invoke(target);
            remaining -= serverTime - now;
            now = serverTime;
            yield return wait;
        }
    }

    // ---- frame timers and waits ----

    /// <summary>Calls back once <paramref name="seconds"/> of game time have passed; at once for 0 or less.</summary>
    [LuaCallable]
    public void Timer(float seconds, ActionDelegate onFinished, ForceStopCoroutine? forceStopCoroutine = null) =>
        StartTask(FrameTimer(seconds, onFinished, forceStopCoroutine));

    private static IEnumerator<object?> FrameTimer(float seconds, ActionDelegate? onFinished, ForceStopCoroutine? stop)
    {
        float t = 0;
        while (true)
        {
            if (t >= seconds)
            {
                onFinished?.Invoke();
                yield break;
            }
            if (stop != null && stop()) yield break;
            t += Time.deltaTime;
            yield return null;
        }
    }

    [LuaCallable]
    public void Wait(float sec, ActionDelegate action, ForceStopCoroutine? condition = null) =>
        StartTask(FrameCounter(sec, null, action, condition));

    /// <summary>Calls <paramref name="onUpdate"/> with the time run each frame, from 0 up to the interval, then finishes.</summary>
    [LuaCallable]
    public void UpdateFrame(float interval, OnUpdateFrame onUpdate, ActionDelegate onFinished, ForceStopCoroutine? forceStopCoroutine = null) =>
        StartTask(FrameCounter(interval, onUpdate, onFinished, forceStopCoroutine));

    private static IEnumerator<object?> FrameCounter(float interval, OnUpdateFrame? onUpdate, ActionDelegate? onFinished, ForceStopCoroutine? stop)
    {
        float t = 0;
        while (true)
        {
            if (t > interval)
            {
                onFinished?.Invoke();
                yield break;
            }
            if (stop != null && stop()) yield break;
            onUpdate?.Invoke(t);
            t += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Waits while the condition holds and the object is alive and itself active, then calls back.</summary>
    [LuaCallable]
    public void Await(SceneObject obj, ForceStopCoroutine condition, ActionDelegate action)
    {
        if (condition == null)
        {
            Log.Error("TimeManager.Await needs a condition");
            return;
        }
        StartTask(AwaitTask(obj, condition, action));
    }

    private static IEnumerator<object?> AwaitTask(SceneObject obj, ForceStopCoroutine condition, ActionDelegate? action)
    {
        while (condition() && obj != null && obj.activeSelf) yield return null;
        action?.Invoke();
    }

    [LuaCallable]
    public void WaitForNextFrame(ActionDelegate OnFinished) => StartTask(NextFrame(OnFinished));

    private static IEnumerator<object?> NextFrame(ActionDelegate? onFinished)
    {
        yield return null;
        onFinished?.Invoke();
    }

    // Timers of one kind run side by side, and the scripts rely on it: there is nothing to stop.
    [LuaCallable]
    public void StopTimerPreFrame() { }

    [LuaCallable]
    public void StopAwait() { }

    // ---- time texts ----

    private static string Text(string key) => Localize(key) ?? key;

    private static string Format(string key, long n)
    {
        var text = Text(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, n);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>Time left to the target as "hh : mm : ss", days first when asked; empty once passed.</summary>
    public string checkTimeRemain(long targetTime, bool showDays = true)
    {
        if (targetTime < serverTime) return "";
        long d = targetTime + MsPerSecond - serverTime;
        long days = d / MsPerDay;
        long hours = d % MsPerDay / MsPerHour;
        long minutes = d % MsPerHour / MsPerMinute;
        long seconds = d % MsPerMinute / MsPerSecond;
        var text = new StringBuilder();
        if (days > 0 && showDays) text.Append(Format("days", days));
        else hours += days * 24;
        text.Append(Two(hours)).Append(" : ").Append(Two(minutes)).Append(" : ").Append(Two(seconds));
        return text.ToString();
    }

    /// <summary>How long ago the event was, in the coarsest unit that fits.</summary>
    [LuaCallable]
    public string checkTimePass(long eventTime)
    {
        long d = serverTime - eventTime;
        long days = d / MsPerDay;
        if (days >= 30) return Text("more30days");
        if (days >= 14) return Text("more14days");
        if (days >= 7) return Text("more1week");
        if (days >= 1) return Format("more1day", days);
        long hours = d / MsPerHour, minutes = d / MsPerMinute, seconds = d / MsPerSecond;
        if (hours > 0) return Format("more1hour", hours);
        if (minutes > 0) return Format("more1minute", minutes);
        if (seconds > 0) return Format("more1second", seconds);
        return Text("justnow");
    }

    /// <summary>The moment as "HH : mm MM-dd" in the device's zone, with the zone's offset of 1970.</summary>
    [LuaCallable]
    public string checkTimeSend(long sendTime)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var offset = LocalZone.GetUtcOffset(epoch);
        var t = epoch.AddMilliseconds(sendTime) + offset;
        return string.Create(CultureInfo.InvariantCulture, $"{t.Hour:00} : {t.Minute:00} {t.Month:00}-{t.Day:00}");
    }

    /// <summary>A duration as its non-zero parts: weeks mark, days, hours, minutes, seconds.</summary>
    [LuaCallable]
    public string checkTimeShow(long milliseconds)
    {
        long days = milliseconds / MsPerDay;
        long hours = milliseconds % MsPerDay / MsPerHour;
        long minutes = milliseconds % MsPerHour / MsPerMinute;
        long seconds = milliseconds % MsPerMinute / MsPerSecond;
        var text = new StringBuilder();
        if (days > 6) text.Append(Text("weeks"));
        if (days > 0) text.Append(Format("days", days));
        if (hours > 0) text.Append(Format("hours", hours));
        if (minutes > 0) text.Append(Format("minutes", minutes));
        if (seconds > 0) text.Append(Format("seconds", seconds));
        return text.ToString();
    }

    private static string Two(long n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
