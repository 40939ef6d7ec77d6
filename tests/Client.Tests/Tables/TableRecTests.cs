/*
 * Checks the lookups of a table by row key and column name: translated cells, missing rows and
 * columns, number parsing, key indexing, and the same calls made from Lua. Most tests call Load,
 * which builds a small table, starts the client on it and returns the table from
 * ResTableContainer. Others feed hand-made columns to a TableRec directly, where AssignCol comes
 * before SetIndexCol because the index is made from a column already assigned. Several tests also
 * read Logs.Errors, since some misuse is logged and not thrown.
 */
using System.Globalization;
using Client.Library;

namespace Client.Tests.Tables;

/// <summary>Lookups on start-up tables loaded from a real enciphered table file.</summary>
public class TableRecTests : TablesTest
{
    // "ratio" is also a column name: GetRowAll("ratio") leaves that column out.
    private const string Constant = """
        name	val	desp	ratio
        gold	100	local_gold	1
        ratio	1.5	plain	2
        empty		local_missing_
        title	local_title	local_title	-3
        """;

    /// <summary>
    /// The table and the script are added before Start, which builds the content, and the
    /// localization is ready before the tables load. The empty text for local_missing_ is
    /// deliberate: an empty string is true in Lua, so GetLocalStr returns it and not
    /// "?local_missing_".
    /// </summary>
    private IResTable Load(string name, string text)
    {
        Table(name, text);
        LocalizeScript("""{ ["zh-hans"] = { local_gold = "金币", local_title = "标题", local_missing_ = "" } }""");
        Start();
        LocalizationHelper.instance.init();
        InitTables();
        return ResTableContainer.instance.GetTable(name)!;
    }

    /// <summary>
    /// An empty cell gives "", while an unknown or null key or column gives null. The key column
    /// "name" counts as unknown here, although GetCol can read it.
    /// </summary>
    [Theory]
    [InlineData("gold", "val", "100")]
    [InlineData("gold", "desp", "金币")]
    [InlineData("title", "val", "标题")]
    [InlineData("empty", "val", "")]
    [InlineData("ratio", "desp", "plain")]
    [InlineData("nope", "val", null)]
    [InlineData("gold", "nope", null)]
    [InlineData("gold", "name", null)]
    [InlineData(null, "val", null)]
    [InlineData("gold", null, null)]
    public void GetGivesTheCellTranslatedOrNothing(string? key, string? column, string? expected)
    {
        var t = Load("Constant", Constant);
        Assert.Equal(expected, t.Get(key!, column!));
    }

    [Fact]
    public void RowsAndColumnsComeInFileOrderTranslated()
    {
        var t = Load("Constant", Constant);
        // The column has four rows but gives three values: the blank cell of row "empty" is left
        // out, so a position in this list is not a row number. In "desp" the same row stays,
        // because its cell holds a key whose translation is "".
        Assert.Equal(["100", "1.5", "标题"], t.GetCol("val"));
        Assert.Equal(["gold", "ratio", "empty", "title"], t.GetCol("name"));
        Assert.Equal(["金币", "plain", "", "标题"], t.GetCol("desp"));
        Assert.Null(t.GetCol("nope"));

        Assert.Equal(["100", "金币", "1"], t.GetRowAll("gold"));
        Assert.Equal(["1.5", "plain"], t.GetRowAll("ratio"));
        Assert.Null(t.GetRowAll("nope"));

        // This overload leaves both lists alone when the row is missing and replaces their old
        // content when it is found. Values and names then match by position, without the key
        // column.
        List<string> row = ["old"], names = ["old"];
        Assert.False(t.GetRowAll("nope", row, names));
        Assert.Equal(["old"], row);
        Assert.True(t.GetRowAll("title", row, names));
        Assert.Equal(["标题", "标题", "-3"], row);
        Assert.Equal(["val", "desp", "ratio"], names);
    }

    [Fact]
    public void GetRowAsksForColumnsInTheOrderGivenAndLogsUnknownOnes()
    {
        var t = Load("Constant", Constant);
        // An unknown column is logged and still fills its place with "", so the result stays in
        // step with the columns asked for. An unknown key gives null for the whole row.
        Assert.Equal(["金币", "100", "", ""], t.GetRow("gold", ["desp", "val", "name", "nope"]));
        Assert.Contains("columnName name is not existed.", Logs.Errors);
        Assert.Contains("columnName nope is not existed.", Logs.Errors);
        Assert.Null(t.GetRow("nope", ["val"]));
    }

    /// <summary>
    /// A blank cell and a missing row both read as 0, so the result alone does not tell them from a
    /// stored 0.
    /// </summary>
    [Theory]
    [InlineData("gold", "val", 100)]
    [InlineData("title", "ratio", -3)]
    [InlineData("empty", "val", 0)]
    [InlineData("nope", "val", 0)]
    public void GetIntReadsIntegersAndZeroForNothing(string key, string column, int expected)
    {
        Assert.Equal(expected, Load("Constant", Constant).GetInt(key, column));
    }

    [Fact]
    public void NumbersParseTheSameUnderACommaDecimalCulture()
    {
        var t = Load("Constant", Constant);
        var before = CultureInfo.CurrentCulture;
        // German uses the dot to group digits, so a parse that followed the current culture would
        // read "1.5" as 15.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, t.GetFloat("ratio", "val"));
            Assert.Equal(100f, t.GetFloat("gold", "val"));
            Assert.Equal(0f, t.GetFloat("empty", "val"));
            // Zero stands in for an empty cell, not for a bad one: text that is no number throws,
            // and GetInt refuses "1.5" instead of cutting it to 1.
            Assert.Throws<FormatException>(() => t.GetFloat("gold", "desp"));
            Assert.Throws<FormatException>(() => t.GetInt("ratio", "val"));
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void HasKeyAndLocalCells()
    {
        var t = Load("Constant", Constant);
        Assert.True(t.HasKey("gold"));
        Assert.False(t.HasKey("Gold"));
        Assert.False(t.HasKey(null!));
        Assert.Contains("key is null.", Logs.Errors);
        Assert.True(t.isLocalStr("local_gold"));
        Assert.False(t.isLocalStr("plain"));
        // The prefix is not enough: "local_elsewhere" is in no cell of this table, whereas
        // "local_gold" is.
        Assert.False(t.isLocalStr("local_elsewhere"));
    }

    [Fact]
    public void ADuplicateKeyAnswersNoKeyLookupsAndTheLogSaysWhy()
    {
        var t = Load("Guide", """
            id	step
            1	a
            2	b
            1	c
            """);
        // One repeated key disables lookups for the whole table, so the unique "2" is not found
        // either. Reading by column still works. The log counts data rows from 0, so the two rows
        // with id 1 are rows 0 and 2.
        Assert.False(t.HasKey("1"));
        Assert.False(t.HasKey("2"));
        Assert.Null(t.Get("2", "step"));
        Assert.Null(t.GetRowAll("2"));
        Assert.Equal(["a", "b", "c"], t.GetCol("step"));
        Assert.Contains(Logs.Errors, e => e.Contains("Guide") && e.Contains("\"1\"") && e.Contains("rows 0 and 2"));
    }

    [Fact]
    public void AColumnShorterThanTheKeyColumnGivesNothingForTheMissingRows()
    {
        // Made by hand because the text parser pads short rows with empty cells and could not
        // produce a column of one value beside two keys.
        var root = new ResRoot { fileNames = ["sound"] };
        root.files.Add(new ResFile
        {
            items =
            [
                new ResItem { key = "id", value = ["a", "b"] },
                new ResItem { key = "clip", value = ["x"] },
            ],
        });
        Content.Add("Sources/Product/Data/resTable.bytes", Serialize(root));
        Start();
        InitTables();
        var t = ResTableContainer.instance.GetTable("sound")!;
        Assert.Equal("x", t.Get("a", "clip"));
        Assert.Null(t.Get("b", "clip"));
        // GetRowAll fills the missing cell with "", where Get gives null for it.
        Assert.Equal([""], t.GetRowAll("b"));
    }

    [Fact]
    public void ALocalTableGivesItsCellsAsStored()
    {
        // The name "local_Text" makes this a localization table, so "local_gold" comes back as
        // stored and is not looked up; a table named "Item" is not one.
        var t = new TableRec("local_Text");
        t.AssignCol("key", new List<string> { "local_a", "b" });
        t.AssignCol("text", new List<string> { "local_gold", "x" });
        t.SetIndexCol("key");
        Assert.True(t.IsLocalizeTbl);
        Assert.Equal("local_gold", t.Get("local_a", "text"));
        Assert.Equal(["local_gold"], t.GetRowAll("local_a"));
        Assert.Equal(["local_a", "b"], t.GetCol("key"));
        Assert.True(t.isLocalStr("local_a"));
        Assert.False(new TableRec("Item").IsLocalizeTbl);
    }

    [Fact]
    public void ScriptsReadAndExtendTheTables()
    {
        Load("Constant", Constant);
        
        // The new cells go to the rows in order: gold, ratio, empty, title. So gold's "extra"
        // translates to the title text and title's is "z". StringList and GetRow results count
        // from 0, which makes names[3] the fourth column. The second SetIndexCol logs "assert
        // failed." but still switches the key, so "x" now finds the old "ratio" row with 1.5.
        var r = Lua("""
            local t = ResTableContainer.instance:GetTable("Constant")
            t:AssignCol("extra", { "local_title", "x", "y", "z" })
            local row, names = StringList(), StringList()
            local found = t:GetRowAll("gold", row, names)
            local rowOf = t:GetRow("title", { "extra", "val" })
            local extra = t:Get("gold", "extra")
            t:SetIndexCol("extra")
            return t.TblName, t.IsLocalizeTbl, extra, found, row.Count, names[3], row[3],
                rowOf[0], rowOf[1], t:HasKey("x"), t:Get("x", "val"), t:GetInt("z", "ratio"), t:GetFloat("x", "val")
            """);
        Assert.Equal(["Constant", false, "标题", true, 4, "extra", "标题", "z", "标题", true, "1.5", -3, 1.5], r);
        Assert.Contains("assert failed.", Logs.Errors);
    }

    [Fact]
    public void GetRowAllFillsPlainLuaTables()
    {
        Load("Constant", Constant);

        // Plain Lua tables count from 1, and the "old" entry is replaced, not kept in front of the
        // three cells.
        var r = Lua("""
            local row, names = { "old" }, {}
            local found = ResTableContainer.instance:GetTable("Constant"):GetRowAll("gold", row, names)
            return found, #row, row[1], row[2], #names, names[1]
            """);
        Assert.Equal([true, 3, "100", "金币", 3, "val"], r);
    }

    [Fact]
    public void ANumberFormatErrorReachesTheScriptAsALuaError()
    {
        Load("Constant", Constant);
        
        // The FormatException must arrive as an error that pcall can catch, with its message kept.
        var r = Lua("""
            local ok, err = pcall(function() return ResTableContainer.instance:GetTable("Constant"):GetInt("gold", "desp") end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("format", (string)r[1]!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ClearForgetsEverything()
    {
        var rec = new TableRec("Constant");
        rec.AssignCol("k", new List<string> { "a", "local_b" });
        rec.AssignCol("v", new List<string> { "1", "2" });
        rec.SetIndexCol("k");
        rec.Clear();
        Assert.False(rec.HasKey("a"));
        Assert.Null(rec.GetCol("k"));
        Assert.Null(rec.GetCol("v"));
        Assert.False(rec.isLocalStr("local_b"));
        // A new key column after Clear is no second one.
        rec.AssignCol("k", new List<string> { "c" });
        rec.SetIndexCol("k");
        // Setting a key column while one is already set logs this line, so its absence shows that
        // Clear also dropped the former key.
        Assert.DoesNotContain("assert failed.", Logs.Errors);
        Assert.True(rec.HasKey("c"));
    }
}
