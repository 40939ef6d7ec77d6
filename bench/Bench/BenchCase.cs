using System.Diagnostics;

namespace Bench;

public abstract class BenchCase
{
    public abstract string Name { get; }
    public abstract void Run();
}

/// <summary>
/// Times several variants in interleaved rounds, so that a burst of load on the machine hits all of
/// them alike, and reports each variant's best round and its median round: ns per operation and the
/// managed bytes the best round allocated per operation (GC.GetAllocatedBytesForCurrentThread).
/// </summary>
public sealed class Suite
{
    private readonly List<(string Label, long Count, Action Body)> _variants = [];
    private readonly Dictionary<string, (double Ns, double Bytes)> _best = [];
    private readonly Dictionary<string, List<double>> _rounds = [];

    public void Add(string label, long count, Action body) => _variants.Add((label, count, body));

    public (double Ns, double Bytes) this[string label] => _best[label];

    /// <summary>The median round's ns per operation.</summary>
    public double Median(string label)
    {
        var sorted = _rounds[label].Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public void Run(int rounds = 15)
    {
        foreach (var v in _variants) { v.Body(); v.Body(); } // warm up, let tiered compilation settle
        foreach (var v in _variants)
        {
            _best[v.Label] = (double.MaxValue, 0);
            _rounds[v.Label] = [];
        }
        for (int r = 0; r < rounds; r++)
            foreach (var (label, count, body) in _variants)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                body();
                sw.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                double ns = sw.Elapsed.TotalNanoseconds / count;
                _rounds[label].Add(ns);
                if (ns < _best[label].Ns) _best[label] = (ns, (double)allocated / count);
            }
        Console.WriteLine($"  {"",-46} {"best",8}         {"median",8}");
        foreach (var (label, _, _) in _variants)
            Console.WriteLine($"  {label,-46} {_best[label].Ns,8:F1} ns/call {Median(label),8:F1} ns/call {_best[label].Bytes,8:F2} B/call");
    }

    /// <summary>a / b, of the best rounds and of the medians.</summary>
    public void Ratio(string label, string a, string b) =>
        Console.WriteLine($"  {label,-46} {_best[a].Ns / _best[b].Ns,8:F2}x best {Median(a) / Median(b),8:F2}x median");
}
