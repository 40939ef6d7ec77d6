/*
 * Checks the busy indicator, the separate cache blocker and the load box, mostly through the
 * SysDelegate hooks that other code calls. BootOverlays comes first in each test, as it puts those
 * hooks in place. Busy keeps one count for loading requests and another for the cache blocker, and
 * each show must be matched by a hide. Frame moves the fake clock, so delays are tested to a
 * hundredth of a second.
 */
using Client.Library;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>The busy indicator through its hooks on the fake clock: the blocker at once, the sign after the delay, the counts.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class LoadingTests : OverlayTest
{
    /// <summary>
    /// LoadTimeNoHint is in milliseconds and counts only above 500: 501 gives 0.501 s, while 300,
    /// 500 and a missing entry all give 1 s.
    /// </summary>
    [Theory]
    [InlineData("""{ "LoadTimeNoHint": 300 }""", 1.0f)]
    [InlineData("""{ "LoadTimeNoHint": 500 }""", 1.0f)]
    [InlineData("""{ "LoadTimeNoHint": 501 }""", 0.501f)]
    [InlineData("{}", 1.0f)]
    public void TheSignWaitsTheConfiguredDelay(string config, float delay)
    {
        // Must be set before BootOverlays, which reads the delay from it.
        ConfigJson = config;
        BootOverlays();
        Assert.Equal(delay, Busy.WaitTimeNoHint, 4);

        SysDelegate.showLoading!();
        // Input is blocked in the very frame of the show, the sign not yet.
        Assert.True(Busy.InputBlocked);
        Assert.False(Busy.SignShown);
        // The two frames end 0.01 s before and 0.01 s after the delay, which pins the moment the
        // sign appears.
        Frame(delay - 0.01);
        Assert.False(Busy.SignShown);
        Frame(0.02);
        Assert.True(Busy.SignShown);
        SysDelegate.hideLoading!();
        Assert.False(Busy.SignShown);
        Assert.False(Busy.InputBlocked);
    }

    /// <summary>Steps: "+" shows, "-" hides, a number advances the clock by that many seconds; "S"/"s" expect the sign on/off, "B"/"b" the blocker.</summary>
    [Theory]
    [InlineData("overlapping requests show one sign, measured from the first", "+ 0.5 + 0.49 s 0.02 S - S B - s b")]
    [InlineData("show, hide, show within the delay waits a full delay after the second show", "+ 0.5 - b + 0.9 s 0.11 S")]
    [InlineData("a request that ends within the delay never shows the sign", "+ B 0.9 - 0.5 s b")]
    [InlineData("an extra hide hides again and the count stays 0", "- - b + 1.01 S - s")]
    public void BusyRequestsAreCounted(string name, string script)
    {
        // The name only labels the case in the test output.
        _ = name;
        BootOverlays();
        // In the first case the second "+" at 0.5 s does not restart the wait: no sign at 0.99 s,
        // sign at 1.01 s, and it goes only with the second "-". In the last case a count below 0
        // after "- -" would swallow the next "+", so the sign at 1.01 s proves it stops at 0.
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "+": SysDelegate.showLoading!(); break;
                case "-": SysDelegate.hideLoading!(); break;
                case "S": Assert.True(Busy.SignShown, script); break;
                case "s": Assert.False(Busy.SignShown, script); break;
                case "B": Assert.True(Busy.InputBlocked, script); break;
                case "b": Assert.False(Busy.InputBlocked, script); break;
                default: Frame(double.Parse(step, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }

    /// <summary>
    /// A loading show and hide in between must not touch the cache count. Two shows need two hides,
    /// and the third hide leaves the count at 0 and not at -1.
    /// </summary>
    [Fact]
    public void TheCacheBlockerIsCountedApartFromTheBusyRequests()
    {
        BootOverlays();
        SysDelegate.showLoadCollider!();
        SysDelegate.showLoadCollider!();
        SysDelegate.showLoading!();
        SysDelegate.hideLoading!();
        Assert.True(Busy.CacheBlocked);
        SysDelegate.hideLoadCollider!();
        Assert.True(Busy.CacheBlocked);
        SysDelegate.hideLoadCollider!();
        SysDelegate.hideLoadCollider!();
        Assert.False(Busy.CacheBlocked);
        Assert.Equal(0, Busy.CacheCount);

        // The object cache raises and lowers it around a caching request of its own.
        bool done = false, loweredBeforeItsCompletion = false;
        // The callback records the count as it runs, because checking after the loop couldn't tell
        // whether the blocker fell before or after completion.
        ObjectCache.instance.CacheAssets(false, "More", null, () =>
        {
            done = true;
            loweredBeforeItsCompletion = Busy.CacheCount == 0;
        }, [HintUILayer.AssetName]);
        FramesUntil(() => done);
        Assert.True(loweredBeforeItsCompletion);
        Assert.False(Busy.CacheBlocked);
    }

    /// <summary>
    /// Two requests are left open when Clear runs. Clear drops the count to 0 and removes the
    /// hooks, so init has to be called again before they can be used.
    /// </summary>
    [Fact]
    public void ARelaunchDuringAnOpenRequestLeavesTheIndicatorWorkingForTheNext()
    {
        BootOverlays();
        SysDelegate.showLoading!();
        SysDelegate.showLoading!();
        Busy.Clear();
        Assert.Null(SysDelegate.showLoading);
        Assert.Equal(0, Busy.LoadCount);
        bool built = false;
        Busy.init(() => built = true);
        FramesUntil(() => built);
        Frame();

        // The old request's late end changes nothing; the next request blocks and unblocks again.
        SysDelegate.hideLoading!();
        SysDelegate.showLoading!();
        Assert.True(Busy.InputBlocked);
        Frame(1.01);
        Assert.True(Busy.SignShown);
        SysDelegate.hideLoading!();
        Assert.False(Busy.InputBlocked);
        Assert.False(Busy.SignShown);
    }

    [Fact]
    public void TheLoadBoxIsDrivenByItsScript()
    {
        BootOverlays();
        bool opened = false, hidden = false;
        // The callback has already run when CreateHintBox returns, so opened is checked without
        // advancing a frame.
        var box = LoadUIMgr.instance.CreateHintBox(() => opened = true)!;
        Assert.True(opened);
        Assert.True(box.HasScript);
        Assert.Same(LoadUIMgr.instance.Root.transform, box.transform.parent);
        var label = StageHelper.FindContain(box.gameObject, "label")!.GetComponent<Text>()!;
        Assert.Equal("0%", label.text);
        // Progress is a fraction from Lua, shown as a percentage: 0.5 becomes "50%".
        Lua("LoadUIMgr.instance:UpdateProcess(0.5)");
        Assert.Equal("50%", label.text);

        // Keeps the object, since Hide clears Box and the checks below still need it.
        var go = box.gameObject;
        LoadUIMgr.instance.Hide(() => hidden = true);
        Assert.True(hidden);
        Assert.Null(LoadUIMgr.instance.Box);
        // Hide strips the view component and returns the object to the pool, so a later box starts
        // with a fresh view.
        Assert.Null(go.GetComponent<LoadUIView>());
        Assert.Equal(1, ObjectCache.instance.PooledCount(LoadUIMgr.AssetName));
        // Hidden: further calls do nothing until the next box.
        LoadUIMgr.instance.UpdateProcess(0.7f);
        LoadUIMgr.instance.Hide(() => hidden = false);
        // The second Hide finds no box and doesn't run its callback, which would have set hidden
        // to false.
        Assert.True(hidden);
        Assert.Empty(Logs.Errors);
    }
}
