using Client.Library;
using Client.Library.Core;

namespace Client.Tests.Core;

public class PrefHelperTests : WorldTest
{
    /// <summary>A store that tells whether a write is still waiting for its save.</summary>
    private sealed class JournalStore : IPrefStore
    {
        private readonly MemoryPrefStore _inner = new();
        public bool Unsaved;
        public bool HasKey(string key) => _inner.HasKey(key);
        public string GetString(string key, string def) => _inner.GetString(key, def);
        public void SetString(string key, string value) { _inner.SetString(key, value); Unsaved = true; }
        public int GetInt(string key, int def) => _inner.GetInt(key, def);
        public void SetInt(string key, int value) { _inner.SetInt(key, value); Unsaved = true; }
        public void DeleteKey(string key) { _inner.DeleteKey(key); Unsaved = true; }
        public void Save() => Unsaved = false;
    }

    [Fact]
    public void EveryWriteIsSavedAndBooleansAreStoredAsText()
    {
        var store = new JournalStore();
        PrefHelper.Store = store;
        var prefs = PrefHelper.instance;
        var writes = new (Action write, Action check)[]
        {
            (() => prefs.saveBool("b", true), () => Assert.Equal("True", prefs.checkString("b"))),
            (() => prefs.saveBool("f", false), () => Assert.Equal("False", prefs.checkString("f"))),
            (() => prefs.saveInt("i", -7), () => Assert.Equal(-7, prefs.checkInt("i"))),
            (() => prefs.saveString("s", "text"), () => Assert.Equal("text", prefs.checkString("s"))),
            (() => prefs.DeleteKey("b"), () => Assert.False(prefs.checkBool("b"))),
        };
        foreach (var (write, check) in writes)
        {
            write();
            Assert.False(store.Unsaved);
            check();
        }
        Assert.False(prefs.checkBool("f"));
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
        if (stored != null) prefs.saveString("k", stored);
        Assert.Equal(expected, prefs.checkBool("k"));
    }

    [Fact]
    public void AbsentKeysGiveEmptyValues()
    {
        var prefs = PrefHelper.instance;
        prefs.saveString("s", "x");
        prefs.saveInt("i", 4);
        prefs.DeleteKey("s");
        prefs.DeleteKey("i");
        Assert.Equal("", prefs.checkString("s"));
        Assert.Equal(0, prefs.checkInt("i"));
        Assert.False(prefs.checkBool("never"));
    }
}
