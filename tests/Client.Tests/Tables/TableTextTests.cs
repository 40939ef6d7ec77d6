/*
 * Checks the tab-separated table format from text to parsed columns, and how the content builder
 * reports a bad table. TableText.Parse turns one text into columns, Write turns them back, and
 * Build joins named texts into one root in the order given. The last test runs the real builder,
 * where the same faults must end in a failing exit code and a message.
 */
using Client.Library;
using Client.Library.Res;
using Client.Tests.Res;

namespace Client.Tests.Tables;

public class TableTextTests
{
    [Fact]
    public void ColumnsComeFromTheHeaderAndShortRowsGetEmptyCells()
    {
        // One input covers a byte order mark, both line endings, a blank line that makes no row,
        // and the escapes for newline, tab and backslash. Rows 2 and 3 are short and get "" in the
        // columns they lack.
        var file = TableText.Parse("\uFEFFid\tname\ttext\r\n1\ta\tline\\none\\ttab \\\\ end\r\n\r\n2\tb\n3\n");
        Assert.Equal(["id", "name", "text"], file.items.Select(i => i.key));
        Assert.Equal(["1", "2", "3"], file.items[0].value);
        Assert.Equal(["a", "b", ""], file.items[1].value);
        Assert.Equal(["line\none\ttab \\ end", "", ""], file.items[2].value);
        Assert.Equal(file.items.Select(i => i.value), TableText.Parse(TableText.Write(file)).items.Select(i => i.value));
    }

    [Theory]
    [InlineData("", "no header line")]
    [InlineData("id\tname\n1\ta\tb\n", "line 2: 3 cells under 2 columns")]
    [InlineData("id\tid\n", "line 1: the column \"id\" stands twice")]
    [InlineData("id\t\tx\n", "line 1: a column without a name")]
    [InlineData("id\n\n1\\q\n", "line 3: unknown escape \"\\q\"")]
    public void BadTextNamesTheLineAtFault(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => TableText.Parse(text, "Guide"));
        Assert.Contains("Guide", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheTablesKeepTheirOrderAndNamesOnce()
    {
        var root = TableText.Build([("B", "k\n1\n"), ("A", "k\n2\n")]);
        Assert.Equal(["B", "A"], root.fileNames);
        Assert.Equal("2", root.files[1].items[0].value[0]);
        Assert.Throws<FormatException>(() => TableText.Build([("A", "k\n"), ("A", "k\n")]));
    }

    [Theory]
    [InlineData("Sources/Product/Tables/Guide.tsv", "id\tview\n1\ta\tb\n", "Guide, line 2: 3 cells under 2 columns")]
    [InlineData("Sources/Product/Tables/old/Guide.tsv", "id\n1\n", "tables lie directly in Sources/Product/Tables")]
    public void TheBuilderRefusesTablesItCannotRead(string path, string text, string message)
    {
        using var content = new ContentFixture();
        var (code, _, error) = content.Add(path, text).Run();
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
    }
}
