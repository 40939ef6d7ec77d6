using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>A weighted random draw: index i comes up with weight i's share of the total.</summary>
[LuaType]
public sealed class Pond
{
    /// <summary>Cumulative weights: 0, then each entry the previous plus one weight.</summary>
    public readonly List<float> items = [0];

    [LuaCallable]
    public Pond(float[] weights)
    {
        for (int i = 0; i < weights.Length; i++)
        {
            if (weights[i] < 0) Log.Error("weight " + i + " < 0");
            items.Add(items[i] + weights[i]);
        }
    }

    /// <summary>The drawn index, or -1 (no weights, or a draw of exactly the total).</summary>
    [LuaCallable]
    public int Draw()
    {
        float total = items[^1];
        // NextDouble never gives 1; the upper end is reachable only through the float rounding.
        float r = (float)(RandomSource.Source.NextDouble() * total);
        return IndexOf(r);
    }

    /// <summary>The first i whose interval [items[i], items[i+1]) holds r, else -1.</summary>
    public int IndexOf(float r)
    {
        for (int i = 0; i + 1 < items.Count; i++)
            if (r >= items[i] && r < items[i + 1]) return i;
        return -1;
    }
}
