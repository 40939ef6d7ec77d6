/*
 * Checks how the engine learns about its surroundings: folders from the command line, a stored
 * device id, the language from the culture, memory from meminfo text, and values a caller can
 * override. The subjects are static, so what one step sets is seen by the steps after it, and
 * defaults have to be read before they are overwritten. Folders are made under Dir where possible.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests;

public class PlatformTests : FolderTest
{
    [Fact]
    public void CommandLineSetsTheFoldersAndKeepsOtherArguments()
    {
        // Mixes the spaced and the equals form. The trailing slash of the streaming folder is
        // dropped and the relative folder made absolute.
        var rest = AppPaths.ApplyCommandLine(["--headless", "--data", Path.Combine(Dir, "d"), $"--streaming={Dir}/s/", "--temp", "rel/t", "x"]);
        Assert.Equal(["--headless", "x"], rest);
        Assert.Equal(Path.Combine(Dir, "d"), AppPaths.persistentDataPath);
        Assert.Equal(Path.Combine(Dir, "s"), AppPaths.streamingAssetsPath);
        Assert.Equal(Path.GetFullPath("rel/t"), AppPaths.temporaryCachePath);
        // "rel/t" resolves against the working directory and not Dir, so it is removed here.
        // Delete throws on a missing folder, so this also proves the folder was created.
        Directory.Delete(Path.GetFullPath("rel"), recursive: true);
        Assert.True(Directory.Exists(Path.Combine(Dir, "d")));
    }

    /// <summary>
    /// The last case matters most: "--streaming" must not swallow the option "--data" as its
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("--temp=")]
    [InlineData("--streaming", "--data", "x")]
    public void AFolderOptionWithoutAFolderIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => AppPaths.ApplyCommandLine(args));

    [Fact]
    public void DeviceIdIsMadeOnceAndKeptInTheStore()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Reload forgets unsaved values, so an equal id afterwards shows it was written to the
        // file when it was made.
        Prefs.Reload();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        AppPaths.persistentDataPath = Path.Combine(Dir, "another-device");
        Assert.NotEqual(id, SystemInfo.deviceUniqueIdentifier);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(id));
    }

    [Theory]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("en-US", "English")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("", "English")]
    [InlineData("sw-KE", "Unknown")]
    public void SystemLanguageFollowsTheCulture(string culture, string expected)
    {
        Assert.Equal(expected, SystemInfo.LanguageOf(culture).ToString());
        // The culture outlives the test method, so the finally block puts it back even when an
        // assertion throws.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, SystemInfo.systemLanguage.ToString());
            // A set value wins over the culture, whichever culture the case has just installed.
            SystemInfo.systemLanguage = SystemLanguage.Korean;
            Assert.Equal(SystemLanguage.Korean, SystemInfo.systemLanguage);
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }

    /// <summary>
    /// The kB figure is divided by 1024 and given in whole megabytes: 16318948 kB is 15936 MB with
    /// 484 kB left over. A missing line or a value that is not a number gives null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318948 kB\nMemFree:  1 kB\n", 15936)]
    [InlineData("MemFree:  1 kB\nMemTotal: 2048 kB", 2)]
    [InlineData("MemFree:  1 kB\n", null)]
    [InlineData("MemTotal: lots", null)]
    public void MemorySizeIsReadFromMeminfo(string text, int? mb) => Assert.Equal(mb, SystemInfo.ParseMemTotalMb(text));

    [Fact]
    public void DeviceTextsAndReachabilityHaveDefaultsAndCanBeSet()
    {
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.internetReachability);
        SystemInfo.systemMemorySize = 512;
        SystemInfo.deviceModel = "Phone 1";
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal((512, "Phone 1", NetworkReachability.ReachableViaCarrierDataNetwork),
            (SystemInfo.systemMemorySize, SystemInfo.deviceModel, Network.internetReachability));
    }
}
