using System.Diagnostics;

namespace Bench;

public abstract class BenchCase
{
    public abstract string Name { get; }
    public abstract void Run();
}

/// <summary>
/// Times several variants in interleaved rounds, so that a burst of load on the machine hits all of
/// them alike, and reports each variant's best and median round in ns per operation, with the bytes
/// allocated per operation process-wide (every thread's, so a link's reader and writer count too)
/// in the median round.
/// </summary>
public sealed class Suite
{
    private readonly List<(string Label, long Count, Action Body)> _variants = [];
    private readonly Dictionary<string, List<(double Ns, double Bytes)>> _rounds = [];

    public void Add(string label, long count, Action body) => _variants.Add((label, count, body));

    /// <summary>The best round's ns per operation, the median round's, and the median round's bytes per operation.</summary>
    public (double Ns, double Median, double Bytes) this[string label]
    {
        get
        {
            var rounds = _rounds[label];
            var sorted = rounds.OrderBy(r => r.Ns).ToList();
            var median = sorted[sorted.Count / 2];
            return (sorted[0].Ns, median.Ns, median.Bytes);
        }
    }

    public void Run(int rounds = 15)
    {
        foreach (var v in _variants) { v.Body(); v.Body(); } // warm up, let tiered compilation settle
        foreach (var v in _variants) _rounds[v.Label] = [];
        for (int r = 0; r < rounds; r++)
            foreach (var (label, count, body) in _variants)
            {
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var sw = Stopwatch.StartNew();
                body();
                sw.Stop();
                long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
                _rounds[label].Add((sw.Elapsed.TotalNanoseconds / count, (double)allocated / count));
            }
        Console.WriteLine($"  {"",-46} {"best",8}  {"median",8}   {"alloc (process)",15}");
        foreach (var (label, _, _) in _variants)
        {
            var (best, median, bytes) = this[label];
            Console.WriteLine($"  {label,-46} {best,8:F1}  {median,8:F1} ns/call {bytes,8:F2} B/call");
        }
    }

    /// <summary>Prints a / b on the medians (and the best rounds).</summary>
    public void Ratio(string label, string a, string b) =>
        Console.WriteLine($"  {label,-46} {this[a].Median / this[b].Median,8:F2}x median {this[a].Ns / this[b].Ns,8:F2}x best");
}
