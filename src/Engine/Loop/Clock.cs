using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step frames with exact times.</summary>
public sealed class FakeClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds) => _now += seconds;
    public void Set(double seconds) => _now = seconds;
}

/// <summary>Random numbers for the engine and the framework; replace the source in tests.</summary>
public static class RandomSource
{
    public static Random Source { get; set; } = new();

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    public static float Value => (float)Source.NextDouble();
}
