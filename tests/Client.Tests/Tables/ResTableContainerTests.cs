/*
 * Checks how ResTableContainer loads the packed table file, builds the startup tables from it and
 * broadcasts the whole file to listeners. Tests add tables or a hand-made file to Content, call
 * Start, then initTables, and run frames until the load ends. Broadcasts are collected in a list
 * from construction on, so a test can tell how often a file was sent and whether it was parsed
 * anew. Damaged and incomplete files are covered as well.
 */
using Client.Library;
using System.Text;
using Client.Library.Crypto;
using Client.Library.Res;
using Client.Tests.Res;

namespace Client.Tests.Tables;

public class ResTableContainerTests : TablesTest
{
    private readonly List<ResRoot?> _files = [];

    /// <summary>
    /// Subscribes before any test body runs, so the first load is recorded too. A payload of
    /// another type would be stored as null and still count.
    /// </summary>
    public ResTableContainerTests() => MsgCenter.Subscribe(SysMsgDef.Notify_UpdateResTable, info => _files.Add(info as ResRoot));

    private void StartupTables()
    {
        // Item, local_Text and the lower-case constant are packed with the others but are not
        // startup tables, so GetTable must return null for them. The last one also shows that
        // names are matched by case.
        Table("Constant", "name\tval\nwelcome\tlocal_welcome\nlevel\t60\n");
        Table("UIOpenBase", "id\tisOpen\n1\t1\n");
        Table("GameBaseInfo", "name\tvalue\nspeed\t900\n");
        Table("Guide", "id\tview\n101\tLoginView\n");
        Table("sound", "sound_id\tsound_name\n1\tsound_hint\n");
        Table("BGM", "module\tBGMName\nLogin\tbgm_login\n");
        Table("constant", "name\tval\nx\t1\n");
        Table("Item", "id\tname\n1\tlocal_welcome\n");
        Table("local_Text", "key\tzh-hans\nlocal_welcome\t欢迎\n");
    }

    [Fact]
    public void TheTableFileBuildsTheStartupTablesAndGoesWholeToTheScripts()
    {
        StartupTables();
        LocalizeScript("""{ ["zh-hans"] = { local_welcome = "欢迎" } }""");
        Start();
        LocalizationHelper.instance.init();
        
        // The callback sets finished to true only if names is already filled, so the wait below
        // succeeds only when the message is sent before the callback. It returns finished at once
        // to show that the load does not end within the call.
        var r = Lua("""
            names = nil
            MsgCenter.Subscribe(SysMsgDef.Notify_UpdateResTable, function(root)
                names = {}
                for i = 0, root.fileNames.Count - 1 do
                    names[#names + 1] = root.fileNames[i] .. ":" .. root.files[i].items.Count
                end
            end)
            finished = false
            ResTableContainer.instance:initTables(function() finished = (names ~= nil) end)
            return finished
            """);
        Assert.Equal(false, r[0]);
        FramesUntil(() => Lua("return finished")[0] is true);

        r = Lua("""
            local c = ResTableContainer.instance:GetTable("Constant")
            return c:Get("welcome", "val"), c:GetInt("level", "val"), table.concat(names, ","),
                ResTableContainer.instance:GetTable("constant"), ResTableContainer.instance:GetTable("Item"), ResTableContainer.instance:GetTable("local_Text")
            """);
        // The number after each name counts columns, not rows. Names come in ordinal order, with
        // capitals before small letters, which puts constant after UIOpenBase.
        Assert.Equal(["欢迎", 60, "BGM:2,Constant:2,GameBaseInfo:2,Guide:2,Item:2,UIOpenBase:2,constant:2,local_Text:2,sound:2", null, null, null], r);
        foreach (var name in ResTableContainer.StartupTables)
            Assert.Equal(name, ((TableRec)ResTableContainer.instance.GetTable(name)!).TblName);
        Assert.Single(_files);

        // The group is cleared with force: the cached table file is gone.
        Frame();
        Assert.False(ObjectCache.instance.CachedAssets.ContainsKey(ResTableContainer.AssetName));
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void LoadsOnceUntilClearedAndTheNextLoadSendsTheFileAgain()
    {
        StartupTables();
        Start();
        InitTables();
        int calls = 0;
        // With the tables loaded, the callback runs inside the call itself and no second message
        // follows.
        ResTableContainer.instance.initTables(() => calls++);
        Assert.Equal(1, calls);
        FramesUntilCached();
        Assert.Single(_files);

        // Clear only permits another load: the tables already built keep answering until the new
        // ones replace them.
        ResTableContainer.instance.Clear();
        Assert.NotNull(ResTableContainer.instance.GetTable("Constant"));
        InitTables();
        Assert.Equal(2, _files.Count);
        // A different object proves that the file was read and parsed again and not sent from
        // memory.
        Assert.NotSame(_files[0], _files[1]);
        Assert.Equal("60", ResTableContainer.instance.GetTable("Constant")!.Get("level", "val"));
    }

    /// <summary>
    /// Apart from Missing, the kinds fail at successive steps: Base64 decoding, deciphering
    /// (WrongKey and CutShort) and protobuf parsing.
    /// </summary>
    public enum Damage { Missing, NotBase64, WrongKey, CutShort, NotProtobuf }

    [Theory]
    [InlineData(Damage.Missing, "从resTable读取Pb失败")]
    [InlineData(Damage.NotBase64, "the file is not Base64 text")]
    [InlineData(Damage.WrongKey, "wrong data key or damaged file")]
    [InlineData(Damage.CutShort, "wrong data key or damaged file")]
    [InlineData(Damage.NotProtobuf, "the table file \"resTable\" cannot be parsed")]
    public void ADamagedFileBuildsNothingSendsNoMessageAndLogsTheFailure(Damage damage, string logged)
    {
        var good = Serialize(TableText.Build([("Constant", "name\tval\nlevel\t60\n")]));
        // Each damaged file must be sound up to the step it is meant to fail. CutShort drops 8
        // bytes before the Base64 encoding, so the text itself still decodes; NotProtobuf is
        // enciphered properly, so only parsing fails. Missing yields null and no file is added.
        byte[]? stored = damage switch
        {
            Damage.NotBase64 => "%%% not a table file %%%"u8.ToArray(),
            Damage.WrongKey => Encipher(good, "another-key-0000"u8.ToArray()),
            Damage.CutShort => Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(good, ContentFixture.DataKey)[..^8])),
            Damage.NotProtobuf => Encipher([0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x0A]),
            _ => null,
        };
        // The builder leaves the file as it stands when it goes by another name.
        if (stored != null) Content.Add("Sources/Product/Data/resTable.bytes", stored);
        Start(new ContentBuilder.BuildSettings { TableName = "notTheTableFile" });

        int calls = 0;
        ResTableContainer.instance.initTables(() => calls++);
        FramesUntilCached();
        // A failed load does not call back, so a caller waiting only for the callback would wait
        // forever.
        Assert.Equal(0, calls);
        Assert.Empty(_files);
        Assert.Contains(Logs.Errors, e => e.Contains(logged));
        Assert.Null(ResTableContainer.instance.GetTable("Constant"));

        // Still marked loaded: the next call only calls back, with no tables.
        ResTableContainer.instance.initTables(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(ResTableContainer.instance.GetTable("Constant"));
    }

    [Fact]
    public void AFileWithFewerTablesThanNamesBuildsTheTablesItHas()
    {
        // Names and files are paired by index, so the single file belongs to "Constant" and "BGM"
        // has none. Each ResItem is a column: its key is the header and its values are the cells,
        // one per row.
        var root = new ResRoot { fileNames = ["Constant", "BGM"] };
        root.files.Add(new ResFile { items = [new ResItem { key = "name", value = ["a"] }, new ResItem { key = "val", value = ["1"] }] });
        Content.Add("Sources/Product/Data/resTable.bytes", Serialize(root));
        Start();
        InitTables();
        // The row is found by its cell in the first column, here "a" under "name".
        Assert.Equal("1", ResTableContainer.instance.GetTable("Constant")!.Get("a", "val"));
        Assert.Null(ResTableContainer.instance.GetTable("BGM"));
        Assert.Contains(Logs.Errors, e => e.Contains("names 2 tables but holds 1"));
        // The mismatch is logged as an error but does not stop the load: the callback has run and
        // the file has still been sent once.
        Assert.Single(_files);
    }
}
