using System.Text;

namespace Engine;

/// <summary>
/// The dependency manifest carried by the platform's manifest bundle: every bundle with its full
/// dependency list, dependencies first.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The name under which the manifest asset is stored in its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private string _name;
    private readonly List<string> _bundles;
    private readonly Dictionary<string, string[]> _deps;

    private AssetBundleManifest(string name, List<string> bundles, Dictionary<string, string[]> deps)
    {
        _name = name;
        _bundles = bundles;
        _deps = deps;
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    public string[] GetAllAssetBundles() => [.. _bundles];

    /// <summary>The full dependency list of a bundle, dependencies first; empty for a bundle the manifest does not know.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        bundleName != null && _deps.TryGetValue(bundleName, out var d) ? [.. d] : [];

    public static byte[] Encode(IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        var list = bundles.ToList();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(list.Count);
            foreach (var (bundle, deps) in list)
            {
                w.Write(bundle);
                w.Write7BitEncodedInt(deps.Count);
                foreach (var d in deps) w.Write(d);
            }
        }
        return ms.ToArray();
    }

    internal static AssetBundleManifest Decode(string name, ReadOnlySpan<byte> payload)
    {
        var stream = new MemoryStream(payload.ToArray());
        using var r = new BinaryReader(stream, Encoding.UTF8);
        // Counts are checked against the bytes left (a name takes at least one) before any array is made.
        int Count(int minItemSize)
        {
            int n = r.Read7BitEncodedInt();
            if (n < 0 || (long)n * minItemSize > stream.Length - stream.Position) throw new FormatException("the manifest declares more entries than it holds");
            return n;
        }
        var count = Count(2);
        var bundles = new List<string>();
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var bundle = r.ReadString();
            var d = new string[Count(1)];
            for (var j = 0; j < d.Length; j++) d[j] = r.ReadString();
            if (!deps.TryAdd(bundle, d)) throw new FormatException($"the manifest lists the bundle {bundle} twice");
            bundles.Add(bundle);
        }
        foreach (var (bundle, d) in deps)
            foreach (var dep in d)
                if (!deps.ContainsKey(dep)) throw new FormatException($"the manifest gives {bundle} the unknown dependency {dep}");
        return new AssetBundleManifest(name, bundles, deps);
    }
}
