/*
 * Tests the bundle file format and the loading built on it: round trips from file and memory,
 * unloading, async requests, damaged or crafted input, manifests and templates that refer to other
 * bundles. Bundles are made by BundleFormat.Write or, for bodies that the writer would not
 * produce, by Seal, which wraps raw bytes in a valid header and checksum. Failed loads are judged
 * by a null result together with the captured log. Loaded bundles are registered by name across
 * the process, so a test has to unload a bundle before it loads the same name again.
 */
using System.Text;
using Engine;

namespace Client.Tests.Res;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the log, the
/// frame loop and the table of loaded bundles are static.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class BundleFormatTests : IDisposable
{
    private readonly FakeClock _clock = new();
    private readonly LogCapture _logs;
    private readonly TempFolder _dir = new();

    public BundleFormatTests()
    {
        Log.ConsoleEnabled = false;
        // The frame loop is reset onto this test's clock before the capture starts, so the
        // captured log covers the test itself.
        FrameLoop.Reset(_clock);
        _logs = Log.Capture();
    }

    public void Dispose()
    {
        _logs.Dispose();
        FrameLoop.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// The payload is the plain UTF-8 text, and the short name is taken from the path:
    /// "Sources/Product/UI/Login/sub/hello.bytes" gives "hello".
    /// </summary>
    private static BundleEntry Text(string path, string text) =>
        new() { Path = path, Name = BundleEntry.ShortName(path), Type = AssetCodecs.Text, Payload = Encoding.UTF8.GetBytes(text) };

    /// <summary>
    /// Two of the four entries share the short name "hello", so lookups by short name, by type and
    /// by full path can be told apart.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var mat = new Material("UI/Unlit/Flowlight");
        mat.SetFloat("_MoveSpeed", 2.5f);
        mat.SetColor("_FlowlightColor", new Color(1, 0.5f, 0, 1));
        return BundleFormat.Write("sources/product/ui/login",
        [
            Text("Sources/Product/UI/Login/hello.txt", "first"),
            new BundleEntry { Path = "Sources/Product/UI/Login/glow.mat", Name = "glow", Type = AssetCodecs.MaterialTag, Payload = AssetCodecs.EncodeMaterial(mat) },
            new BundleEntry { Path = "Sources/Product/UI/Login/click.wav", Name = "click", Type = AssetCodecs.Audio, Payload = AssetCodecs.EncodeAudio("wav", Wav(channels: 2, frequency: 22050, frames: 441)) },
            Text("Sources/Product/UI/Login/sub/hello.bytes", "second"),
        ]);
    }

    [Fact]
    public void RoundTripFromFileAndBytesKeepsOrderNamesAndTypes()
    {
        var bytes = SampleBundle();
        var path = _dir.Write("login", bytes);
        // Both ways of loading have to give the same result, so the checks run once per loader.
        foreach (var load in new Func<AssetBundle?>[] { () => AssetBundle.LoadFromFile(path), () => AssetBundle.LoadFromMemory(bytes) })
        {
            var bundle = load();
            Assert.NotNull(bundle);
            Assert.Equal("sources/product/ui/login", bundle.name);
            Assert.Equal(
                ["Sources/Product/UI/Login/hello.txt", "Sources/Product/UI/Login/glow.mat", "Sources/Product/UI/Login/click.wav", "Sources/Product/UI/Login/sub/hello.bytes"],
                bundle.GetAllAssetNames());

            // Without a type the first of the name in file order; with a type only that exact type.
            Assert.Equal("first", Assert.IsType<TextAsset>(bundle.LoadAsset("hello")).text);
            // The type filter does not fall back: "hello" exists as text only, so asking for a
            // Material gives null.
            Assert.Null(bundle.LoadAsset("hello", typeof(Material)));
            // Loading twice hands back the same object, not a second copy.
            Assert.Same(bundle.LoadAsset("hello"), bundle.LoadAsset<TextAsset>("hello"));
            Assert.Equal("second", bundle.LoadAsset<TextAsset>("Sources/Product/UI/Login/sub/hello.bytes")!.text);

            var mat = bundle.LoadAsset<Material>("glow")!;
            // The material was created without a name; "glow" comes from the bundle entry, while
            // the shader and the values come from the payload.
            Assert.Equal(("UI/Unlit/Flowlight", "glow", 2.5f), (mat.shader, mat.name, mat.GetFloat("_MoveSpeed")));
            Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_FlowlightColor"));

            var clip = bundle.LoadAsset<AudioClip>("click")!;
            // samples counts frames per channel: 441 for the stereo clip, not 882.
            Assert.Equal((2, 22050, 441, "wav"), (clip.channels, clip.frequency, clip.samples, clip.encoding));

            Assert.Equal(["hello", "glow", "click", "hello"], bundle.LoadAllAssets().Select(a => a.name));
            // Needed before the second pass, because a bundle of the same name cannot be loaded
            // while this one is.
            bundle.Unload(true);
        }
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void UnloadWithObjectsLeavesEveryLoadedAssetDead()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        var assets = bundle.LoadAllAssets();
        var again = AssetBundle.LoadFromMemory(SampleBundle());
        Assert.Null(again); // one bundle of a name at a time
        Assert.Contains(_logs.Errors, e => e.Contains("already loaded"));

        bundle.Unload(true);
        Assert.All(assets, a => Assert.False(a.IsAlive));
        // The array slot still holds a reference; a destroyed engine object compares equal to null
        // through the overloaded operator.
        Assert.True(assets[0] == null);
        Assert.False(bundle.IsAlive);
        Assert.Null(bundle.LoadAsset("hello"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());

        // Unloading without the objects keeps what was loaded alive.
        var kept = AssetBundle.LoadFromMemory(SampleBundle())!;
        var text = kept.LoadAsset<TextAsset>("hello")!;
        kept.Unload(false);
        Assert.True(text.IsAlive);
        Assert.Equal("first", text.text);
    }

    [Fact]
    public void AsyncRequestsFinishInALaterFrameInsideATask()
    {
        var path = _dir.Write("login", SampleBundle());
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var results = new List<string>();
        host.StartTask(Run());
        // The limit of 20 frames ends the loop if a request never completes; the comparison below
        // then fails instead of the test hanging.
        for (var i = 0; i < 20 && results.Count < 3; i++)
        {
            _clock.Advance(0.016);
            FrameLoop.Step();
        }
        Assert.Equal(["sources/product/ui/login", "glow", "4"], results);

        // Runs as a task, where a yielded request holds the iterator until it is done. A check
        // that fails in here ends the iterator before later results are added, so the final
        // comparison fails too.
        IEnumerator<object?> Run()
        {
            var startFrame = Engine.Time.frameCount;
            var create = AssetBundle.LoadFromFileAsync(path);
            yield return create;
            Assert.True(Engine.Time.frameCount > startFrame);
            var bundle = create.assetBundle!;
            results.Add(bundle.name);
            var one = bundle.LoadAssetAsync("glow", typeof(Material));
            // A request is unfinished right after it is made, even though the bundle is already in
            // memory.
            Assert.False(one.isDone);
            yield return one;
            results.Add(one.asset!.name);
            var all = bundle.LoadAllAssetsAsync();
            yield return all;
            results.Add(all.allAssets.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The first text selects the damage in the test's switch, the second is a part of the message
    /// expected for it. "missing file" matches no arm there and so gives null data.
    /// </summary>
    public static TheoryData<string, string> BadInputs() => new()
    {
        { "truncated", "cut short" },
        { "not a bundle", "not a bundle" },
        { "one byte changed", "checksum" },
        { "missing file", "Unable to open archive file" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadFilesLogAnErrorAndLoadAsNull(string kind, string message)
    {
        var good = SampleBundle();
        byte[]? data = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not a bundle" => Encoding.UTF8.GetBytes("{\"json\": true}"),
            "one byte changed" => Damaged(good),
            _ => null,
        };
        // Null data means that no file is written and the path points at nothing; the load from
        // memory is then left out.
        var path = data == null ? Path.Combine(_dir.Path, "absent") : _dir.Write("bad", data);

        Assert.Null(AssetBundle.LoadFromFile(path));
        if (data != null) Assert.Null(AssetBundle.LoadFromMemory(data));
        // Here the result is read without stepping a frame, and a failed load still gives null.
        Assert.Null(AssetBundle.LoadFromFileAsync(path).assetBundle);
        // Assert.All passes on an empty list, so this line is what demands that something was
        // logged.
        Assert.NotEmpty(_logs.Errors);
        Assert.All(_logs.Errors, e => Assert.Contains(message, e));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        static byte[] Damaged(byte[] b)
        {
            var copy = b.ToArray();
            // Flipping one bit always changes the byte. In the middle of the file it leaves the
            // header and length intact, so only the checksum can catch it.
            copy[copy.Length / 2] ^= 0x20;
            return copy;
        }
    }

    /// <summary>Crafted bodies, sealed with a correct length and checksum: what a hostile download could carry.</summary>
    public static TheoryData<string, byte[]> CraftedBodies() => new()
    {
        { "string length of -1", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "string length past the end", [0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'a'] },
        { "seven-bit number too long", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { "300,000,000 entries", [0x00, .. Seven(300_000_000)] },
        { "int.MaxValue references", [0x00, 0x01, 0x00, 0x00, 0x00, .. Seven(int.MaxValue), 0x00] },
        { "300,000,000 references", [0x00, 0x01, 0x00, 0x00, 0x00, .. Seven(300_000_000), 0x00, 0x00] },
        { "payload wrapping past the int range", [0x00, 0x01, 0x00, 0x00, 0x00, 0x00, .. Seven(int.MaxValue - 8), 1, 2, 3] },
        { "negative payload length", [0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "bytes after the last entry", [0x00, 0x00, 0x42] },
        { "entry cut short", [0x00, 0x01, 0x00] },
    };

    /// <summary>
    /// The bodies carry a valid length and checksum, so the loader gets past those checks and has
    /// to test the counts and lengths inside the body before it uses them.
    /// </summary>
    [Theory]
    [MemberData(nameof(CraftedBodies))]
    public void CraftedBundlesGiveTheCleanErrorWithoutThrowingOrOverAllocating(string kind, byte[] body)
    {
        var file = Seal(body);
        // Measured after Seal, so the test's own array is not counted, and per thread, so that
        // other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromMemory(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(bundle);
        Assert.Contains("not a bundle file", Assert.Single(_logs.Errors));
        // The bound grows with the file: a 5-byte body gives a 19-byte file and a limit of 19 * 64
        // + 65,536 = 66,752 bytes, far below what an array for 300,000,000 entries would take.
        Assert.True(allocated < file.Length * 64 + 64 * 1024, $"{kind}: {allocated} bytes allocated for a {file.Length}-byte file");
    }

    [Fact]
    public void AManifestDeclaringHugeCountsFailsItsLoadWithoutOverAllocating()
    {
        // The first payload opens with the huge count; the second puts it after an entry named
        // "a", so the check has to hold inside the list as well as at its start.
        byte[][] payloads = [[.. Seven(300_000_000)], [0x01, 0x01, (byte)'a', .. Seven(int.MaxValue)]];
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write("Android",
            payloads.Select((p, i) => new BundleEntry { Path = $"m{i}", Name = $"m{i}", Type = AssetCodecs.Manifest, Payload = p })))!;
        // The bundle itself loads, because a manifest payload is decoded only when the asset is
        // asked for; measuring starts here to cover just that decoding.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset("m0"));
        Assert.Null(bundle.LoadAsset("m1"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 * 1024);
        Assert.Equal(2, _logs.Errors.Count(e => e.Contains("declares more entries than it holds")));
    }

    /// <summary>Header, total length and checksum around a body.</summary>
    internal static byte[] Seal(byte[] body)
    {
        // Ten bytes of header (4 for the mark, 2 for the version, 4 for the length), then the
        // body, then 4 for the checksum. The stored length is that of the whole file, checksum
        // included.
        var file = new byte[10 + body.Length + 4];
        "EBDL"u8.CopyTo(file);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), BundleFormat.Version);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6), file.Length);
        body.CopyTo(file, 10);
        // This is 32-bit FNV-1a: xor the byte, then multiply, wrapping on overflow. It runs over
        // the header and body and stops before the last four bytes, where the result is stored.
        uint h = 2166136261u;
        foreach (var b in file.AsSpan(0, file.Length - 4)) h = unchecked((h ^ b) * 16777619u);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), h);
        return file;
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow: 300
    /// becomes 0xAC 0x02. The cast to uint makes a negative value end after five bytes, so -1 gives
    /// 0xFF four times and then 0x0F.
    /// </summary>
    private static byte[] Seven(int value)
    {
        var bytes = new List<byte>();
        uint v = (uint)value;
        for (; v >= 0x80; v >>= 7) bytes.Add((byte)(v | 0x80));
        bytes.Add((byte)v);
        return [.. bytes];
    }

    [Fact]
    public void ManifestGivesFullDependencyListsAndRefusesUnknownBundles()
    {
        var good = AssetBundleManifest.Encode([("a", []), ("b", ["a"]), ("c", ["a", "b"])]);
        // "ghost" is named as a dependency but is not itself listed, which makes the manifest
        // invalid.
        var bad = AssetBundleManifest.Encode([("a", []), ("c", ["a", "ghost"])]);
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write("Android",
        [
            new BundleEntry { Path = "AssetBundleManifest", Name = AssetBundleManifest.AssetName, Type = AssetCodecs.Manifest, Payload = good },
            new BundleEntry { Path = "Broken", Name = "Broken", Type = AssetCodecs.Manifest, Payload = bad },
        ]))!;

        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["a", "b", "c"], manifest.GetAllAssetBundles());
        Assert.Equal(["a", "b"], manifest.GetAllDependencies("c"));
        // Asking for an unlisted bundle gives an empty list and, as the next check shows, no
        // error.
        Assert.Empty(manifest.GetAllDependencies("nothing"));
        Assert.Empty(_logs.Errors);

        // Only the broken asset is refused; the bundle around it loaded and its good manifest
        // stayed usable.
        Assert.Null(bundle.LoadAsset("Broken"));
        Assert.Contains(_logs.Errors, e => e.Contains("unknown dependency ghost"));
    }

    [Fact]
    public void TemplatesResolveAssetsOfOtherLoadedBundlesAndAMissingOneGivesNone()
    {
        // The template's JSON names its component by type, so the type has to be registered before
        // the template is instantiated.
        ComponentTypes.Register<TextHolder>();
        // Loaded first and kept loaded, so that the template in the other bundle can find the icon
        // by its full path.
        var shared = AssetBundle.LoadFromMemory(BundleFormat.Write("shared", [Text("Sources/Product/Common/icon.txt", "icon")]))!;
        static BundleEntry Template(string name, string target) => new()
        {
            Path = $"Sources/Product/UI/{name}.prefab", Name = name, Type = AssetCodecs.Template, References = [new(target, AssetCodecs.Text)],
            Payload = Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}", "components": [ { "type": "TextHolder", "fields": { "text": { "asset": "{{target}}" } } } ] }"""),
        };
        var user = AssetBundle.LoadFromMemory(BundleFormat.Write("user",
        [
            Template("a", "Sources/Product/Common/icon.txt"),
            Template("b", "Sources/Product/Common/gone.txt"),
            new BundleEntry { Path = "Sources/Product/UI/c.ref", Name = "c", Type = "unheard-of" },
        ]))!;

        var made = user.LoadAsset<ObjectTemplate>("a")!.Instantiate();
        // The field holds the very object that the shared bundle hands out, not a copy of it.
        Assert.Same(shared.LoadAsset("icon"), made.GetComponent<TextHolder>()!.text);
        Assert.Empty(_logs.Errors);

        // A reference that no loaded bundle can supply makes the whole template fail instead of
        // leaving its field empty.
        Assert.Null(user.LoadAsset("b"));
        Assert.Contains(_logs.Errors, e => e.Contains("missing asset 'Sources/Product/Common/gone.txt'"));
        Assert.Null(user.LoadAsset("c"));
        Assert.Contains(_logs.Errors, e => e.Contains("unknown type 'unheard-of'"));
        // Entries that cannot be loaded are left out and do not stop the rest: of a, b and c only
        // a remains.
        Assert.Single(user.LoadAllAssets());
    }

    public sealed class TextHolder : Component
    {
        /// <summary>
        /// Filled from the JSON by field name, so renaming it would break the template's "text"
        /// key.
        /// </summary>
        public TextAsset? text;
    }

    internal sealed class TaskHost : Behaviour;

    /// <summary>
    /// Builds a silent 16-bit PCM file. For 2 channels and 441 frames the data takes 441 * 2 * 2 =
    /// 1,764 bytes and the RIFF size is 36 + 1,764 = 1,800.
    /// </summary>
    internal static byte[] Wav(int channels, int frequency, int frames)
    {
        var data = new byte[frames * channels * 2];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes; a string would get a length prefix from
        // BinaryWriter and spoil the chunk marks.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }
}
