/*
 * Exercises the toast layer on the fake clock: plain hints pile up under one root, warnings and
 * errors share a single WarnBox slot, and reward toasts fill an item cell through a Lua script.
 * Each test boots the overlays, shows toasts from C# or Lua, and reads the live boxes back with
 * Shown.
 */
using Client.Library;
using Client.Library.Net;
using Client.Library.UI;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Toasts from the sample's template: stacking and replacement, colours, reward counts, their authored life.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class ToastTests : OverlayTest
{
    private static HintUILayer Toasts => HintUILayer.instance;

    /// <summary>
    /// Results follow sibling order, oldest first, which the index and list comparisons rely on.
    /// Boxes already destroyed are filtered out.
    /// </summary>
    private static List<HintBox> Shown() =>
        Toasts.Root.transform.Children.Select(c => c.gameObject.GetComponent<HintBox>()!).Where(b => b != null && b.IsAlive).ToList();

    [Fact]
    public void HintsStackWhileAWarningReplacesTheLastWarning()
    {
        Script("ItemSlot.lua", "function BindItemValue(slot, type, id, count) note(slot.name .. ':' .. type .. ':' .. id .. ':' .. tostring(count)) end");
        BootOverlays();
        Lua("for i = 1, 3 do HintUILayer.instance:ShowHintBox('hint ' .. i) end");
        Assert.Equal(["hint 1", "hint 2", "hint 3"], Shown().Select(b => b.hintContentTxt!.text));
        Assert.All(Shown(), b => Assert.Equal(HintBox.HintColor, b.hintContentTxt!.color));

        Toasts.ShowHintBox("careful", HintType.HintType_Warning);
        var warning = Toasts.WarnBox!;
        // An error takes over the slot of the warning before it and uses the same colour, while
        // the three hints stay.
        Toasts.ShowHintBox("failed", HintType.HintType_Error);
        Assert.False(warning.IsAlive);
        Assert.Equal(["hint 1", "hint 2", "hint 3", "failed"], Shown().Select(b => b.hintContentTxt!.text));
        Assert.Equal(HintBox.WarningColor, Toasts.WarnBox!.hintContentTxt!.color);

        // Empty and null texts show nothing, so the count stays at 4.
        Toasts.ShowHintBox("");
        Toasts.ShowHintBox(null);
        Assert.Equal(4, Shown().Count);

        // Rewards: nothing for a count or id of 0; a count past 32 bits in full.
        Lua("HintUILayer.instance:ShowRewardBox(1, 7, 0) HintUILayer.instance:ShowRewardBox(1, 0, 5)");
        Assert.Equal(4, Shown().Count);
        Lua("HintUILayer.instance:ShowRewardBox(1, 7, 5000000000)");
        var reward = Shown()[^1];
        Assert.False(reward.hintObj!.activeSelf);
        Assert.True(reward.rewardObj!.activeSelf);
        Assert.Equal("x5000000000", reward.rewardCountTxt!.text);
        Assert.Equal(["ItemSlot:1:7:5000000000"], TakeNotes());
        // A reward doesn't take the warning slot: the error toast is still WarnBox, at index 3.
        Assert.Same(Toasts.WarnBox, Shown()[3]);

        // The authored tweens end every toast.
        Frames(200, 0.05);
        // 200 frames of 0.05 are 10 seconds, enough for the tweens to finish and remove the boxes.
        Assert.Empty(Shown());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TheSampleItemCellScriptFillsTheRewardCell()
    {
        // No cell script is registered here, so the sample's own one has to colour the cell.
        BootOverlays();
        Toasts.ShowRewardBox(2, 3, 10);
        var reward = Shown().Single();
        Assert.Equal("x10", reward.rewardCountTxt!.text);
        var cell = reward.rewardItemObj!.GetComponent<Image>()!.color;
        Assert.Equal((0.35f, 0.75f, 1f), (cell.r, cell.g, cell.b));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TheServerActionThatClosesTheUnionModuleToastsThroughTheLayer()
    {
        BootOverlays();
        HttpHooks.Localize = key => key == "1102" ? "The union is closed" : null;
        // The hook is called directly, as network code would reach it, and must already lead to
        // the toast layer after the boot.
        HttpHooks.ShowHint!("The union is closed", 0);
        Assert.Equal(["The union is closed"], Shown().Select(b => b.hintContentTxt!.text));
    }

    [Fact]
    public void ClearTakesTheRootAndItsToastsAway()
    {
        BootOverlays();
        Toasts.ShowHintBox("a");
        Toasts.ShowHintBox("b", HintType.HintType_Warning);
        var root = Toasts.Root;
        Toasts.Clear();
        Assert.False(root.IsAlive);
        Assert.Null(Toasts.WarnBox);
        // Showing a toast after Clear builds a fresh root on demand.
        Toasts.ShowHintBox("c");
        Assert.NotSame(root, Toasts.Root);
        Assert.Equal(["c"], Shown().Select(b => b.hintContentTxt!.text));
    }
}
