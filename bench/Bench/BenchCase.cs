using System.Diagnostics;

namespace Bench;

public abstract class BenchCase
{
    public abstract string Name { get; }
    public abstract void Run();
}

/// <summary>
/// Times several variants in interleaved rounds, so that a burst of load on the machine hits all of
/// them alike, and keeps each variant's best round: ns per operation and the managed bytes that
/// round allocated per operation (GC.GetAllocatedBytesForCurrentThread).
/// </summary>
public sealed class Suite
{
    private readonly List<(string Label, long Count, Action Body)> _variants = [];
    private readonly Dictionary<string, (double Ns, double Bytes)> _best = [];

    public void Add(string label, long count, Action body) => _variants.Add((label, count, body));

    public (double Ns, double Bytes) this[string label] => _best[label];

    public void Run(int rounds = 15)
    {
        foreach (var v in _variants) { v.Body(); v.Body(); } // warm up, let tiered compilation settle
        foreach (var v in _variants) _best[v.Label] = (double.MaxValue, 0);
        for (int r = 0; r < rounds; r++)
            foreach (var (label, count, body) in _variants)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                body();
                sw.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                double ns = sw.Elapsed.TotalNanoseconds / count;
                if (ns < _best[label].Ns) _best[label] = (ns, (double)allocated / count);
            }
        foreach (var (label, _, _) in _variants)
            Console.WriteLine($"  {label,-46} {_best[label].Ns,8:F1} ns/call {_best[label].Bytes,8:F2} B/call");
    }

    public void Ratio(string label, string a, string b) =>
        Console.WriteLine($"  {label,-46} {_best[a].Ns / _best[b].Ns,8:F2}x");
}
