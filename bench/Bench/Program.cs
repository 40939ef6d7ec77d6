/*
 * Runs the chosen benchmark cases in list order and returns 0, or prints the known names to stderr
 * and returns 1 when none match.
 */
using Bench;

// Cases register here; the first argument keeps the cases whose name starts with it.
BenchCase[] cases =
[
    new BindingBench(),
    new ChannelBench(),
    new ChatBench(),
    new DecipherBench(),
    new DrawingBench(),
    new FrameLoopBench(),
    new ImageDecodeBench(),
    new ListBench(),
    new ModuleBench(),
    new ObjectCacheBench(),
    new PbBench(),
    new SkeletonBench(),
    new TweenBench(),
    new UpdateBench(),
    new TextBench(),
    new UiBench(),
];

string filter = args.Length > 0 ? args[0] : "";
// Every name starts with the empty string, so running without an argument selects all cases;
// letter case is ignored.
var chosen = cases.Where(c => c.Name.StartsWith(filter, StringComparison.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"no case matches '{filter}'; cases: {string.Join(", ", cases.Select(c => c.Name))}");
    return 1;
}
foreach (var c in chosen)
{
    Console.WriteLine($"== {c.Name}");
    c.Run();
}
return 0;
