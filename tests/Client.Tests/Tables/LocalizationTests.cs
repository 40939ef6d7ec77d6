/*
 * Checks how the client picks its language, translates keys and tells the rest of the program
 * about a change. Tests put tables, images and scripts into Content first, because LoadConfig adds
 * the config, calls Start and then runs frames until ConfigUtil calls back. LocalizationHelper,
 * ObjectCache and ResTableContainer are shared instances that finish part of their work over later
 * frames, so assertions come either right after a call, to pin what is immediate, or after a frame
 * loop, to pin what is deferred.
 */
using Client.Library;
using Client.Library.Net;
using Client.Tests.Res;
using Engine;

namespace Client.Tests.Tables;

public class LocalizationTests : TablesTest
{
    /// <summary>
    /// local_none is empty in both languages to show that an empty translation leaves a component
    /// alone. The "1" entry is looked up as an HTTP code, and days carries a {0} placeholder for
    /// the number.
    /// </summary>
    private const string Texts = """
        {
            ["zh-hans"] = { local_title = "标题", local_flag = "flag_zh", local_none = "", ["1"] = "一", days = "{0}天" },
            en = { local_title = "Title", local_flag = "flag_en", local_none = "", ["1"] = "one" },
        }
        """;

    public override void Dispose()
    {
        // The system language is static and the language theory changes it, so it is put back
        // before the base class cleans up.
        SystemInfo.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Adds the config and then calls Start, so other content a test needs must be added before
    /// this call. Returns only once the config's callback has run, since the language choice reads
    /// it.
    /// </summary>
    private void LoadConfig(string json)
    {
        Content.Add("Sources/Product/Config/config.json", json);
        Start();
        bool done = false;
        ConfigUtil.instance.init(() => done = true);
        FramesUntil(() => done);
    }

    /// <summary>
    /// The system language is English in all rows. Row three maps only lan_ChineseSimplified, so
    /// English finds no entry and the default "fr" wins; row four maps lan_English and "en" beats
    /// the default. With neither preference nor config the result is "zh-hans".
    /// </summary>
    [Theory]
    [InlineData("", "{}", "zh-hans")]
    [InlineData("", """{ "defaultLanguage": "fr" }""", "fr")]
    [InlineData("", """{ "lan_ChineseSimplified": "zh-hant", "defaultLanguage": "fr" }""", "fr")]
    [InlineData("", """{ "lan_English": "en", "defaultLanguage": "fr" }""", "en")]
    [InlineData("ja", """{ "lan_English": "en" }""", "ja")]
    public void TheLanguageComesFromThePreferenceThenTheSystemLanguageThenTheDefault(string preference, string config, string expected)
    {
        SystemInfo.systemLanguage = SystemLanguage.English;
        // An empty preference in the row means that none is stored, not that an empty one is.
        if (preference.Length > 0) Prefs.SetString("language", preference);
        LoadConfig(config);
        var loc = LocalizationHelper.instance;
        Assert.Equal(expected, loc.Language);

        // Cached until Clear.
        Prefs.SetString("language", "de");
        Assert.Equal(expected, loc.Language);
        loc.Clear();
        Assert.Equal("de", loc.Language);
    }

    [Fact]
    public void AScriptSettingTheLanguageSeesMessagesFourTwentyTwoAndTwoInOrderOnce()
    {
        // The cell holds the key local_title and not a text, so what Get returns shows which
        // language was used for it.
        Table("Constant", "name\tval\ntitle\tlocal_title\n");
        Content.Add("Sources/Product/UI/Busy/busy.prefab", """{ "name": "busy" }""");
        LocalizeScript(Texts);
        LoadConfig("{}");
        var loc = LocalizationHelper.instance;
        loc.init();
        InitTables();
        
        
        // Each subscriber records its message id and the first table name of its payload, or "-"
        // when there is none. The table is fetched and read before the switch, so later checks can
        // compare both the object and its text.
        Lua("""
            seen = {}
            for _, id in ipairs({ SysMsgDef.Notify_LocalizeChanged, SysMsgDef.Notify_UpdateResTable, SysMsgDef.Notify_LanguageChanged }) do
                MsgCenter.Subscribe(id, function(info) seen[#seen + 1] = id .. ":" .. (info and info.fileNames[0] or "-") end)
            end
            held = ResTableContainer.instance:GetTable("Constant")
            before = held:Get("title", "val")
            -- A caching request under way makes the reload wait for it.
            ObjectCache.instance:CacheAssets(false, "busy", nil, nil, { "busy" })
            LocalizationHelper.instance.Language = "en"
            """);
        // While the file is read again the tables in use stay; the choice is already on disk.
        Assert.Equal(1, Lua("return #seen")[0]);
        // The container still returns the very same table object, yet its cell already reads
        // "Title" where it read "标题" before. The translation therefore follows the language at the
        // time of Get, without waiting for the reload.
        Assert.Equal([true, "Title"], Lua("""return rawequal(held, ResTableContainer.instance:GetTable("Constant")), held:Get("title", "val")"""));
        Assert.Contains("\"en\"", File.ReadAllText(Prefs.FilePath));
        FramesUntil(() => Lua("return #seen")[0] is 3);
        // The first entry was seen right after the assignment; the other two needed frames, as the
        // reloaded file goes out with 22 before 2 is sent. Anything listening to 2 can thus count
        // on the new tables.
        Assert.Equal(["标题", "4:-", "22:Constant", "2:-", "Title"], Lua("""return before, seen[1], seen[2], seen[3], ResTableContainer.instance:GetTable("Constant"):Get("title", "val")"""));
        // A table held across the change still answers, in the new language.
        Assert.Equal([false, "Title"], Lua("""return rawequal(held, ResTableContainer.instance:GetTable("Constant")), held:Get("title", "val")"""));
        Assert.Equal("en", Prefs.GetString("language"));

        // Setting the language already in force must send nothing. The five frames give a wrongly
        // started reload time to show up in the count.
        Lua("""LocalizationHelper.instance.Language = "en" """);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(3, Lua("return #seen")[0]);
        Assert.True(ResTableContainer.instance.Loaded);
    }

    [Fact]
    public void LocalizeFollowsTheLanguageAndGivesTheFirstOfTextMeshTextTextImageAndRawImage()
    {
        Table("Constant", "name\tval\nx\t1\n");
        Content.Add("Sources/Product/UI/flags/flag_zh.png", ContentFixture.Png(2, 2));
        Content.Add("Sources/Product/UI/flags/flag_en.png", ContentFixture.Png(4, 4));
        LocalizeScript(Texts);
        LoadConfig("{}");
        LocalizationHelper.instance.init();
        bool cached = false;
        // Both flags are cached before any Localize exists, so the single Frame below is enough
        // for the images to be set.
        ObjectCache.instance.CacheAssets(false, "flags", null, () => cached = true, ["flag_zh", "flag_en"]);
        FramesUntil(() => cached);

        // Templates name it next to their texts.
        Assert.Equal(typeof(Localize), ComponentTypes.Find("Localize"));
        // Builds an object with the component to fill and a Localize beside it. The key is set
        // after AddComponent, and the text is applied only in a later frame, which lets callers
        // add further components or set a starting text first.
        T Make<T>(string key, out Localize localize) where T : Component, new()
        {
            var go = new SceneObject(key);
            var part = go.AddComponent<T>();
            localize = go.AddComponent<Localize>();
            localize.key = key;
            return part;
        }
        var title = Make<Text>("local_title", out var titleLocalize);
        var none = Make<Text>("local_none", out _);
        // Set before the first frame: the empty translation of local_none must not overwrite it,
        // neither now nor after the language change.
        none.text = "kept";
        var flag = Make<Image>("local_flag", out _);
        var raw = Make<RawImage>("local_flag", out _);
        var both = Make<Text>("local_flag", out _);
        var bothImage = both.gameObject.AddComponent<Image>();
        // A text-mesh text comes first, before a UI text or an image on the same object.
        var mesh = Make<TextMeshText>("local_title", out _);
        var meshText = mesh.gameObject.AddComponent<Text>();
        var meshImage = mesh.gameObject.AddComponent<Image>();
        Frame();
        // Only the text-mesh text is filled. The UI text stays empty and the image gets no sprite,
        // although they share the object and its key.
        Assert.Equal(("标题", "", null), (mesh.text, meshText.text, meshImage.sprite));
        Assert.Equal("标题", title.text);
        Assert.Equal("kept", none.text);
        Assert.Equal("flag_zh", flag.sprite?.name);
        Assert.Equal("flag_zh", raw.texture?.name);
        Assert.Equal("flag_zh", both.text);
        // With a Text and an Image on one object the Text wins, so it shows the flag's name as
        // plain text and the image stays empty.
        Assert.Null(bothImage.sprite);

        // A new key waits for the next language change.
        titleLocalize.key = "local_flag";
        // Assigning the key alone changes nothing on screen. The switch to "en" then looks up the
        // new key, which gives "flag_en" and not "Title".
        Assert.Equal("标题", title.text);
        LocalizationHelper.instance.Language = "en";
        FramesUntilCached();
        Assert.Equal("flag_en", title.text);
        Assert.Equal("kept", none.text);
        Assert.Equal("flag_en", flag.sprite?.name);
        Assert.Equal("flag_en", raw.texture?.name);

        // A destroyed one has left the bus.
        SceneObject.DestroyImmediate(both.gameObject);
        // A handler left behind by the destroyed object would run during this change, and an
        // exception in it would be logged as the broadcast error checked below.
        LocalizationHelper.instance.Language = "zh-hans";
        FramesUntilCached();
        Assert.Equal("flag_zh", title.text);
        Assert.DoesNotContain(Logs.Errors, e => e.Contains("MsgCenter Broadcast Exception"));
    }

    /// <summary>
    /// Without a script a key is its own text. With one, "1" becomes "一", the unknown "nope" comes
    /// back as "?nope", and 2 * 24 * 3600 * 1000 = 172800000 milliseconds are two days, so "{0}天"
    /// gives "2天".
    /// </summary>
    [Theory]
    [InlineData(false, "local_title", "1", "nope", "days")]
    [InlineData(true, "标题", "一", "?nope", "2天")]
    public void KeysGoThroughTheScriptOrStandForThemselvesAlsoForTimeAndHttpTexts(bool script, string title, string code, string unknown, string twoDays)
    {
        if (script) LocalizeScript(Texts);
        LoadConfig("{}");
        var loc = LocalizationHelper.instance;
        loc.init();
        Assert.Equal(title, loc.getStr("local_title"));
        Assert.Equal(unknown, loc.getStr("nope"));
        Assert.Equal(code, HttpHooks.LocalizedText("1"));
        Assert.Equal(title, TimeManager.Localize("local_title"));
        Assert.Equal(twoDays, TimeManager.instance.checkTimeShow(2 * 24 * 3600 * 1000L));
        // Unlike getStr, which marks an unknown key with "?" when the script is loaded, getTblStr
        // returns it unchanged in both rows.
        Assert.Equal("local_x", loc.getTblStr("local_x"));
        Assert.Equal(script, loc.localizeHelper != null);

        // Clear forgets the function; init loads the script again.
        loc.Clear();
        // Even in the row with a script the key now stands for itself, until init fetches the
        // function again.
        Assert.Equal("local_title", loc.getStr("local_title"));
        loc.init();
        Assert.Equal(title, loc.getStr("local_title"));
    }
}
