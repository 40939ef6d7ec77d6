/*
 * Builds a config bundle with timeout 1, loads it, rebuilds it with 2 and broadcasts the change
 * message, so the second read gives 2 only if the value came from the new bundle.
 */
using Client.Library;
using Client.Library.Core;

namespace Client.Tests.Res;

/// <summary>The configuration read through the object cache from its bundle, and read anew on message 1.</summary>
public sealed class ConfigReloadTests : ResTest
{
    private const string ConfigPath = "Sources/Product/Config/config.json";

    [Fact]
    public void MessageOneReadsTheFileAnew()
    {
        Content.Add(ConfigPath, """{"timeout": 1}""").Build();
        Run(ResManager.instance.Init());
        MsgCenter.instance.Init();
        var config = ConfigUtil.instance;
        var loaded = false;
        config.init(() => loaded = true);
        FramesUntil(() => loaded);
        Assert.Equal(1, config.loadIntValue("timeout"));

        Content.Add(ConfigPath, """{"timeout": 2}""").Build();
        var reloaded = false;
        // The callback travels with the message, and frames run until it fires, so the value is
        // read after the reload.
        MsgCenter.Broadcast(SysMsgDef.Notify_ConfigChanged, (ActionDelegate)(() => reloaded = true));
        FramesUntil(() => reloaded);

        Assert.Equal(2, config.loadIntValue("timeout"));
    }
}
