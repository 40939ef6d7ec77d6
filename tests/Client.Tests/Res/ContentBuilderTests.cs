/*
 * Runs the real content builder over small source trees in a temporary folder and checks what it
 * writes or why it refuses. Each test adds sources to its own ContentFixture, runs the builder
 * through its command-line entry, and looks at the exit code, the error text and the files in the
 * output folder. Load opens a built bundle with the engine's own reader, so the tests cover the
 * format as the client reads it. Exit code 0 is a finished build, 1 a refused one and 2 a bad
 * command line.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Library.Crypto;
using ContentBuilder;
using Engine;

namespace Client.Tests.Res;

/// <summary>
/// The constructor changes Log and FrameLoop, which are static. xUnit does not run classes of one
/// collection in parallel with each other, so tests sharing this collection cannot disturb that
/// state midway.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with its own source tree and
    /// a reset frame loop on a fake clock.
    /// </summary>
    public ContentBuilderTests()
    {
        Log.ConsoleEnabled = false;
        FrameLoop.Reset(new FakeClock());
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        _content.Dispose();
    }

    /// <summary>
    /// A directory listed here gets one bundle per file instead of one per folder: the sound
    /// becomes the bundle sources/product/music/bgm.wav, not sources/product/music.
    /// </summary>
    private static readonly BuildSettings Settings = new() { SingleBuildDirectories = ["Sources/Product/Music"] };

    /// <summary>
    /// The template in Login names a picture in Common, which gives the manifest a dependency
    /// between two bundles to record. The script holds non-ASCII text, so a wrong encoding would
    /// show after deciphering.
    /// </summary>
    private ContentFixture SmallTree() => _content
        .Add("Sources/Product/UI/Common/btn.png", ContentFixture.Png(8, 4))
        .Add("Sources/Product/UI/Login/x.prefab", """{ "name": "x", "children": [ { "image": "Sources/Product/UI/Common/btn.png" } ] }""")
        .Add("Sources/Product/UI/Login/title.txt", "hello")
        .Add("Sources/Product/Lua/launcher.lua", "function DoInit() end -- 启动")
        .Add("Sources/Product/Lua/lib/util.lua", "return {}")
        .Add("Sources/Product/Pb/login.proto", "syntax = \"proto2\"; package game; message LoginReq { required string account = 1; }")
        .Add("Sources/Product/Music/bgm.wav", BundleFormatTests.Wav(1, 8000, 80))
        .Add("Sources/Product/Config/config.json", """{ "server": "http://127.0.0.1:1/game" }""");

    [Fact]
    public void BuildsBundlesMappingManifestAndFileList()
    {
        var (code, output, error) = SmallTree().Run(Settings);
        Assert.True(code == 0, error);
        Assert.Contains("[1/", output);

        // fileInfos: one CR LF line per built file with its MD5 and size.
        var infos = Encoding.UTF8.GetString(_content.Built("fileInfos.txt"));
        Assert.EndsWith("\r\n", infos);
        // With every CR LF pair removed no LF may be left, so a single line ending in a bare LF
        // fails here.
        Assert.DoesNotContain("\n", infos.Replace("\r\n", ""));
        var lines = infos.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // Android and globalconfig have no source in the tree; the builder makes them itself. The
        // order is ordinal, so the capital A comes before the lower-case names.
        Assert.Equal(
            ["Android", "sources/product/config", "sources/product/globalconfig", "sources/product/lua", "sources/product/music/bgm.wav", "sources/product/pb", "sources/product/ui/common", "sources/product/ui/login"],
            lines.Select(l => l.Split(',')[0]));
        foreach (var f in lines.Select(l => l.Split(',')))
        {
            var bytes = _content.Built(f[0]);
            // The fields are name, MD5 in lower-case hex and size in bytes, recomputed here from
            // the file on disk.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), f[2]);
        }

        var global = Load("sources/product/globalconfig");
        var mapping = global.LoadAsset<TextAsset>("asset_mapping")!.text;
        // Each line maps a short name to an asset path. The two folder lines must come first, so
        // they are matched from the start of the text; the later ones are matched with a line
        // break on both sides, which rules out a hit inside a longer name.
        Assert.StartsWith("lua,Sources/Product/Lua\r\npb,Sources/Product/Pb\r\n", mapping);
        Assert.Contains("\r\nx,Sources/Product/UI/Login/x.prefab\r\n", mapping);
        Assert.Contains("\r\nlauncher.lua,Sources/Product/Lua/launcher.lua.bytes\r\n", mapping);
        // A script in a folder is named by its path under the script folder, as a dotted require asks for it.
        Assert.Contains("\r\nlib/util.lua,Sources/Product/Lua/lib/util.lua.bytes\r\n", mapping);
        Assert.Contains("\r\nlogin.pb,Sources/Product/Pb/login.pb.bytes\r\n", mapping);
        // The setting was given without a final slash; the stored text has one.
        Assert.Equal("Sources/Product/Music/", global.LoadAsset<TextAsset>("single_build_directory")!.text);

        // The template's bundle depends on the bundle of the picture it names.
        var manifest = Load("Android").LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["sources/product/ui/common"], manifest.GetAllDependencies("sources/product/ui/login"));
        Assert.Empty(manifest.GetAllDependencies("sources/product/ui/common"));
        var login = Load("sources/product/ui/login");
        var template = login.Entries.Single(e => e.Name == "x");
        // One image in the template yields two references, because the picture is stored as two
        // entries, a sprite and a texture, as the next assertion shows.
        Assert.Equal([new AssetReference("Sources/Product/UI/Common/btn.png", "sprite"), new AssetReference("Sources/Product/UI/Common/btn.png", "texture")], template.References);
        Assert.Equal(["sprite", "texture"], Load("sources/product/ui/common").Entries.Select(e => e.Type));
        Assert.Equal(["Sources/Product/Music/bgm.wav"], Load("sources/product/music/bgm.wav").GetAllAssetNames());
    }

    [Fact]
    public void ConfigValuesGivenAsTextKeepTheKindOfTheValuesTheyReplace()
    {
        _content.Add("Sources/Product/Config/config.json",
            """{ "server": "http://127.0.0.1:1/game", "chatPort": 8091, "timeout": 5, "debug": true, "name": 7 }""");
        var settings = new BuildSettings
        {
            ConfigValues = new() { ["server"] = "http://127.0.0.1:2/game", ["chatPort"] = "40123", ["timeout"] = "2.5",
                                   ["debug"] = "false", ["name"] = "seven", ["added"] = "12" },
        };
        var (code, _, error) = _content.Run(settings);
        Assert.True(code == 0, error);
        var text = Load("sources/product/config").LoadAsset<TextAsset>("config")!.text;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal("http://127.0.0.1:2/game", root.GetProperty("server").GetString());
        Assert.Equal(40123, root.GetProperty("chatPort").GetInt32());
        Assert.Equal(2.5, root.GetProperty("timeout").GetDouble());
        Assert.False(root.GetProperty("debug").GetBoolean());
        // A text that does not read as the old kind, and a new key, stay texts.
        Assert.Equal("seven", root.GetProperty("name").GetString());
        Assert.Equal("12", root.GetProperty("added").GetString());
    }

    [Fact]
    public void ScriptsProtocolsAndTheTableFileAreEncipheredUnderTheDataKey()
    {
        // The bytes 0x00 and 0xFF are included because 0xFF never occurs in UTF-8, so a table
        // handled as text on the way would not come back equal.
        byte[] table = [0x0A, 0x03, 0x61, 0x62, 0x63, 0x00, 0xFF];
        SmallTree().Add("Sources/Product/Tables/resTable.bytes", table).Add("Sources/Product/Tables/notes.bytes", table);
        Assert.Equal(0, _content.Run(Settings).Code);

        var tables = Load("sources/product/tables");
        var stored = tables.Entries.Single(e => e.Name == "resTable").Payload.Span;
        Assert.Equal(table, DataKeyCipher.DecodeFile(stored, ContentFixture.DataKey));
        // Only the table file: other files of its folder stay as they are.
        Assert.Equal(table, tables.Entries.Single(e => e.Name == "notes").Payload.ToArray());

        var lua = Load("sources/product/lua").Entries.Single(e => e.Name == "launcher.lua");
        // The path gains .bytes while the entry's name keeps .lua, the same pair as in the asset
        // mapping.
        Assert.Equal(("Sources/Product/Lua/launcher.lua.bytes", "launcher.lua"), (lua.Path, lua.Name));
        Assert.DoesNotContain("DoInit", Encoding.ASCII.GetString(lua.Payload.Span));
        Assert.Equal("function DoInit() end -- 启动", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(lua.Payload.Span, ContentFixture.DataKey)));

        // protoc's descriptor set: a FileDescriptorSet whose first file carries the message names.
        var pb = Load("sources/product/pb").Entries.Single();
        Assert.Equal("login.pb", pb.Name);
        var set = DataKeyCipher.DecodeFile(pb.Payload.Span, ContentFixture.DataKey);
        // In protobuf's wire format 0x0A is field 1 with a length-delimited value (1 * 8 + 2 =
        // 10), which is how the first file of a descriptor set begins.
        Assert.Equal(0x0A, set[0]);
        Assert.Contains("LoginReq", Encoding.UTF8.GetString(set));
        // The other key also has 16 bytes, so its length is accepted and only the content differs;
        // decoding then gives an empty result instead of throwing.
        Assert.Empty(DataKeyCipher.DecodeFile(pb.Payload.Span, Encoding.ASCII.GetBytes("another key 1234")));
    }

    [Fact]
    public void RefusesTwoAssetsOfOneTypeWithOneShortNameInABundle()
    {
        // The .txt and the .json both become text assets named "a" and clash; the picture shares
        // the name but not the type, so the message lists just two paths.
        _content.Add("Sources/Product/UI/A/a.txt", "1").Add("Sources/Product/UI/A/a.json", "{}").Add("Sources/Product/UI/A/a.png", ContentFixture.Png(2, 2));
        var (code, _, error) = _content.Run();
        Assert.Equal(1, code);
        Assert.Contains("two text assets named \"a\"", error);
        Assert.Contains("Sources/Product/UI/A/a.json, Sources/Product/UI/A/a.txt", error);
        Assert.False(Directory.Exists(_content.OutDir));

        // The same short name in two folders, or as two types, is fine.
        File.Delete(Path.Combine(_content.SourceRoot, "Sources/Product/UI/A/a.json"));
        _content.Add("Sources/Product/UI/B/a.json", "{}");
        Assert.Equal(0, _content.Run().Code);

        // A folder with files beside a sub-folder with files cannot be both a bundle file and a folder.
        _content.Add("Sources/Product/UI/A/Deeper/b.txt", "2");
        (code, _, error) = _content.Run();
        // Folder A's bundle is the file sources/product/ui/a, while Deeper's would be
        // sources/product/ui/a/deeper, which needs that same path as a directory.
        Assert.Equal(1, code);
        Assert.Contains("sources/product/ui/a would also have to be the folder", error);
    }

    /// <summary>
    /// Each row holds a label, the arguments and a part of the expected message. The short key is
    /// valid base64 for 8 bytes, so it fails on length and not on its encoding.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines() => new()
    {
        { "no key", ["--source", "s", "--out", "o"], "16-byte data key" },
        { "short key", ["--source", "s", "--out", "o", "--data-key", Convert.ToBase64String(new byte[8])], "16-byte data key" },
        { "unknown option", ["--frobnicate"], "unknown option" },
        { "missing out", ["--source", "s"], "required" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesExitWithUsage(string _, string[] args, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, BuildCommand.Run(args, new StringWriter(), error));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void HelpPrintsTheUsageAndBuildsNothing()
    {
        var output = new StringWriter();
        // No data key is given, which without --help would end in exit code 2, so help must be
        // handled before the key is checked.
        Assert.Equal(0, BuildCommand.Run(["--help", "--source", _content.SourceRoot, "--out", _content.OutDir], output, new StringWriter()));
        Assert.StartsWith("usage: ContentBuilder --source DIR --out DIR", output.ToString());
        Assert.False(Directory.Exists(_content.OutDir));
    }

    [Fact]
    public void RefusesToReplaceAFolderThatIsNotAnEarlierOutput()
    {
        SmallTree();
        var foreign = Path.Combine(_content.Root, "foreign");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "keep.txt"), "mine");
        // The folder exists and holds a file the builder did not write; the refusal must come
        // before anything in it is deleted.
        var (code, _, error) = _content.Run(outDir: foreign);
        Assert.Equal(1, code);
        Assert.Contains("refusing", error);
        Assert.True(File.Exists(Path.Combine(foreign, "keep.txt")));

        // An earlier output is replaced whole.
        Assert.Equal(0, _content.Run().Code);
        // The extra file must not stop the builder from recognising its earlier output, and it
        // must be gone after the next build.
        File.WriteAllText(Path.Combine(_content.OutDir, "stale"), "x");
        Assert.Equal(0, _content.Run().Code);
        Assert.False(File.Exists(Path.Combine(_content.OutDir, "stale")));
    }

    /// <summary>
    /// Turns a missing bundle into a test failure that names it, instead of a null reference later
    /// on.
    /// </summary>
    private AssetBundle Load(string name) => AssetBundle.LoadFromFile(Path.Combine(_content.OutDir, name)) ?? throw new Xunit.Sdk.XunitException("no bundle " + name);
}
