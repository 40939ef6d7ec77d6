/*
 * Builds the shipped sample with the real build command and reads it back through the client's
 * resource, table, localization and protocol managers. Each test calls StartSample first, since
 * the managers read what it builds. One test compares table cells in the starting language and
 * then in English. The other resolves a message name through the protocol map and uses it with the
 * deciphered descriptor inside the Lua VM.
 */
using Client.Library;
using Client.Library.Crypto;
using Client.Tests.Res;
using ContentBuilder;

namespace Client.Tests.Tables;

/// <summary>The shipped sample content: its tables, its localization script and its protocol map.</summary>
public sealed class SampleTablesTests : TablesTest
{
    private static string SampleRoot() => Path.Combine(RepoPaths.Root, "samples", "Content");

    /// <summary>
    /// Takes the place of the inherited Start: the command writes straight to Content.OutDir, then
    /// the index is loaded before the script bundle, as Start does. The data key passed in is the
    /// one the base constructor gave to RSADecoder, so the client can decipher what this build
    /// enciphers.
    /// </summary>
    private void StartSample()
    {
        var error = new StringWriter();
        var code = BuildCommand.Run(["--source", SampleRoot(), "--settings", Path.Combine(SampleRoot(), "content.json"),
            "--data-key", Convert.ToBase64String(ContentFixture.DataKey), "--out", Content.OutDir, "--quiet"], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        var res = ResManager.instance;
        Run(res.Init());
        Run(res.InitLoadLua());
    }

    [Fact]
    public void TheSampleTablesLoadAndTheirTextsFollowTheLanguage()
    {
        StartSample();
        var loc = LocalizationHelper.instance;
        loc.init();
        InitTables();

        var tables = ResTableContainer.instance;
        var constant = tables.GetTable(ConstantTbl.tblName)!;
        Assert.Equal(1, constant.GetInt("isGuideTrue", ConstantTbl.val));
        Assert.Equal("欢迎", constant.Get("welcome", ConstantTbl.val));
        Assert.Equal(0.8f, tables.GetTable("GameBaseInfo")!.GetFloat("parabolaReachTime", "value"));
        Assert.Equal("点击进入商店", tables.GetTable("Guide")!.Get("101", "charText"));
        Assert.Equal(["sound_hint", "bgm_login"], tables.GetTable("sound")!.GetCol("sound_name"));
        Assert.Equal("bgm_login", tables.GetTable("BGM")!.Get("Login", "BGMName"));
        Assert.Equal("1", tables.GetTable("UIOpenBase")!.Get("2", "isOpen"));
        Assert.Null(tables.GetTable("local_Text"));

        LocalizationHelper.instance.Language = "en";
        // The new language's texts arrive over several frames, so the cells are compared once the
        // object cache is idle.
        FramesUntilCached();
        Assert.Equal("Welcome", tables.GetTable(ConstantTbl.tblName)!.Get("welcome", ConstantTbl.val));
        Assert.Equal("Tap the shop", tables.GetTable("Guide")!.Get("101", "charText"));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void TheSampleProtocolMapNamesMessagesThatTheDescriptorHolds()
    {
        StartSample();
        var proto = ProtoManager.instance;
        proto.init();
        Assert.Equal("login.pb", proto.checkProtoFile("LoginReq"));
        var message = proto.checkProtoMessage("LoginReq");
        Assert.Equal("login.LoginReq", message);

        // The bundle holds the descriptor enciphered, while pb.load needs the plain bytes.
        var descriptor = DataKeyCipher.DecodeFile(ResManager.instance.loadPb(proto.checkProtoFile("LoginReq")), ContentFixture.DataKey);
        VM.Global["descriptor"] = descriptor;
        VM.Global["message"] = message;
        var r = Lua("""
            local pb = require("pb")
            assert(pb.load(descriptor))
            local bytes = pb.encode(message, { account = "tester" })
            return pb.type(message), pb.decode(message, bytes).account
            """);
        // pb.type gives the full name with a leading dot, unlike the name from the protocol map.
        Assert.Equal(".login.LoginReq", r[0]);
        Assert.Equal("tester", r[1]);
    }
}
