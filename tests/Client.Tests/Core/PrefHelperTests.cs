/*
 * Checks that PrefHelper writes each change through to the file behind Prefs and keeps booleans as
 * text that is parsed on reading. After a write the store is reloaded, so a check sees what
 * reached the disk and not what stayed in memory. Keys without a value read as empty text, zero or
 * false.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Core;

public class PrefHelperTests : FolderTest
{
    /// <summary>Drops what the store holds in memory and reads its file again, as a new run would.</summary>
    private static void Restart() => Prefs.Reload();

    [Fact]
    public void EveryWriteIsOnDiskAtOnceAndBooleansAreText()
    {
        var prefs = PrefHelper.instance;
        // The order counts: the last step deletes the key "s" that the step before it saved, and
        // the keys "b" and "f" are read again after the loop.
        var steps = new (Action write, Action check)[]
        {
            (() => prefs.saveBool("b", true), () => Assert.Equal("True", prefs.checkString("b"))),
            (() => prefs.saveBool("f", false), () => Assert.Equal("False", prefs.checkString("f"))),
            (() => prefs.saveInt("i", -7), () => Assert.Equal(-7, prefs.checkInt("i"))),
            (() => prefs.saveString("s", "text"), () => Assert.Equal("text", prefs.checkString("s"))),
            (() => prefs.DeleteKey("s"), () => Assert.Equal("", prefs.checkString("s"))),
        };
        foreach (var (write, check) in steps)
        {
            write();
            Restart();
            check();
        }
        Assert.True(prefs.checkBool("b"));
        Assert.False(prefs.checkBool("f"));
        Assert.True(File.Exists(Prefs.FilePath));

        prefs.DeleteKey("b");
        Restart();
        Assert.False(prefs.checkBool("b"));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData(" true\t", true)]
    [InlineData("FALSE", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CheckBoolParsesTheStoredText(string? stored, bool expected)
    {
        var prefs = PrefHelper.instance;
        // A null case writes nothing, so it covers the absent key, while the empty case stores an
        // empty text.
        if (stored != null) prefs.saveString("k", stored);
        Assert.Equal(expected, prefs.checkBool("k"));
    }

    [Fact]
    public void AbsentKeysGiveEmptyValues()
    {
        var prefs = PrefHelper.instance;
        Assert.Equal("", prefs.checkString("s"));
        Assert.Equal(0, prefs.checkInt("i"));
        Assert.False(prefs.checkBool("b"));
    }
}
