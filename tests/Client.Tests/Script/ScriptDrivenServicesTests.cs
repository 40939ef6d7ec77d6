/*
 * Runs scripts against the message bus, the configuration and the preferences, and checks which
 * operations they may call. Each test writes a Lua file, loads it with RunIn into an environment
 * of its own, and then either calls its functions through CallHook or reads the globals it left
 * behind. The last test covers the refusals: a blocked call must fail the hook with a message that
 * names the operation.
 */
using System.Text;
using Client.Library;
using Client.Library.Binding;
using Client.Library.Core;
using Engine;

namespace Client.Tests.Script;

/// <summary>Scripts drive the bus, the configuration and the preferences as the game's scripts do.</summary>
public class ScriptDrivenServicesTests : ScriptTest
{
    [Fact]
    public void ScriptReceivesABroadcastUntilItUnsubscribesWithTheSameFunction()
    {
        MsgCenter.instance.Init();
        // onValue is kept in a local so that Subscribe and Unsubscribe receive the same function
        // value; a new closure in Stop would not match the one subscribed.
        Script("listener.lua", """
            received = {}
            local function onValue(info)
                received[#received + 1] = info.key .. "=" .. info.val .. "@" .. info.version
            end
            function Listen() MsgCenter.Subscribe(SysMsgDef.Notify_UpdateCacheValue, onValue) end
            function Stop() MsgCenter.Unsubscribe(SysMsgDef.Notify_UpdateCacheValue, onValue) end
            """);
        var env = RunIn(new object(), "listener");

        Assert.Equal(LuaCallStatus.Ok, env.CallHook("Listen"));
        Assert.Equal(LuaCallStatus.Ok, env.CallHook("Listen")); // the same function is added once
        // Publishes the cache update that the script listens for. The bytes reach the script as
        // the text "120" and the last argument as version 7, giving "gold=120@7".
        AppData.instance.updateValue("gold", Encoding.ASCII.GetBytes("120"), 0, 7);
        Assert.Equal(LuaCallStatus.Ok, env.CallHook("Stop"));
        AppData.instance.updateValue("gold", Encoding.ASCII.GetBytes("130"), 0, 8);

        var received = (LuaTable)env["received"]!;
        // One entry proves two things: subscribing twice did not deliver twice, and the update to
        // 130 after Stop was not delivered.
        Assert.Equal(1, received.Length);
        Assert.Equal("gold=120@7", received[1]);
    }

    [Fact]
    public void ScriptReadsTheConfigurationAndWritesPreferencesThatPersist()
    {
        // The file has no checkresourceTimeout key, so the script's read of it must fall back to
        // the default of 60. The other defaults differ from the file's values, so a fallback there
        // would be noticed.
        File.WriteAllText(Path.Combine(AppPaths.streamingAssetsPath, "config.json"),
            """{"server":"http://127.0.0.1:9/game","timeout":9,"sound":true,"scale":0.5}""");
        ConfigUtil.instance.Source = new FileConfigSource();
        ConfigUtil.instance.init(null);
        Script("settings.lua", """
            local c = ConfigUtil.instance
            server = c:loadStrValue("server", "")
            timeout = c:loadIntValue("timeout", 5)
            missing = c:loadIntValue("checkresourceTimeout", 60)
            sound = c:loadBoolValue("sound", false)
            scale = c:loadFloatValue("scale", 1)
            local p = PrefHelper.instance
            p:saveString("nick", server .. "#" .. timeout)
            p:saveInt("level", missing)
            p:saveBool("muted", sound)
            """);
        // The statements are at the top level of the chunk, so loading it already does all the
        // reads and saves.
        var env = RunIn(new object(), "settings");

        Assert.Equal("http://127.0.0.1:9/game", env["server"]);
        Assert.Equal(9, env["timeout"]);
        Assert.Equal(60, env["missing"]);
        Assert.Equal(true, env["sound"]);
        Assert.Equal(0.5, env["scale"]);
        // Dropping the values in memory makes the checks below prove that the script's saves
        // reached the disk.
        Prefs.Reload(); // from the file on disk
        Assert.Equal("http://127.0.0.1:9/game#9", PrefHelper.instance.checkString("nick"));
        Assert.Equal(60, PrefHelper.instance.checkInt("level"));
        // Read as a plain string to pin down the stored form of a boolean, "True" with a capital
        // letter.
        Assert.Equal("True", Prefs.GetString("muted", ""));
    }

    /// <summary>
    /// Covers methods, property reads, a type that scripts cannot see at all, and an assignment.
    /// The unseen type gives Lua's own error about indexing a nil global, which is why its expected
    /// text differs.
    /// </summary>
    [Theory]
    [InlineData("MsgCenter.Publish(1)", "MsgCenter.Publish is not callable from scripts")]
    [InlineData("ConfigUtil.instance:loadValue('x', 1)", "ConfigUtil.loadValue is not callable from scripts")]
    [InlineData("LuaHelper.instance:loadFile(nil, 'launcher.lua')", "LuaHelper.loadFile is not callable from scripts")]
    [InlineData("return LuaHelper.instance.GCCount", "LuaHelper.GCCount is not callable from scripts")]
    [InlineData("return LuaHelper.instance.Scripts", "LuaHelper.Scripts is not callable from scripts")]
    [InlineData("return RSADecoder.instance", "global 'RSADecoder'")]
    [InlineData("ResManager.instance:DownloadBundle('http://127.0.0.1:9/b', 'b', nil)", "ResManager.DownloadBundle is not callable from scripts")]
    [InlineData("ResourceSettings.Platform = 'Windows'", "ResourceSettings.Platform")]
    [InlineData("ObjectCache.instance:DoGC(true)", "ObjectCache.DoGC is not callable from scripts")]
    [InlineData("return ObjectCache.instance.lastClearTime", "ObjectCache.lastClearTime is not callable from scripts")]
    public void AnOperationThatIsNotOfferedFailsWithAnErrorNamingIt(string call, string expected)
    {
        // The call is kept on one line so that the error position is "probe:1:" in each case.
        Script("probe.lua", "function Try() " + call + " end");
        var env = RunIn(new object(), "probe");

        // The error comes back as a status rather than an exception, and it is found both in the
        // VM's LastError and in the log.
        Assert.Equal(LuaCallStatus.Failed, env.CallHook("Try"));
        Assert.Contains(expected, Lua.VM.LastError!.Message);
        Assert.Contains("probe:1:", Lua.VM.LastError!.Message);
        Assert.Contains(Logs.Errors, e => e.Contains(expected));
    }
}
