using Client.Library;
using Client.Library.Guide;
using Client.Library.Net;
using Client.Library.Proto;
using GameServer;

namespace Client.Tests.Http;

/// <summary>The sample game's accounts at the stand-in server: "login", "buy", and the save file across restarts.</summary>
public sealed class SampleAccountTests : ChannelTest
{
    /// <summary>
    /// A second session with its own key lets two channels talk to one server at once, so a test
    /// can tell state held per session from state held per account.
    /// </summary>
    private const string OtherSession = "sess-b2";
    private static readonly byte[] OtherKey = Convert.FromHexString("e1e2e3e4e5e6e7e8f1f2f3f4f5f6f7f8");

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("accounts-");
    private string SaveFile => Path.Combine(_dir.FullName, "accounts.json");

    public SampleAccountTests()
    {
        // The Castle costs half of long.MaxValue, so a purchase of three or more overflows a long
        // if price and count are simply multiplied. The buying test relies on this with a count of
        // 99.
        var table = Path.Combine(_dir.FullName, "ShopItem.tsv");
        File.WriteAllText(table, $"id\tname\ticon\tprice\n7\tApple\ticon_7\t20\n8\tLamp\ticon_8\t600\n9\tCastle\ticon_9\t{long.MaxValue / 2}\n");
        Server.Shop = ShopPrices.Load(table);
    }

    public override void Dispose()
    {
        base.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>A channel on its own session at <paramref name="server"/>.</summary>
    private HttpAdapter On(StandInServer server, string session = Session, byte[]? key = null)
    {
        server.SetSessionKey(session, key ?? Key);
        var channel = Channel();
        channel.serverURL = server.Url.ToString();
        channel.cookie = session;
        channel.symKey = key ?? Key;
        return channel;
    }

    /// <summary>
    /// Exactly one reply must arrive: Assert.Single fails the test when the exchange yields none,
    /// so a refused command still has to answer with a decodable record.
    /// </summary>
    private T Send<T>(HttpAdapter channel, string command, object record) =>
        ProtoBytes.Decode<T>(Assert.Single(Exchange(channel, command, ProtoBytes.Encode(record)).Got));

    private LoginResp Login(HttpAdapter channel, string account) => Send<LoginResp>(channel, "login", new LoginReq { account = account, zone = 1 });

    /// <summary>
    /// Flattens the reply into a tuple so one assertion covers every field. The tests expect result
    /// 0 for a purchase, 1 for too few coins, 2 for an unknown item or a bad count, and 3 for a
    /// session without an account.
    /// </summary>
    private (int, long, long, int, int) Buy(HttpAdapter channel, int item, int count)
    {
        var r = Send<BuyResp>(channel, "buy", new BuyReq { itemId = item, count = count });
        return (r.result, r.coins, r.gems, r.itemId, r.count);
    }

    /// <summary>
    /// The caller owns the returned server and must dispose it before starting another on the same
    /// save file. It has no shop table until one is assigned.
    /// </summary>
    private StandInServer Start(string saveFile) =>
        StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, SaveFile = saveFile });

    [Fact]
    public void LoginMakesANewAccountOpensItAgainAndRefusesBadNames()
    {
        var channel = On(Server);
        // Empty, a space, non-ASCII letters, punctuation and 21 characters. The length case pairs
        // with the accepted name below, which has 6 + 14 = 20, so the limit lies exactly between
        // them.
        foreach (var bad in new[] { "", "a b", "名字", "x;y", new string('a', 21) })
        {
            var refused = Login(channel, bad);
            Assert.True(refused.result == 1, bad);
            Assert.False(Server.Accounts.Exists(bad));
        }
        // A refused login leaves the session without an account.
        Assert.Equal(3, Buy(channel, 7, 1).Item1);

        var first = Login(channel, "Ann_1-" + new string('z', 14));
        Assert.Equal((0, "Ann_1-zzzzzzzzzzzzzz", 1000L, 50L), (first.result, first.nickname, first.coins, first.gems));
        Assert.Equal(0, Buy(channel, 7, 2).Item1);

        // Another session opens the same account and sees 1000 - 2 * 20 = 960 coins, so the money
        // follows the account name and not the session.
        var again = Login(On(Server, OtherSession, OtherKey), "Ann_1-zzzzzzzzzzzzzz");
        Assert.Equal((0, 960L, 50L), (again.result, again.coins, again.gems));
        Assert.Equal(0, Login(channel, "ann_1").result);
        Assert.Equal((1000L, 50L), Server.Accounts.Money("ann_1"));
    }

    [Fact]
    public void BuyPaysTheTablesPriceAndRefusesWhatCannotBeBought()
    {
        var stranger = On(Server, OtherSession, OtherKey);
        // The session is known to the server but has not logged in. The refusal still echoes item
        // and count, with both money fields at zero.
        Assert.Equal((3, 0L, 0L, 7, 1), Buy(stranger, 7, 1));

        var channel = On(Server);
        Login(channel, "Bo");
        // item, count, then result, coins after it
        (int Item, int Count, int Result, long Coins)[] steps =
        [
            (7, 3, 0, 940), (8, 2, 1, 940), (8, 1, 0, 340), (12345, 1, 2, 340), (7, 0, 2, 340), (7, -1, 2, 340),
            (7, 100, 2, 340), (9, 99, 1, 340), (7, 17, 0, 0), (7, 1, 1, 0),
        ];
        // Coins carry over from step to step, so the order matters: 1000 - 3 * 20 = 940, then 2 *
        // 600 is too dear, 940 - 600 = 340, and 17 * 20 = 340 empties the purse. A count of 100
        // gives 2 although the money is short as well, so the count is judged first. 99 Castles
        // exceed a long and must still read as too dear.
        foreach (var (item, count, result, coins) in steps)
            Assert.Equal((result, coins, 50L, item, count), Buy(channel, item, count));
        // Bo's login on the other session has not given this one an account.
        Assert.Equal(3, Buy(stranger, 7, 1).Item1);
    }

    [Fact]
    public void GuideProgressBelongsToTheLoggedInAccount()
    {
        var one = On(Server);
        var two = On(Server, OtherSession, OtherKey);
        Login(one, "Cy");
        Login(two, "Cy");
        Send<GuideFinishedResp>(one, "guideFinished", new GuideFinishedReq { stepId = 101, module = new GuideModulePB { moduleId = 1, status = 2 } });

        // The module was reported through the first session and is read through the second, which
        // works because both are logged in as Cy.
        Assert.Equal([1], Send<CheckGuideResp>(two, "checkGuide", new CheckGuideReq()).modules.Select(m => m.moduleId));
        // A new login on a live session switches its account, so the same channel now sees Dee's
        // empty progress.
        Login(two, "Dee");
        Assert.Empty(Send<CheckGuideResp>(two, "checkGuide", new CheckGuideReq()).modules);
        Assert.Equal("Cy", Assert.Single(Server.Guide.Reports).Account);
    }

    [Fact]
    public async Task MoneyAndGuideProgressSurviveARestartWithTheSameSaveFile()
    {
        await using (var first = Start(SaveFile))
        {
            var channel = On(first);
            Login(channel, "Eve");
            Assert.Equal(2, Buy(channel, 7, 1).Item1); // no shop table: every item is unknown
            // Borrows the table the constructor loaded into the inherited server; the price of 20
            // turns 1000 coins into the 980 expected after the restart.
            first.Shop = Server.Shop;
            Assert.Equal((0, 980L, 50L, 7, 1), Buy(channel, 7, 1));
            Send<GuideFinishedResp>(channel, "guideFinished", new GuideFinishedReq
            {
                stepId = 201, module = new GuideModulePB { moduleId = 2, status = 2, groups = { new GuideGroupPB { groupId = 1, status = 2, keyStepFinished = true } } },
            });
            // Fay does nothing but log in, which shows that a new account reaches the file without
            // any purchase or guide report.
            Login(channel, "Fay");
        }
        Assert.False(File.Exists(SaveFile + ".tmp"));

        await using var second = Start(SaveFile);
        var again = On(second);
        var eve = Login(again, "Eve");
        Assert.Equal((0, "Eve", 980L, 50L), (eve.result, eve.nickname, eve.coins, eve.gems));
        var module = Assert.Single(Send<CheckGuideResp>(again, "checkGuide", new CheckGuideReq()).modules);
        Assert.Equal((2, 2, 1, true), (module.moduleId, module.status, module.groups[0].groupId, module.groups[0].keyStepFinished));
        Assert.Equal((1000L, 50L), second.Accounts.Money("Fay"));
        // Logging in as Eve again opened the saved account; had it made a new one, the count or
        // her coins would differ.
        Assert.Equal(2, second.Accounts.Count);
    }

    /// <summary>
    /// The cases are text that is not JSON, another format number, a missing account list, negative
    /// coins, and a name with a space, which login refuses too. One bad account condemns the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "format": 2, "accounts": [] }""")]
    [InlineData("""{ "format": 1 }""")]
    [InlineData("""{ "format": 1, "accounts": [ { "name": "Gus", "nickname": "Gus", "coins": -5, "gems": 0, "guide": [] } ] }""")]
    [InlineData("""{ "format": 1, "accounts": [ { "name": "bad name", "nickname": "x", "coins": 5, "gems": 0, "guide": [] } ] }""")]
    public async Task ADamagedSaveFileIsKeptAsideAndTheServerStartsEmpty(string damaged)
    {
        // The second start finds the first's FILE.bad and keeps it too.
        foreach (var aside in new[] { ".bad", ".bad2" })
        {
            // In the second round this overwrites the good file that Gus's login left behind.
            File.WriteAllText(SaveFile, damaged);
            await using var server = Start(SaveFile);
            Assert.Contains(Logs.Errors, e => e.Contains("the save file " + SaveFile + " cannot be read", StringComparison.Ordinal)
                && e.Contains("kept as " + SaveFile + aside, StringComparison.Ordinal));
            Assert.Equal(damaged, File.ReadAllText(SaveFile + aside));
            Assert.Equal(0, server.Accounts.Count);
            // The damaged file was moved, not copied, and starting up writes no new one.
            Assert.False(File.Exists(SaveFile));

            Assert.Equal(1000L, Login(On(server), "Gus").coins);
            // The server is still running here, so the login itself wrote the file, without
            // waiting for shutdown.
            Assert.Contains("\"Gus\"", File.ReadAllText(SaveFile));
        }
    }
}
