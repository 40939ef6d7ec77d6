/*
 * Checks a key-value store that lives in memory and is backed by a JSON file. Setters change
 * memory, Save writes the file, and Reload drops memory and reads the file again, which is how the
 * tests play a restart. The file sits in the current data folder, so changing that folder changes
 * the store.
 */
using Engine;

namespace Engine.Tests;

public class PrefsTests : FolderTest
{
    /// <summary>
    /// Asked anew on each use, because the path depends on the data folder of the running test.
    /// </summary>
    private static string StoreFile => Prefs.FilePath;

    [Fact]
    public void ValuesKeepTheirKindAndSurviveARestartOnlyWhenSaved()
    {
        Prefs.SetString("name", "玩家 one");
        Prefs.SetInt("level", -42);
        Prefs.SetFloat("volume", 0.35f);
        // JSON has no number for NaN, so this value needs its own way through the file. It is
        // checked with IsNaN, as NaN never equals itself by the == operator.
        Prefs.SetFloat("odd", float.NaN);
        Prefs.SetString("gone", "x");
        Prefs.DeleteKey("gone");

        // A kind asked of another kind's key gives the default.
        Assert.Equal((0, "", 7f), (Prefs.GetInt("name"), Prefs.GetString("level"), Prefs.GetFloat("level", 7f)));
        Prefs.Save();
        Prefs.SetString("unsaved", "lost");

        Prefs.Reload();
        Assert.Equal(("玩家 one", -42, 0.35f), (Prefs.GetString("name"), Prefs.GetInt("level"), Prefs.GetFloat("volume")));
        Assert.True(float.IsNaN(Prefs.GetFloat("odd")));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(Prefs.HasKey("unsaved"));
        Assert.Equal("fallback", Prefs.GetString("unsaved", "fallback"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndIgnoresAHalfWrittenTemporary()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        // What a crash in the middle of a later save leaves: the old file and a partial temporary.
        File.WriteAllText(StoreFile + ".tmp", "{\"format\":1,\"values\":{\"a\":{\"i\":");
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));

        Prefs.SetInt("a", 2);
        Prefs.Save();
        // The stale temporary neither blocks the next save nor stays behind after it.
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(StoreFile)!).Select(Path.GetFileName));
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    /// <summary>
    /// The damage ranges from a cut-off file and plain text to valid JSON of the wrong shape: an
    /// unknown kind, text where an integer belongs, and an array as the root.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"i\":")]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"q\":1}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"i\":\"text\"}}}")]
    [InlineData("[]")]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, damaged);
        Prefs.Reload();

        Assert.False(Prefs.HasKey("a"));
        // Single demands exactly one copy, and its content must match the damaged text, so nothing
        // is lost for a later look.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StoreFile)!, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(Logs.Errors, e => e.Contains("set aside"));

        // The damaged file must not leave the store unusable: a new value still survives saving
        // and reloading.
        Prefs.SetString("b", "fresh");
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal("fresh", Prefs.GetString("b"));
    }

    [Fact]
    public void QuitSavesAndANewDataFolderIsAnotherStore()
    {
        Prefs.SetInt("k", 5);
        // No Save is called here, so the value can outlive the reload only if quitting wrote it.
        Application.RunQuit();
        Prefs.Reload();
        Assert.Equal(5, Prefs.GetInt("k"));

        Prefs.SetInt("k", 6);
        var first = AppPaths.persistentDataPath;
        AppPaths.persistentDataPath = Path.Combine(Dir, "other");
        Assert.False(Prefs.HasKey("k"));
        // The unsaved change went to the store it was made in.
        AppPaths.persistentDataPath = first;
        Assert.Equal(6, Prefs.GetInt("k"));
    }
}
