using Engine;

namespace Client.Library;

/// <summary>A weighted random draw over a table of keys.</summary>
public static class Utility
{
    /// <summary>Each key's interval (low, high) of the last draw, in enumeration order.</summary>
    public static readonly Dictionary<object, (float Low, float High)> randomIntervalMap = [];

    /// <summary>One key with a probability proportional to its weight (the engine's random source); null when none is drawn.</summary>
    public static object? RandomObjectByWeight(Dictionary<object, float> weightInfo)
    {
        float sum = 0;
        foreach (var w in weightInfo.Values) sum += w;
        randomIntervalMap.Clear();
        float total = 0;
        foreach (var (key, weight) in weightInfo)
        {
            randomIntervalMap[key] = (total, total + weight);
            total += weight;
        }
        var r = (float)(RandomSource.Source.NextDouble() * sum);
        var i = 0;
        foreach (var (key, (low, high)) in randomIntervalMap)
        {
            var last = ++i == randomIntervalMap.Count;
            if (low <= r && (r < high || (last && r <= high))) return key;
        }
        return null;
    }
}
