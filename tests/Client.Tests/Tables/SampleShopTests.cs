using System.Numerics;
using Client.Library;
using Client.Library.Boot;
using Client.Library.UI;
using Engine;
using GameServer;

namespace Client.Tests.Tables;

/// <summary>
/// Buying in the sample's shop: the real boot over the shipped content against the stand-in server selling the
/// sample's table, then, in place of the launcher's own flow, a short script that logs in and opens the "Shop"
/// module with the account's money; taps on the 640 x 1136 screen (from the bottom left) go through the real
/// input, the real Lua and the real boxes.
/// </summary>
public sealed class SampleShopTests : SampleContentTest
{
    // The first rows of the grid: ids 1-3 at the top, three to a row, 158 pixels apart.
    private static Vector2 Cell(int id) => new(162 + 158 * ((id - 1) % 3), 834 - 158 * ((id - 1) / 3));

    // The message box's "don't ask again" toggle, and its buttons: two (cancel, confirm) or one in the middle.
    private static readonly Vector2 DontAskAgain = new(180, 468);
    private static readonly Vector2 BoxConfirm = new(445, 403);
    private static readonly Vector2 BoxOnlyButton = new(320, 403);

    private readonly ScriptedInput input = new();

    private const string Account = "shopper";

    // Logs in as a new account and opens the shop as the main module with its money, once the tables and
    // the sounds are in and the toast is cached.
    private const string OpenShop = $$"""
        local pb = require("pb")
        local helper = LuaHelper.instance
        local names = helper:allPbNames()
        for i = 0, #names - 1 do assert(pb.load(helper:loadPbFile(names[i])), names[i]) end
        LocalizationHelper.instance:init()
        require("ShopItems")
        local function enter()
            local root = RootManager.instance:CreateCanvasRoot("UIRoot", "UILayer")
            StageHelper.AddCanvas(root.gameObject)
            ModuleManager.instance.Parent = root.transform
            ModuleManager.instance:ResetMainModule("Shop", nil)
        end
        ResTableContainer.instance:initTables(function()
            AudioManager.instance:InitAudios(function()
                ObjectCache.instance:CacheAssets(true, "Overlays", nil, function()
                    local req = pb.encode("login.LoginReq", { account = "{{Account}}", zone = 1 })
                    HttpBehaviour.instance:HttpRequest("login", LuaHttpParam.CreateHttpParam(req), function(reply)
                        local resp = pb.decode("login.LoginResp", reply.bytes)
                        require("PlayerData").SetMoney(resp.coins, resp.gems)
                        enter()
                    end)
                end, { "HintBox" })
            end)
        end)
        """;

    private sealed class ShopServices : BootServices
    {
        public override bool RunLauncherScript(Launcher launcher) => LuaHelper.instance.VM.DoString(OpenShop, "open-shop", null, out _);
    }

    public SampleShopTests()
    {
        Launcher.Services = new ShopServices();
        // The request channel's warning texts.
        BuiltinResources.Set("UnzipHint", new TextAsset("UnzipHint",
            """{"version":"1.0.0.0","desp":[{"lan":"default","sure":"OK","netError":"Network","netErrorDesp":"Connection lost","retry":"Try again"}]}"""));
        // The server sells the goods of the sample's own table.
        Server.Shop = ShopPrices.Load(Path.Combine(SampleRoot(), "Sources/Product/Tables/ShopItem.tsv"));
    }

    private void Boot()
    {
        BuildSample();
        FrameLoop.Input = input;
        Scenes.Load(ClientScenes.First);
        FramesUntil(() => { Frame(0.05); return Logged("ShopView: 10000 goods"); }, "the shop with its goods");
        Frame(0.2);
        Frame(0.2);
    }

    private void Tap(Vector2 at)
    {
        input.Move(at).Press(at).Release(at).Idle();
        while (input.Pending > 0) Frame();
        // Past the cells' and the buttons' click intervals.
        Frame(0.35);
    }

    private List<BuyReq> Buys() => Server.Requests.Where(r => r.Command == StandInServer.BuyCommand).Select(r => r.Parse<BuyReq>()).ToList();

    private string CoinsText() => StageHelper.FindContain(ModuleManager.instance.CurrentModule!.CheckView("ShopView")!.gameObject, "coins")!
        .GetComponent<Text>()!.text;

    private static List<HintBox> Toasts() => HintUILayer.instance.Root.GetComponentsInChildren<HintBox>(true).ToList();

    private static MessageView? Box() => MessageManager.Existing?.Shown is { IsAlive: true, IsClosing: false } box ? box : null;

    [Fact]
    public void ATapBuysALargeBuyWaitsForTheBoxAndDontAskAgainSkipsItNextTime()
    {
        Boot();
        Assert.Equal("金币 1000", CoinsText());

        // A cheap good: one "buy" of that id, a reward toast for it, and the coins go down.
        Tap(Cell(2));
        FramesUntil(() => Logged("ShopView: bought 2, coins 920"), "the buy of 2");
        Assert.Equal(2, Assert.Single(Buys()).itemId);
        Assert.Equal(1, Buys()[0].count);
        var reward = Assert.Single(Toasts());
        Assert.True(reward.rewardObj!.activeSelf);
        Assert.Equal("x1", reward.rewardCountTxt!.text);
        // The toast's cell shows the good's icon (a gem for the even ids).
        var cell = reward.rewardItemObj!.GetComponent<Image>()!;
        Assert.Same(ObjectCache.instance.SharedSprite("icon_gem"), cell.sprite);
        Assert.Equal(Color.white, cell.color);
        Assert.Equal("金币 920", CoinsText());

        // A large one (500): the box, and nothing sent while it shows.
        Tap(Cell(8));
        Assert.NotNull(Box());
        Assert.Contains("No.8", Box()!.lbl_content!.text, StringComparison.Ordinal);
        Frame(1);
        Frame(0);
        Assert.Single(Buys());
        // "Don't ask again" ticked, then confirmed: the buy goes.
        Tap(DontAskAgain);
        Assert.True(Box()!.toggle!.isOn);
        Tap(BoxConfirm);
        FramesUntil(() => Logged("ShopView: bought 8, coins 420"), "the confirmed buy of 8");
        Assert.Equal([2, 8], Buys().Select(b => b.itemId));
        Assert.Equal("金币 420", CoinsText());
        FramesUntil(() => { Frame(0.1); return Box() == null && MessageManager.instance.Shown is not { IsAlive: true }; }, "the box to close");

        // The next large one goes straight through, and is refused: 570 coins are more than 420.
        Tap(Cell(9));
        FramesUntil(() => Logged("ShopView: not enough coins for 9, coins 420"), "the refused buy of 9");
        Assert.Null(Box());
        Assert.Equal([2, 8, 9], Buys().Select(b => b.itemId));
        var warning = HintUILayer.instance.WarnBox!;
        Assert.Equal("金币不足", warning.hintContentTxt!.text);
        Assert.Equal(HintBox.WarningColor, warning.hintContentTxt.color);
        Assert.Equal("金币 420", CoinsText());

        // In English the script's texts and the cells follow, the static ones too.
        LocalizationHelper.instance.Language = "en";
        FramesUntil(() => { Frame(0.05); return CoinsText() == "Coins 420"; }, "the coins in English");
        var view = ModuleManager.instance.CurrentModule!.CheckView("ShopView")!.gameObject;
        Assert.Equal("Shop", StageHelper.FindContain(view, "title")!.GetComponent<Text>()!.text);
        Assert.Contains(view.GetComponentsInChildren<Text>(true), t => t.gameObject.name == "price" && t.text == "80 coins");
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    [Fact]
    public async Task WithTheServerStoppedTheBuyWarnsAndCompletesOnceItIsBackAndTheBoxConfirmed()
    {
        Boot();
        var options = Server.Options;
        options.Port = Server.Port;
        await Server.DisposeAsync();

        Tap(Cell(1));
        FramesUntil(() => { Frame(0.05); return Box() != null; }, "the network warning box");
        Assert.False(Logged("ShopView: bought 1"));
        Assert.Equal(("Network", "Connection lost"), (Box()!.lbl_title!.text, Box()!.lbl_content!.text));
        Assert.Single(Box()!.ButtonPanel!.GetComponentsInChildren<MessageBtn>(true));

        await using var again = StandInServer.Start(options);
        // A restart forgets the sessions and their logins: the test gives back the client's session and buys
        // for its account, which nothing had been paid by yet.
        again.SetSessionKey(HttpBehaviour.instance.cookie, HttpBehaviour.instance.symKey!);
        again.Shop = Server.Shop;
        again.Accounts.Login(Account);
        again.Handle(StandInServer.BuyCommand, r => ServerReply.Ok(again.Accounts.Buy(Account, r.Parse<BuyReq>(), again.Shop)));
        Frame(0.5);
        Tap(BoxOnlyButton);
        FramesUntil(() => Logged("ShopView: bought 1, coins 990"), "the buy after the retry");
        Assert.Equal(1, again.Requests.Where(r => r.Command == StandInServer.BuyCommand).Select(r => r.Parse<BuyReq>()).Single().itemId);
        Assert.Equal("金币 990", CoinsText());
        Assert.Single(Toasts(), t => t.rewardObj!.activeSelf);
        Assert.True(!Logs.Errors.Any(), string.Join("\n", Logs.Errors));
    }

    public override void Dispose()
    {
        FrameLoop.Input = null;
        Launcher.Services = new BootServices();
        base.Dispose();
    }
}
