/*
 * Checks how ResManager maps asset names to bundles, loads bundles with their dependencies, and
 * falls back from the resource root to the built-in folder and then to a download. Most loading
 * tests build the same sample content, run Init, and start LoadBundle as a task that ResTest steps
 * frame by frame. Download tests delete the built-in copy and let a local server supply the file,
 * counting its requests. Failures are judged by the logged errors and by the callback, which still
 * comes once, with null.
 */
using System.Text;
using Client.Library;
using Client.Library.Crypto;
using ContentBuilder;
using Engine;
using GameServer;

namespace Client.Tests.Res;

public sealed class ResManagerTests : ResTest
{
    /// <summary>
    /// Files below this directory become bundles of their own, so bgm maps to its full file path,
    /// while the other sample assets map to their folder.
    /// </summary>
    private static readonly BuildSettings Settings = new() { SingleBuildDirectories = ["Sources/Product/Music"] };

    /// <summary>
    /// The path in the "note" field is the only mention of btn.png in x.prefab, and it is what
    /// makes the login bundle depend on the common one. Several tests rely on that link. The text
    /// "built-in title" tells this copy of the bundle from an updated one.
    /// </summary>
    private void BuildSample()
    {
        Content
            .Add("Sources/Product/UI/Common/btn.png", ContentFixture.Png(8, 4))
            .Add("Sources/Product/UI/Login/x.prefab", """{ "name": "x" , "components": [], "children": [], "note": "Sources/Product/UI/Common/btn.png" }""")
            .Add("Sources/Product/UI/Login/title.txt", "built-in title")
            .Add("Sources/Product/Lua/launcher.lua", "function DoInit() end")
            .Add("Sources/Product/Lua/TimeManager.lua", "function doInit() end")
            .Add("Sources/Product/Pb/login.proto", "syntax = \"proto2\"; message LoginReq { required string account = 1; }")
            .Add("Sources/Product/Pb/notes.txt", "not a protocol")
            .Add("Sources/Product/Music/bgm.wav", BundleFormatTests.Wav(1, 8000, 8))
            .Build(Settings);
    }

    /// <summary>
    /// For tests that start from sound content; a test that damages files calls BuildSample itself,
    /// so that the damage is in place before Init reads anything.
    /// </summary>
    private ResManager InitManager()
    {
        BuildSample();
        var res = ResManager.instance;
        Run(res.Init());
        Assert.True(res.Initialized);
        return res;
    }

    /// <summary>
    /// Lookup ignores case, and of two names that differ only in case the first line wins, so "a"
    /// gives First and not Second. A path without an extension, as for "lua", is itself the bundle.
    /// An asset in a single-build directory keeps its full path, and a file without a folder is its
    /// own bundle.
    /// </summary>
    public static TheoryData<string, string> BundleRules() => new()
    {
        { "x", "Sources/Product/UI/Login" },
        { "X", "Sources/Product/UI/Login" },
        { "A", "Sources/Product/First" },
        { "a", "Sources/Product/First" },
        { "lua", "Sources/Product/Lua" },
        { "bgm", "Sources/Product/Music/bgm.ogg" },
        { "flat", "flat.txt" },
        { "unmapped", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(BundleRules))]
    public void BundlePathByAssetNameFollowsTheMappingRules(string name, string bundle)
    {
        var res = ResManager.instance;
        res.SetSingleBuildDirs("Sources/Product/Music/");
        // The mapping also holds an empty line and a line with a third field; both must be
        // tolerated without disturbing the entries around them.
        res.SetAssetMapping(
            "x,Sources/Product/UI/Login/x.prefab\r\n\r\nA,Sources/Product/First/a.txt,ignored\r\na,Sources/Product/Second/a.txt\r\n" +
            "lua,Sources/Product/Lua\r\nbgm,Sources/Product/Music/bgm.ogg\r\nflat,flat.txt\r\n");
        Assert.Equal(bundle, res.BundlePathByAssetName(name));
    }

    /// <summary>
    /// With a bare line feed the text stays one line. Split at commas, its second field runs on to
    /// "y", which becomes the tail of x's path, and the third field is ignored, so y is never
    /// mapped.
    /// </summary>
    [Fact]
    public void MappingLinesEndOnlyAtCarriageReturnLineFeed()
    {
        var res = ResManager.instance;
        res.SetAssetMapping("x,Sources/Product/UI/x.prefab\ny,Sources/Product/UI/y.prefab");
        Assert.Equal("Sources/Product/UI/x.prefab\ny", res.AssetPathByAssetName("x"));
        Assert.Equal("", res.AssetPathByAssetName("y"));
    }

    /// <summary>
    /// An empty address stays empty instead of turning into "/", so that "no address" can still be
    /// recognised.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/b", "http://127.0.0.1/b/")]
    [InlineData("http://127.0.0.1/b/", "http://127.0.0.1/b/")]
    [InlineData("", "")]
    public void BaseUrlGetsOneTrailingSlash(string set, string read)
    {
        ResManager.instance.DownBundlePath = set;
        Assert.Equal(read, ResManager.instance.DownBundlePath);
    }

    [Theory]
    [InlineData("iOS", true)]
    [InlineData("Windows", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    public void ThePlatformNameMustBeAPlainFolderName(string platform, bool accepted)
    {
        // Platform is static and other tests expect "Android", for instance as the manifest's file
        // name, so it is restored even when an assertion fails.
        try
        {
            if (accepted)
            {
                ResourceSettings.Platform = platform;
                Assert.Equal(Path.Combine(AppPaths.persistentDataPath, platform), ResourceSettings.ResRoot);
                // The platform name occurs twice in the path, once as the folder and once as the
                // manifest file in it.
                Assert.Equal(Path.Combine(ResourceSettings.ResRoot, platform), ResourceSettings.ManifestFilePath);
            }
            else
            {
                Assert.Throws<ArgumentException>(() => ResourceSettings.Platform = platform);
                // A refused value must leave the previous one in place.
                Assert.Equal("Android", ResourceSettings.Platform);
            }
        }
        finally
        {
            ResourceSettings.Platform = "Android";
        }
    }

    [Fact]
    public void InitReadsTheBuiltMappingAndLoadBundleBringsDependenciesFirst()
    {
        var res = InitManager();
        Assert.Contains("Loading manifest:" + ResourceSettings.LocalManifestFilePath, Logs.Lines(LogChannel.Plain));
        Assert.Equal("Sources/Product/UI/Login", res.BundlePathByAssetName("x"));
        Assert.Equal("Sources/Product/Music/bgm.wav", res.BundlePathByAssetName("bgm"));
        // Init itself leaves one bundle loaded, which is why the counts further down are 3 and not
        // 2.
        Assert.Equal(["sources/product/globalconfig"], res.LoadedBundles.Keys);

        var got = new List<AssetBundle?>();
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, got.Add));
        var login = Assert.Single(got)!;
        Assert.Equal("sources/product/ui/login", login.name);
        // The keys are compared in sequence: common comes before login because a dependency is
        // loaded before the bundle that needs it.
        Assert.Equal(["sources/product/globalconfig", "sources/product/ui/common", "sources/product/ui/login"], res.LoadedBundles.Keys);
        Assert.All(new[] { "sources/product/ui/common", "sources/product/ui/login" }, n => Assert.Equal("ModA", res.LoadedBundles[n].modules()));
        Assert.Equal(3, res.bundleCount());

        // Loaded already under another group: the group is added, the stamp refreshed, permanence sticks.
        var before = res.LoadedBundles["sources/product/ui/login"].timeStamp;
        // Moves the clock so that a refreshed stamp is measurably later than the first one.
        Clock.Advance(5);
        // The different spelling must lead to the same entry, as bundle names are matched without
        // regard to case. The next call passes false for permanence, which must not undo the true
        // given here.
        Run(res.LoadBundle("SOURCES/Product/UI/Login", "ModB", true));
        Run(res.LoadBundle("sources/product/ui/login", "ModC", false));
        var info = res.LoadedBundles["sources/product/ui/login"];
        Assert.Equal("ModA,ModB,ModC", info.modules());
        Assert.True(info.KeepPermanet);
        Assert.True(info.timeStamp > before);
        Assert.Equal(3, res.bundleCount());
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The newer file is written after Init, so the choice between the two folders has to be made
    /// when the bundle is loaded and not when the manager starts.
    /// </summary>
    [Fact]
    public void TheResourceRootCopyWinsOverTheBuiltInOne()
    {
        var res = InitManager();
        // A newer copy of the login bundle in the resource root, as an update leaves it.
        var updated = BundleFormat.Write("sources/product/ui/login",
            [new BundleEntry { Path = "Sources/Product/UI/Login/title.txt", Name = "title", Type = AssetCodecs.Text, Payload = Encoding.UTF8.GetBytes("updated title") }]);
        Directory.CreateDirectory(Path.Combine(ResRoot, "sources/product/ui"));
        File.WriteAllBytes(ResourceSettings.GetBundlePath("sources/product/ui/login"), updated);

        AssetBundle? login = null;
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, b => login = b));
        Assert.Equal("updated title", login!.LoadAsset<TextAsset>("title")!.text);
    }

    /// <summary>
    /// Loading leaves the files enciphered, so the script becomes readable only after DecodeFile
    /// with the data key. The .proto source is served under its built name login.pb, and notes.txt
    /// from the same folder is not listed.
    /// </summary>
    [Fact]
    public void ScriptAndProtocolBundlesServeTheirFilesStillEnciphered()
    {
        var res = InitManager();
        Run(res.InitLoadLua());
        Assert.True(res.LoadedBundles["sources/product/lua"].KeepPermanet);
        Assert.Equal(ResManager.ScriptGroup, res.LoadedBundles["sources/product/pb"].modules());

        Assert.Equal("function DoInit() end", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(res.loadLua("launcher.lua"), ContentFixture.DataKey)));
        Assert.NotEmpty(res.loadPb("login.pb"));
        // A file that is not in the bundle gives an empty array without logging an error, unlike
        // the name without an extension below.
        Assert.Empty(res.loadLua("missing.lua"));
        Assert.Equal(["login.pb"], res.pbNames());
        Assert.Empty(Logs.Errors);

        // "lua" maps to a folder, which is no file of the bundle.
        Assert.Empty(res.loadLua("lua"));
        Assert.Equal(["LoadAsset路径错误,应该形如Sources/Product/.../xx.prefab，一定要有扩展名!"], Logs.Errors);
    }

    /// <summary>
    /// No download address is set here, so the load can't go on once the local folders fail. The
    /// caller still gets exactly one callback, with null, and so does not wait forever.
    /// </summary>
    [Fact]
    public void AMissingBundleWithoutBaseUrlCompletesWithNothing()
    {
        var res = InitManager();
        var calls = new List<AssetBundle?>();
        Run(res.LoadBundle("Sources/Product/Nowhere", "ModA", false, calls.Add));
        Assert.Equal([null], calls);
        Assert.Contains("Error:bundle下载地址有误,请检查", Logs.Errors);
        Assert.Contains("load bundle failed! bundle not exist! bundle name:[sources/product/nowhere]", Logs.Errors);
    }

    /// <summary>
    /// The names cover leading parent steps, an absolute path, steps hidden in the middle, and
    /// backslashes. In "sources/../../x" the first step cancels "sources" and the second leaves the
    /// root.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("sources/../../x")]
    [InlineData("a\\..\\..\\b")]
    public void BundleNamesThatLeaveTheResourceFoldersAreRefused(string name)
    {
        var res = InitManager();
        // With an address set, a download would be possible; the absence of any download message
        // shows that the name is refused before that stage.
        res.DownBundlePath = "http://127.0.0.1:9/";
        var calls = new List<AssetBundle?>();
        Run(res.LoadBundle(name, "ModA", false, calls.Add));
        Assert.Equal([null], calls);
        Assert.Contains(Logs.Errors, e => e.Contains("leaves the resource folders"));
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("download"));
    }

    [Fact]
    public async Task AMissingBundleIsDownloadedAfterTwoFailuresAndSavedUnderTheResourceRoot()
    {
        var res = InitManager();
        await using var server = StandInServer.Start(new StandInServerOptions());
        const string name = "sources/product/ui/login";
        server.SetFile(name, Content.Built(name));
        // With the built-in copy gone and nothing in the resource root, the server is the only
        // source left.
        File.Delete(Path.Combine(Content.OutDir, name));
        server.FailFile(name, 2);
        // The address is passed without its slash, so the request paths below also depend on the
        // setter adding it.
        res.DownBundlePath = server.FilesUrl.ToString().TrimEnd('/');

        var calls = new List<AssetBundle?>();
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, calls.Add));
        Assert.Equal("sources/product/ui/login", Assert.Single(calls)!.name);
        Assert.Equal("ModA", res.LoadedBundles[name].modules());
        // Two failed answers and the successful third make three requests.
        Assert.Equal(3, server.Requests.Count(r => r.Method == "GET" && r.Path == "/bundles/" + name));
        Assert.True(File.Exists(ResourceSettings.GetBundlePath(name)));

        // The next start finds the saved copy: no more requests.
        res.Clear();
        // Clear has dropped the mapping and the loaded bundles, so the manager must be initialised
        // again before it can load from the saved file.
        Run(res.Init());
        calls.Clear();
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, calls.Add));
        Assert.NotNull(Assert.Single(calls));
        Assert.Equal(3, server.Requests.Count(r => r.Method == "GET"));
    }

    /// <summary>
    /// Failed answers are retried, but a complete answer with unusable content is not: one request
    /// is made, the load ends with null, and nothing is saved that a later start could pick up.
    /// </summary>
    [Fact]
    public async Task ADownloadThatIsNoBundleIsOneFailedAttemptAndTheLoadEnds()
    {
        var res = InitManager();
        await using var server = StandInServer.Start(new StandInServerOptions());
        const string name = "sources/product/ui/login";
        // Sealed correctly, but declaring 300,000,000 entries.
        server.SetFile(name, BundleFormatTests.Seal([0x00, 0x80, 0xC6, 0x86, 0x8F, 0x01]));
        File.Delete(Path.Combine(Content.OutDir, name));
        res.DownBundlePath = server.FilesUrl.ToString();

        var calls = new List<AssetBundle?>();
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, calls.Add));
        Assert.Equal([null], calls);
        Assert.Equal(1, server.Requests.Count(r => r.Method == "GET" && r.Path == "/bundles/" + name));
        Assert.Contains(Logs.Errors, e => e.Contains("not a bundle file"));
        Assert.Contains(Logs.Errors, e => e.Contains("bundle download failed") && e.Contains("not a bundle"));
        Assert.False(File.Exists(ResourceSettings.GetBundlePath(name)));
    }

    /// <summary>
    /// The first value selects the damage done in the switch; the second is a fragment that must
    /// occur in one of the logged errors.
    /// </summary>
    public static TheoryData<string, string> BadContent() => new()
    {
        { "truncated bundle", "the file is cut short" },
        { "not a bundle", "not a bundle file" },
        { "manifest with an unknown bundle", "the unknown dependency sources/product/ghost" },
        { "template with a missing asset", "refers to the missing asset 'Sources/Product/UI/Common/btn.png'" },
    };

    /// <summary>Damaged content met inside the frame loop: logged, and the caller gets nothing; no exception escapes.</summary>
    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentLogsAnErrorAndGivesTheCallerNothing(string kind, string error)
    {
        BuildSample();
        const string login = "sources/product/ui/login";
        var loginFile = Path.Combine(Content.OutDir, login);
        var res = ResManager.instance;
        switch (kind)
        {
            case "truncated bundle":
                File.WriteAllBytes(loginFile, Content.Built(login)[..100]);
                break;
            case "not a bundle":
                File.WriteAllText(loginFile, "{ \"json\": true }");
                break;
            case "manifest with an unknown bundle":
                // The manifest is well formed but names a dependency that it has no entry for, so
                // Init itself fails and no bundle load is tried.
                var manifest = AssetBundleManifest.Encode([(login, ["sources/product/ghost"])]);
                File.WriteAllBytes(Path.Combine(Content.OutDir, "Android"), BundleFormat.Write("Android",
                    [new BundleEntry { Path = AssetBundleManifest.AssetName, Name = AssetBundleManifest.AssetName, Type = AssetCodecs.Manifest, Payload = manifest }]));
                break;
            case "template with a missing asset":
                // The replacement is a valid bundle that merely lacks btn.png, so the error
                // appears only when the template's reference is resolved.
                File.WriteAllBytes(Path.Combine(Content.OutDir, "sources/product/ui/common"), BundleFormat.Write("sources/product/ui/common",
                    [new BundleEntry { Path = "Sources/Product/UI/Common/other.txt", Name = "other", Type = AssetCodecs.Text, Payload = "other"u8.ToArray() }]));
                break;
        }

        Run(res.Init());
        if (kind == "manifest with an unknown bundle")
        {
            Assert.False(res.Initialized);
        }
        else if (kind == "template with a missing asset")
        {
            var cache = ObjectCache.instance;
            var finished = false;
            // Caching must still call back when the template is unusable; the failure then shows
            // as a null clone.
            cache.CacheAssets(false, "ModA", null, () => finished = true, ["x"]);
            FramesUntil(() => finished && !cache.InCaching);
            Assert.Null(cache.CreateObject("x"));
        }
        else
        {
            var calls = new List<AssetBundle?>();
            Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, calls.Add));
            Assert.Equal([null], calls);
            Assert.False(res.LoadedBundles.ContainsKey(login));
        }
        Assert.Contains(Logs.Errors, e => e.Contains(error));
        // "   at " is how lines of a .NET stack trace begin, so this catches exceptions that were
        // logged raw instead of as a plain message.
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("Exception") || e.Contains("   at "));
    }

    /// <summary>
    /// Saving and loading are separate: the failed folder creation is logged and no file is kept,
    /// yet the caller receives the bundle from the downloaded bytes.
    /// </summary>
    [Fact]
    public async Task ADownloadedBundleIsLoadedEvenWhenItsFolderCannotBeMade()
    {
        var res = InitManager();
        await using var server = StandInServer.Start(new StandInServerOptions());
        const string name = "sources/product/ui/login";
        server.SetFile(name, Content.Built(name));
        File.Delete(Path.Combine(Content.OutDir, name));
        // A file stands where the bundle's folder would go.
        Directory.CreateDirectory(Path.Combine(ResRoot, "sources/product"));
        File.WriteAllText(Path.Combine(ResRoot, "sources/product/ui"), "in the way");
        res.DownBundlePath = server.FilesUrl.ToString();

        var calls = new List<AssetBundle?>();
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, calls.Add));
        Assert.Equal(name, Assert.Single(calls)!.name);
        Assert.Contains(Logs.Errors, e => e.StartsWith("创建目标目录失败：", StringComparison.Ordinal));
        Assert.False(File.Exists(ResourceSettings.GetBundlePath(name)));
    }

    /// <summary>
    /// Clear drops loaded bundles, their assets and the mapping, but keeps the settings: the
    /// download address and the list of single-build directories.
    /// </summary>
    [Fact]
    public void ClearUnloadsEverythingAndForgetsTheMapping()
    {
        var res = InitManager();
        AssetBundle? login = null;
        Run(res.LoadBundle("Sources/Product/UI/Login", "ModA", false, b => login = b));
        var title = login!.LoadAsset<TextAsset>("title")!;
        res.DownBundlePath = "http://127.0.0.1:9";

        res.Clear();
        Assert.False(res.Initialized);
        Assert.False(title.IsAlive);
        Assert.Equal(0, res.bundleCount());
        Assert.Equal("", res.AssetPathByAssetName("x"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal("http://127.0.0.1:9/", res.DownBundlePath);
        // The single-build list stays.
        res.SetAssetMapping("bgm,Sources/Product/Music/bgm.wav\r\n");
        // Without the kept list, the answer would be the folder Sources/Product/Music instead of
        // the file path.
        Assert.Equal("Sources/Product/Music/bgm.wav", res.BundlePathByAssetName("bgm"));
    }
}
