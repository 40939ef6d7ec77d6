/*
 * Runs the NativeBridge calls from Lua against a recording host, then checks what comes back to
 * Lua, which Java class and method were reached with which arguments, and what was logged. Host
 * answers are set or removed before the Lua code runs, because the bridge asks the host during the
 * call. A call that needs no host must leave the record empty.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Platform;

/// <summary>The maker's utility calls, made from Lua against the desktop stand-in.</summary>
public sealed class NativeBridgeTests : HostTest
{
    // host state: "full" (not enough space), "room", or "missing" (the utility class is absent)
    [Theory]
    [InlineData("room", true)]
    [InlineData("full", false)]
    [InlineData("missing", true)]
    public void SpaceCheckNegatesTheHostAndCountsAFailureAsEnough(string state, bool available)
    {
        // The "room" case sets nothing, so it rests on the host's unset answer meaning that space
        // is not short.
        if (state == "full") Host.Set(NativeBridge.StorageUtil + ".CheckStorageNotEnough", true);
        if (state == "missing") Host.Remove(NativeBridge.StorageUtil + ".CheckStorageNotEnough");

        Assert.Equal(available, Lua.Eval("NativeBridge.CheckSpaceIsAvailable(2048)"));

        // This holds for "missing" too: the host records a call before it fails for want of the
        // method.
        var call = Assert.Single(Host.Calls);
        Assert.Equal((NativeBridge.StorageUtil, "CheckStorageNotEnough"), (call.ClassName, call.Method));
        Assert.Equal([2048L], call.Args);
        Assert.Contains("检查剩余空间是否足够,2048", Logs.Lines(LogChannel.Plain));
        Assert.Equal(state == "missing", Logs.Entries.Any(e => e.Message.StartsWith("Verbose:检测空间足够时报错,不支持检测,报错是the host has no method", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("NativeBridge.Relaunch()", NativeBridge.GeneralUtil, "Relaunch", "Verbose:开始重启游戏")]
    [InlineData("NativeBridge.LaunchCustomHeadIcon('p1')", NativeBridge.PhotoActivity, "StartActivity", "LaunchAndroidCustomHeadIcon, ")]
    [InlineData("NativeBridge.LaunchAndroidCustomHeadIcon('p1')", NativeBridge.PhotoActivity, "StartActivity", "LaunchAndroidCustomHeadIcon, ")]
    [InlineData("NativeBridge.RecordPackageUpdateTime()", NativeBridge.GeneralUtil, "RecordPackageUpdateTime", null)]
    [InlineData("NativeBridge.LaunchIOSCustomHeadIcon('p1')", null, null, null)]
    [InlineData("NativeBridge.InitService()", null, null, "Verbose:开始初始化服务。暂无需初始化服务")]
    public void UtilityCallsReachTheirJavaClassWithTheirArguments(string code, string? className, string? method, string? logged)
    {
        Lua.Run(code);
        if (method == null) Assert.Empty(Host.Calls);
        else
        {
            var call = Assert.Single(Host.Calls);
            Assert.Equal((className, method), (call.ClassName, call.Method));
            // Relaunch is called from Lua without arguments, so the 100 comes from the bridge, as
            // does the data path put before 'p1'.
            object?[] expected = method switch
            {
                "Relaunch" => [100],
                "StartActivity" => [AppPaths.persistentDataPath, "p1"],
                _ => [],
            };
            Assert.Equal(expected, call.Args);
        }
        // The data path differs per run and cannot stand in an attribute, so the row holds only
        // the prefix and the path is joined on here.
        var line = logged == "LaunchAndroidCustomHeadIcon, " ? logged + AppPaths.persistentDataPath : logged;
        if (line != null) Assert.Contains(line, Logs.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackageReplacedIsTheHostsAnswer(bool replaced)
    {
        Host.Set(NativeBridge.GeneralUtil + ".CheckPackageInfoIsReplaced", replaced);
        Assert.Equal(replaced, Lua.Eval("NativeBridge.CheckPackageHasReplaced()"));
    }
}
