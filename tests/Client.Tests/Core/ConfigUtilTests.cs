/*
 * Checks how the ConfigUtil singleton loads "config", serves typed values and reloads on message
 * 1. Tests of parsing go through a real file, and tests of reloading use TextSource, whose text
 * can change between reads and which counts them. The source has to be set before init or a
 * message triggers a read. Until a read succeeds, the getters answer with the caller's defaults.
 */
using Client.Library;
using Client.Library.Core;
using Engine;

namespace Client.Tests.Core;

public class ConfigUtilTests : FolderTest
{
    /// <summary>The text of "config" as it stands at each read.</summary>
    private sealed class TextSource : IConfigSource
    {
        public string? Text;
        public int Reads;
        /// <summary>
        /// Calls back before returning, so a load is finished as soon as init or Broadcast returns.
        /// Names other than "config" get null but are counted too.
        /// </summary>
        public void Read(string name, Action<string?> done)
        {
            Reads++;
            done(name == "config" ? Text : null);
        }
    }

    /// <summary>A configuration created once the bus exists, so that it hears message 1.</summary>
    private static (ConfigUtil, TextSource) OnBus(string text)
    {
        MsgCenter.instance.Init();
        var source = new TextSource { Text = text };
        var config = ConfigUtil.instance;
        config.Source = source;
        return (config, source);
    }

    /// <summary>The configuration as shipped: "config.json" in the built-in streaming folder, when given.</summary>
    private static ConfigUtil FromFile(string? text)
    {
        // With null text no file is written, which gives the missing-file case.
        if (text != null) File.WriteAllText(Path.Combine(AppPaths.streamingAssetsPath, "config.json"), text);
        ConfigUtil.instance.Source = new FileConfigSource();
        return ConfigUtil.instance;
    }

    [Fact]
    public void TypedGettersReadTheFileAndFallBackToTheirDefaults()
    {
        var config = FromFile("""
            { "server": "http://127.0.0.1:9/", "timeout": 7, "big": 5000000000, "ratio": 0.5,
              "whole": 3.0, "flag": true, "list": [1, "a"], "map": { "inner": 2 } }
            """);
        // The file already holds 7, but a getter does not load anything by itself, so the default
        // 5 comes back until init runs.
        Assert.Equal(5, config.loadIntValue("timeout", 5));

        var finished = 0;
        config.init(() => finished++);
        Assert.Equal(1, finished);

        Assert.Equal("http://127.0.0.1:9/", config.loadStrValue("server"));
        Assert.Equal(7, config.loadIntValue("timeout", 5));
        Assert.Equal(60, config.loadIntValue("checkresourceTimeout", 60));
        // A number without a fraction counts as whole, so 3.0 gives 3. The ratio 0.5 is not cut to
        // 0 but gives the default 9.
        Assert.Equal(3, config.loadIntValue("whole"));
        Assert.Equal(9, config.loadIntValue("ratio", 9));
        Assert.Equal(7f, config.loadFloatValue("timeout"));
        Assert.Equal(0.5f, config.loadFloatValue("ratio"));
        Assert.True(config.loadBoolValue("flag"));
        // Getters do not convert between text and other kinds: a string asked for as a bool, or a
        // number asked for as a string, gives the default.
        Assert.True(config.loadBoolValue("server", true));
        Assert.Equal("d", config.loadStrValue("timeout", "d"));
        Assert.Equal("zh-hans", config.loadStrValue("defaultLanguage", "zh-hans"));

        // Whole numbers that fit in 32 bits come back as int.
        Assert.IsType<int>(config.loadValue<object?>("timeout", null));
        // 5,000,000,000 is above the largest int, 2,147,483,647, so it stays a long.
        Assert.IsType<long>(config.loadValue<object?>("big", null));
        Assert.Equal(new List<object?> { 1, "a" }, config.loadValue<object?>("list", null));
        var map = Assert.IsType<Dictionary<string, object?>>(config.loadValue<object?>("map", null));
        Assert.Equal(2, map["inner"]);
        Assert.Empty(Logs.Errors);

        // Clear drops both the values and the loaded state, which is why the next init reads the
        // file again instead of completing at once.
        config.Clear();
        Assert.Equal(5, config.loadIntValue("timeout", 5));
        config.init(() => finished++);
        Assert.Equal(2, finished);
        Assert.Equal(7, config.loadIntValue("timeout", 5));
    }

    [Fact]
    public void ALaterInitCompletesAtOnceWithoutReading()
    {
        var source = new TextSource { Text = """{"timeout": 1}""" };
        var config = ConfigUtil.instance;
        config.Source = source;
        config.init(null);
        var finished = 0;
        config.init(() => finished++);
        Assert.Equal(1, finished);
        // The second init runs its callback without asking the source again.
        Assert.Equal(1, source.Reads);
    }

    [Fact]
    public void MessageOneReloadsAndRunsItsAction()
    {
        var (config, source) = OnBus("""{"timeout": 1}""");

        // Reloads even though init never ran.
        int? seen = null;
        // The action sent with the message runs after the reload and so sees the new value. The
        // cast is needed because a lambda has no type of its own when passed as an object.
        MsgCenter.Broadcast(SysMsgDef.Notify_ConfigChanged, (ActionDelegate)(() => seen = config.loadIntValue("timeout")));
        Assert.Equal(1, seen);

        source.Text = """{"timeout": 2}""";
        // A payload that is not an action is ignored, but the reload still takes place.
        MsgCenter.Broadcast(SysMsgDef.Notify_ConfigChanged, "not an action");
        Assert.Equal(2, config.loadIntValue("timeout"));

        // Message 1 did not mark the configuration as loaded: the first init still reads.
        source.Text = """{"timeout": 3}""";
        config.init(null);
        Assert.Equal(3, config.loadIntValue("timeout"));
        // Two messages and one init make three reads.
        Assert.Equal(3, source.Reads);

        // A destroyed configuration no longer listens.
        ConfigUtil.DestroyInstance();
        MsgCenter.Broadcast(SysMsgDef.Notify_ConfigChanged);
        Assert.Equal(3, source.Reads);
    }

    [Theory]
    [InlineData(null, "was not found")]
    [InlineData("""{"pass": "s3cret-phrase", """, "is not a JSON object at line 1")]
    [InlineData("[1, 2]", "is not a JSON object")]
    public void AMissingOrInvalidConfigLogsAndStillCompletesWithDefaults(string? text, string error)
    {
        var config = FromFile(text);
        var finished = false;
        config.init(() => finished = true);
        Assert.True(finished);
        Assert.Equal(5, config.loadIntValue("timeout", 5));
        // A failed load logs a single error and still runs the callback. "[1, 2]" is valid JSON
        // but is refused because the top level must be an object.
        var line = Assert.Single(Logs.Errors);
        Assert.Contains(error, line);
        // The error may say where parsing failed but must not repeat the file's text, which can
        // hold secrets.
        Assert.DoesNotContain("s3cret", line);
    }

    [Fact]
    public void AReloadOfABrokenConfigPutsTheDefaultsInForce()
    {
        var (config, source) = OnBus("""{"timeout": 1}""");
        config.init(null);
        source.Text = "{";
        var done = false;
        MsgCenter.Broadcast(SysMsgDef.Notify_ConfigChanged, (ActionDelegate)(() => done = true));
        Assert.True(done);
        // A failed reload does not keep the earlier values: the old 1 is gone and the default 5
        // applies.
        Assert.Equal(5, config.loadIntValue("timeout", 5));
    }
}
