/*
 * Pins down the behaviour of small helpers: saving a file with a line limit, editing JSON lists
 * and dictionaries, and drawing by weight. The file tests work in the save folder under the
 * persistent data path, and the draw test swaps the shared random source for a fixed one and puts
 * a new one back.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Update;

/// <summary>The saved-file, JSON and weighted-draw helpers.</summary>
public sealed class SavedFileTests : FolderTest
{
    [Fact]
    public void ALineLimitedFileKeepsTheLastLinesAndLogsHowManyWentOver()
    {
        var files = FileOperator.Instance;
        Assert.False(files.HasSavedFile("sessions.txt"));
        files.SaveLimitedLineData("sessions.txt", "s1", 3);
        Assert.Equal(["s1"], File.ReadAllLines(FileOperator.FilePath("sessions.txt")));
        // The limit is 3, so s2 and s3 fit beside s1, and s4 pushes out the oldest line. That one
        // overflow is logged with the count 1.
        foreach (var s in new[] { "s2", "s3", "s4" }) files.SaveLimitedLineData("sessions.txt", s, 3);
        Assert.Equal(["s2", "s3", "s4"], File.ReadAllLines(FileOperator.FilePath("sessions.txt")));
        Assert.Single(Logs.Entries, e => e.Message.Contains("sessionId超出上限，需要删除的数量为1"));
        Assert.Equal(AppPaths.persistentDataPath + "/Saved//sessions.txt", FileOperator.FilePath("sessions.txt"));
    }

    /// <summary>
    /// From the Saved folder, "../outside.txt" would land directly in the persistent data path,
    /// where the test looks for it. Rooted names and a drive-letter name must be refused too.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("C:\\outside.txt")]
    public void ANameLeavingTheSaveFolderIsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => FileOperator.Instance.SaveLimitedLineData(name, "x", 3));
        Assert.False(File.Exists(Path.Combine(AppPaths.persistentDataPath, "outside.txt")));
    }

    /// <summary>
    /// With three items, indexes 1 and 2 replace in place. Index 0 appends, just like 3, which is
    /// the count, and -1.
    /// </summary>
    [Theory]
    [InlineData(2, "a,b,X")]
    [InlineData(1, "a,X,c")]
    [InlineData(0, "a,b,c,X")]
    [InlineData(3, "a,b,c,X")]
    [InlineData(-1, "a,b,c,X")]
    public void ResetListValReplacesFromOneBelowTheCountAndAppendsOtherwise(int index, string expected)
    {
        var list = JsonUtil.createList();
        foreach (var v in new[] { "a", "b", "c" }) JsonUtil.addToList(list, v);
        JsonUtil.resetListVal(list, "X", index);
        Assert.Equal(expected, string.Join(",", list));
    }

    [Fact]
    public void JsonDictionariesAndListsRoundTrip()
    {
        var map = (Dictionary<string, object?>)JsonUtil.Deserialize("""{"n":1,"list":[1,"two"]}""")!;
        Assert.Equal(1, JsonUtil.getJsonValue(map, "n"));
        Assert.Null(JsonUtil.getJsonValue(map, "missing"));
        // Adding under an existing key overwrites its value, and n keeps its place before list in
        // the output.
        JsonUtil.addToDictionary(map, "n", 2);
        Assert.Equal("""{"n":2,"list":[1,"two"]}""", JsonUtil.Serialize(map));
    }

    /// <summary>A source whose draws are the given fractions of the sum, in turn.</summary>
    private sealed class FixedRandom(params double[] values) : Random
    {
        private int _next;
        public override double NextDouble() => values[_next++ % values.Length];
    }

    [Fact]
    public void TheWeightedDrawFollowsTheIntervalsAndNeverPicksAZeroWeightInTheMiddle()
    {
        // The weights sum to 4, so a covers 0 to 1, b is empty at 1, and c covers 1 to 4. The
        // fractions become 0, 0.8, 1, 2 and 3.9996: the first two fall to a, and exactly 1 already
        // belongs to c.
        var weights = new Dictionary<object, float> { ["a"] = 1, ["b"] = 0, ["c"] = 3 };
        RandomSource.Source = new FixedRandom(0.0, 0.2, 0.25, 0.5, 0.9999);
        try
        {
            // ToList makes the five draws at once, before the interval map is read.
            var drawn = Enumerable.Range(0, 5).Select(_ => Utility.RandomObjectByWeight(weights)).ToList();
            Assert.Equal(["a", "a", "c", "c", "c"], drawn);
            Assert.Equal((1f, 1f), Utility.randomIntervalMap["b"]);
            Assert.Null(Utility.RandomObjectByWeight([]));
        }
        finally
        {
            RandomSource.Source = new Random();
        }
    }
}
