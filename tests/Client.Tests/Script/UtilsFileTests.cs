/*
 * Runs the file helpers of Utils against real files on disk. The constructor reads the two
 * application folders and makes a third one, outside, that the helpers must not reach. The first
 * tests pin down the exact bytes, the base folder for relative paths and the listing order. The
 * theory then feeds the same set of forbidden paths to four operations and expects a logged error
 * each time, and the last test sends an object through JSON and back.
 */
using System.Text;
using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>Text files and their folder guard.</summary>
public sealed class UtilsFileTests : FolderTest
{
    private readonly string persistent, cache, outside;

    public UtilsFileTests()
    {
        persistent = AppPaths.persistentDataPath;
        cache = AppPaths.temporaryCachePath;
        outside = Directory.CreateDirectory(Path.Combine(Dir, "outside")).FullName;
    }

    [Fact]
    public void SaveTextReplacesALongerFileWithExactlyTheTextWithoutByteOrderMark()
    {
        var path = Path.Combine(persistent, "notes.txt");
        // The old content is 503 bytes with its byte order mark, the new text only 11, so leftover
        // bytes or a kept mark would show in the byte comparison.
        File.WriteAllText(path, new string('x', 500), new UTF8Encoding(true));
        Utils.SaveText("短い text", path);
        Assert.Equal(Encoding.UTF8.GetBytes("短い text"), File.ReadAllBytes(path));
        Assert.Equal("短い text", Utils.LoadText(path));
    }

    [Fact]
    public void LoadTextHonoursAByteOrderMarkAndGivesNullForAMissingFile()
    {
        var path = Path.Combine(cache, "bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        Assert.Equal("héllo", Utils.LoadText(path));
        // A missing file is an ordinary result: null comes back and no error is logged.
        Assert.Null(Utils.LoadText(Path.Combine(cache, "missing.txt")));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ARelativePathLiesUnderThePersistentDataFolder()
    {
        // The ".." cancels "sub", so the text has to land in rel.txt directly under the persistent
        // folder.
        Utils.SaveText("saved", "sub/../rel.txt");
        Assert.Equal("saved", File.ReadAllText(Path.Combine(persistent, "rel.txt")));
        Assert.Equal("saved", Utils.LoadText("rel.txt"));
    }

    [Fact]
    public void ForeachFileVisitsTheFolderFilesLastFirstWithoutSubfolders()
    {
        var dir = Path.Combine(persistent, "list");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // Created as b, a, c, so the expected c, b, a can be neither creation order nor its
        // reverse.
        foreach (var n in new[] { "b", "a", "c" }) File.WriteAllText(Path.Combine(dir, n), n);
        File.WriteAllText(Path.Combine(dir, "sub", "d"), "d");
        var seen = new List<string>();
        Utils.ForeachFile(dir, f => seen.Add(f.Name));
        Assert.Equal(new[] { "c", "b", "a" }, seen);
    }

    /// <summary>
    /// Each name picks the switch branch and must also appear in the logged error.
    /// </summary>
    public static TheoryData<string> Operations => new() { "SaveText", "LoadText", "ForeachFile", "ScreenShotToPNG" };

    [Theory]
    [MemberData(nameof(Operations))]
    public void ScriptPathsOutsideTheAllowedFoldersAreRefusedWithALoggedError(string operation)
    {
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        // The fourth path begins with the persistent folder's own text but names a sibling, which
        // a bare prefix comparison would accept.
        var paths = new[]
        {
            Path.Combine(outside, "secret.txt"),
            Path.Combine(persistent, "..", "outside", "secret.txt"),
            "../outside/secret.txt",
            persistent + "-evil/secret.txt",
            "",
        };
        foreach (var path in paths)
        {
            // Counted afresh for each path, so an earlier refusal cannot stand in for a later one.
            int errors = Logs.Errors.Count();
            // A non-null start value proves that the null checked below came from LoadText.
            string? read = "untouched";
            bool visited = false;
            switch (operation)
            {
                case "SaveText": Utils.SaveText("overwritten", path); break;
                case "LoadText": read = Utils.LoadText(path); break;
                // ForeachFile takes a folder, hence the parent; an empty path has none and is
                // passed as it is.
                case "ForeachFile": Utils.ForeachFile(Path.GetDirectoryName(path) ?? path, _ => visited = true); break;
                default: Utils.ScreenShotToPNG(0, path); break;
            }
            Assert.True(Logs.Errors.Count() > errors, $"{operation} of '{path}' was not refused");
            Assert.Contains(operation, Logs.Errors.Last());
            Assert.False(visited);
            if (operation == "LoadText") Assert.Null(read);
        }
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.False(Directory.Exists(persistent + "-evil"));
    }

    public sealed class Record
    {
        public string name = "";
        public List<int> values = [];
        public int Count { get; set; }
    }

    [Fact]
    public void JsonRoundTripsPublicFieldsAndProperties()
    {
        var path = Path.Combine(persistent, "rec.json");
        Utils.WriteJson(new Record { name = "n", values = [1, 2], Count = 3 }, path);
        var back = Utils.LoadJson<Record>(path)!;
        Assert.Equal(("n", 3), (back.name, back.Count));
        Assert.Equal([1, 2], back.values);
        Assert.Null(Utils.ToJson(null));
        // Null has no JSON text, so no file may appear.
        Utils.WriteJson<Record?>(null, Path.Combine(persistent, "none.json"));
        Assert.False(File.Exists(Path.Combine(persistent, "none.json")));
    }
}
