using Client.Library.Binding;
using Client.Library.Platform;
using Engine;

namespace Client.Library;

/// <summary>Calls into the maker's own utility classes of the host: storage, relaunch, head-icon picker, package checks.</summary>
[LuaType]
public static class NativeBridge
{
    /// <summary>The utility classes, by their full Java names.</summary>
    public const string StorageUtil = "com.brindlework.util.storage_check.SDCardSizeUtil";
    public const string GeneralUtil = "com.brindlework.util.general.GeneralUtil";
    public const string PhotoActivity = "com.brindlework.util.take_photo.GetPhotoViewActivity";

    /// <summary>Whether <paramref name="needSize"/> bytes fit; true (enough) when the host cannot tell.</summary>
    [LuaCallable]
    public static bool CheckSpaceIsAvailable(long needSize)
    {
        Log.Format(LogChannel.Plain, "检查剩余空间是否足够,{0}", needSize);
        try
        {
            return !(bool)HostPlatform.Current.CallStatic(StorageUtil, "CheckStorageNotEnough", needSize)!;
        }
        catch (Exception e)
        {
            Debuger.LogFormat("检测空间足够时报错,不支持检测,报错是{0}", e.Message);
            return true;
        }
    }

    [LuaCallable]
    public static void Relaunch()
    {
        Debuger.Log("开始重启游戏");
        HostPlatform.Current.CallStatic(GeneralUtil, "Relaunch", 100);
    }

    [LuaCallable]
    public static void LaunchCustomHeadIcon(string playerId) => LaunchAndroidCustomHeadIcon(playerId);

    /// <summary>Opens the host's picture picker; what it does with the picture is the host's business.</summary>
    [LuaCallable]
    public static void LaunchAndroidCustomHeadIcon(string playerId)
    {
        var folder = AppPaths.persistentDataPath;
        Log.Format(LogChannel.Plain, "LaunchAndroidCustomHeadIcon, {0}", folder);
        HostPlatform.Current.CallStatic(PhotoActivity, "StartActivity", folder, playerId);
    }

    [LuaCallable]
    public static void LaunchIOSCustomHeadIcon(string playerId) { }

    [LuaCallable]
    public static bool CheckPackageHasReplaced() =>
        (bool)HostPlatform.Current.CallStatic(GeneralUtil, "CheckPackageInfoIsReplaced")!;

    [LuaCallable]
    public static void RecordPackageUpdateTime() =>
        HostPlatform.Current.CallStatic(GeneralUtil, "RecordPackageUpdateTime");

    [LuaCallable]
    public static void InitService() => Debuger.Log("开始初始化服务。暂无需初始化服务");
}
