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
        using var r = new BinaryReader(new MemoryStream(payload.ToArray()), Encoding.UTF8);
        var count = r.Read7BitEncodedInt();
        var bundles = new List<string>();
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var bundle = r.ReadString();
            var n = r.Read7BitEncodedInt();
            var d = new string[n];
            for (var j = 0; j < n; j++) d[j] = r.ReadString();
            if (!deps.TryAdd(bundle, d)) throw new FormatException($"the manifest lists the bundle {bundle} twice");
            bundles.Add(bundle);
        }
        foreach (var (bundle, d) in deps)
            foreach (var dep in d)
                if (!deps.ContainsKey(dep)) throw new FormatException($"the manifest gives {bundle} the unknown dependency {dep}");
        return new AssetBundleManifest(name, bundles, deps);
    }
}
