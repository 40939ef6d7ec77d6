/*
 * Runs the whole resource check against a local HTTP server: request, reply, question or store
 * box, download, unpacking and the stored version. A test prepares the reply and the archives,
 * calls Check and then looks at files, preferences, messages and the server's request log. Check
 * gives the callback's value, or null when the callback has not come. The preferences updated_ and
 * unzipupdate_ with the new version list the archives already fetched and already unpacked, which
 * lets a broken update go on at the next start.
 */
using Client.Library;
using Client.Library.Platform;
using Engine;
using GameServer;

namespace Client.Tests.Update;

/// <summary>"CheckResource" and the foreground update against the stand-in server over real HTTP.</summary>
public sealed class UpdateCheckTests : UpdateTest
{
    private const string NewVersion = "1.0.1";

    /// <summary>
    /// The limit of 2^40 bytes is far above any archive here, so the question about mobile data
    /// stays away unless a test lowers it.
    /// </summary>
    private static CheckResourceResp Reply(int status) =>
        new() { status = status, version = NewVersion, storeUrl = "market://new", noHintSize = 1L << 40 };

    /// <summary>
    /// Registers the archives on the server and describes them for the reply. The size is the exact
    /// byte count, which the progress totals and the mobile data limit are compared with.
    /// </summary>
    private List<UrlInfo> Serve(params (string Name, byte[] Data)[] archives)
    {
        foreach (var (name, data) in archives) Server.SetFile("upd/" + name, data);
        return archives.Select(a => new UrlInfo { url = Server.FilesUrl + "upd/" + a.Name, size = a.Data.Length }).ToList();
    }

    /// <summary>
    /// Counts requests and not successes, so a download that fails once and is repeated counts as
    /// 2.
    /// </summary>
    private int Gets(string name) => Server.Requests.Count(r => r.Method == "GET" && r.Path.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>
    /// The check itself is not a GET, so 0 here means that no archive was requested.
    /// </summary>
    private int FileGets => Server.Requests.Count(r => r.Method == "GET");

    private CheckResourceReq LastCheck() =>
        Server.Requests.Last(r => r.Command == StandInServer.CheckResourceCommand).Parse<CheckResourceReq>();

    [Fact]
    public void TheRequestCarriesTheVersionsAndTheResourceRootListBeforeTheBuiltInOne()
    {
        Directory.CreateDirectory(ResRoot);
        // Both lists name a, and the one in the resource root wins with "new". The built-in list
        // adds c, and its blank line is skipped.
        File.WriteAllText(Path.Combine(ResRoot, "fileInfos.txt"), "a,new,1\r\nb,bb,2\r\n");
        File.WriteAllText(Path.Combine(AppPaths.streamingAssetsPath, "fileInfos.txt"), "a,old,1\r\n\r\nc,cc,3\r\n");
        Prefs.SetString("resVersion", "1.0.0.0");
        Host.Set("_zoneTag", "7");

        Assert.False(Check());

        var sent = LastCheck();
        Assert.Equal(("1.0.0.0", Package, false, "7", "desktop", "android"),
            (sent.version, sent.installVersion, sent.hasBackUpdated, sent.zoneTag, sent.channel, sent.platform));
        Assert.Equal(["a,new,1", "b,bb,2", "c,cc,3"], sent.fileInfos.Select(f => $"{f.filePath},{f.md5},{f.size}"));
        Assert.Equal([SysMsgDef.Notify_Version, SysMsgDef.Notify_Hint, SysMsgDef.Notify_CheckResource], Bus.Select(m => m.Id));
        Assert.Equal("1.0.0.0", Bus[0].Info);
        Assert.Equal("Checking", ((LanHintItem)Payloads(SysMsgDef.Notify_CheckResource).Single()[0]!).CheckResource);
    }

    /// <summary>
    /// A new package wins over an ordinary update set in the same status: the store box comes up
    /// and the offered archive is not fetched.
    /// </summary>
    [Theory]
    [InlineData(CheckResourceStatus.updateFromStore | CheckResourceStatus.update, "Get the new package")]
    [InlineData(CheckResourceStatus.updateFromStore | CheckResourceStatus.updateDownload, "Get the new package")]
    [InlineData(CheckResourceStatus.updateDownload, "Download the new package")]
    public void ANewPackageShowsTheStoreBoxWhoseButtonOpensTheStoreAndTheCheckNeverCallsBack(int status, string text)
    {
        var resp = Reply(status);
        resp.updateFiles.AddRange(Serve(("s.zip", Zip(("s.txt", "s")))));
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));

        // The callback never comes, so the wait ends at the first warning. The further frames
        // leave time for a second box or a late callback to show up.
        Assert.Null(Check(until: () => Warnings.Count > 0));
        Frames(10);

        var box = Assert.Single(Warnings);
        Assert.Equal(("Notice", text, "OK"), (box.Title, box.Content, box.Sure));
        Assert.Empty(Host.CallsOf("_gameUpdate"));
        box.Action!();
        Assert.Equal(["market://new"], Host.CallsOf("_gameUpdate").Select(c => (string)c.Args[0]!));
        Assert.Equal(0, FileGets);
    }

    [Fact]
    public void ThreeArchivesOneRecordedFetchTwoThroughFailuresUnpackStoreTheVersionAndCallBackTrue()
    {
        var a1 = Zip(("lua/one.txt", "one"));
        var a2 = Zip(("lua/", ""), ("lua/two.txt", "two"), ("top.txt", "top"));
        var a3 = Zip(("ui/three.txt", "three"));
        var resp = Reply(CheckResourceStatus.update);
        resp.updateFiles.AddRange(Serve(("a1.zip", a1), ("a2.zip", a2), ("a3.zip", a3)));
        resp.updateSavedFiles.AddRange([Saved("lua", "two"), Saved("ui", "three")]);
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));
        // a1 was fetched by an earlier start that stopped before unpacking.
        Directory.CreateDirectory(ResourceSettings.DownloadPath);
        // The file and its entry in the list are both put in place, matching what a finished
        // download leaves behind.
        File.WriteAllBytes(Path.Combine(ResourceSettings.DownloadPath, "a1.zip"), a1);
        new FileInfos { fileNames = ["a1.zip"] }.Save("updated_" + NewVersion);
        // The first request for each archive fails, one with a server error and one with a missing
        // file. Both must be retried, hence two GETs each and two log entries of each kind.
        Server.FailFile("upd/a2.zip", 1, 500);
        Server.FailFile("upd/a3.zip", 1, 404);

        Assert.True(Check());

        Assert.Equal((0, 2, 2), (Gets("a1.zip"), Gets("a2.zip"), Gets("a3.zip")));
        Assert.Equal(["one", "two", "top", "three"],
            new[] { "lua/one.txt", "lua/two.txt", "top.txt", "ui/three.txt" }.Select(p => File.ReadAllText(Path.Combine(ResRoot, p))));
        Assert.Equal(NewVersion, Prefs.GetString("resVersion"));
        Assert.False(Directory.Exists(ResourceSettings.DownloadPath));
        // The list of fetched archives goes together with the download folder, while the list of
        // unpacked ones stays.
        Assert.False(Prefs.HasKey("updated_" + NewVersion));
        Assert.Equal(["a1.zip", "a2.zip", "a3.zip"], Listed("unzipupdate_" + NewVersion).Order());
        Assert.Equal(FileInfoList.Format(resp.updateSavedFiles), File.ReadAllText(Path.Combine(ResRoot, "fileInfos.txt")));
        Assert.Equal(2, Logs.Entries.Count(e => e.Message.Contains("下载出错")));
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("重新开始下载 ")));

        // Progress counts the two archives fetched here; the last download and unpack messages are complete.
        var total = a2.Length + a3.Length;
        Assert.All(Payloads(SysMsgDef.Notify_ShowDown), p => Assert.Equal((long)total, p[1]));
        Assert.Equal((long)total, Payloads(SysMsgDef.Notify_ShowDown).Last()[0]);
        Assert.Equal(1.0f, Payloads(SysMsgDef.Notify_ShowUnZip).Last()[0]);
    }

    [Fact]
    public void OnMobileDataNothingIsFetchedBeforeConsentAndCancelAsksAgain()
    {
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The random part keeps the archive near 2 MB even when zipped, so the size in the
        // question is not rounded down to 0.00.
        var big = Zip(("big.txt", new string('x', 10)), ("noise.bin", Convert.ToBase64String(RandomBytes(2_000_000))));
        var resp = Reply(CheckResourceStatus.update);
        // One byte below the archive's size is enough to bring up the question. The next test
        // covers the equal case.
        resp.noHintSize = big.Length - 1;
        resp.updateFiles.AddRange(Serve(("big.zip", big)));
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));

        Assert.Null(Check(until: () => Alerts.Count > 0));
        Frames(10);
        var mb = ((float)(big.Length / 1024.0 / 1024.0)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        var box = Assert.Single(Alerts);
        Assert.Equal(("Notice", $"Download {mb} MB?", "OK", "Cancel"), (box.Title, box.Text, box.Sure, box.Cancel));
        Assert.Equal(0, FileGets);

        // Cancelling must neither end the check nor start a download: the same question is asked
        // again, and consent to the second box lets the update finish without a third.
        box.OnCancel!();
        Frames(5);
        Assert.Equal(2, Alerts.Count);
        Assert.Equal(0, FileGets);

        Alerts[1].OnSure!();
        Steps(() => Prefs.GetString("resVersion") == NewVersion, "the update to finish");
        Assert.Equal(1, Gets("big.zip"));
        Assert.Equal(2, Alerts.Count);
    }

    [Fact]
    public void OnMobileDataAnUpdateOfExactlyTheLimitStartsWithoutAsking()
    {
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        var small = Zip(("s.txt", "s"));
        var resp = Reply(CheckResourceStatus.update);
        // The size equals the limit, and only a larger update asks.
        resp.noHintSize = small.Length;
        resp.updateFiles.AddRange(Serve(("s.zip", small)));
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));

        Assert.True(Check());
        Assert.Empty(Alerts);
    }

    [Fact]
    public void ACorruptArchiveKeepsTheOldVersionAndTheNextStartFetchesAndUnpacksOnlyIt()
    {
        var good = Zip(("g/good.txt", "good"));
        var fixedOne = Zip(("b/fixed.txt", "fixed"));
        // As long as the archive that replaces it later, so the size given in the reply fits both
        // and the fault shows up in unpacking, not in the length.
        var corrupt = RandomBytes(fixedOne.Length);
        var resp = Reply(CheckResourceStatus.update);
        resp.updateFiles.AddRange(Serve(("g.zip", good), ("b.zip", corrupt)));
        resp.updateSavedFiles.Add(Saved("g", "good"));
        // A standing handler, because the two checks in this test need the same reply.
        Server.Handle(StandInServer.CheckResourceCommand, _ => ServerReply.Ok(resp));

        Assert.True(Check());

        // The callback still says true, but the version and the file list are held back until
        // every archive is unpacked. b.zip is deleted and left off the list so that it is fetched
        // again, while g.zip stays on both.
        Assert.Equal(Package, Prefs.GetString("resVersion"));
        Assert.Equal("good", File.ReadAllText(Path.Combine(ResRoot, "g/good.txt")));
        Assert.Equal(["g.zip"], Listed("unzipupdate_" + NewVersion));
        Assert.Equal(["g.zip"], Listed("updated_" + NewVersion));
        Assert.True(File.Exists(Path.Combine(ResourceSettings.DownloadPath, "g.zip")));
        Assert.False(File.Exists(Path.Combine(ResourceSettings.DownloadPath, "b.zip")));
        Assert.False(File.Exists(Path.Combine(ResRoot, "fileInfos.txt")));

        // The next start: a new manager, the archive is good now.
        EngineObject.DestroyImmediate(Manager.gameObject);
        Server.SetFile("upd/b.zip", fixedOne);
        Assert.True(Check());

        // Counts over both starts: g.zip was fetched in the first alone, b.zip in both.
        Assert.Equal((1, 2), (Gets("g.zip"), Gets("b.zip")));
        Assert.Equal("fixed", File.ReadAllText(Path.Combine(ResRoot, "b/fixed.txt")));
        Assert.Equal(NewVersion, Prefs.GetString("resVersion"));
        Assert.False(Directory.Exists(ResourceSettings.DownloadPath));
    }

    [Fact]
    public void ABackgroundOnlyReplyStoresTheVersionAndCallsBackFalseWithoutFetching()
    {
        // No foreground files are offered, so the version can be stored at once. The background
        // archive is left alone; the hasBackUpdated_ preference set in the next test is absent
        // here.
        var resp = Reply(CheckResourceStatus.update | CheckResourceStatus.backUpdate);
        resp.backUpdateFiles.AddRange(Serve(("back.zip", Zip(("k.txt", "k")))));
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));

        Assert.False(Check());
        Frames(10);
        Assert.Equal(NewVersion, Prefs.GetString("resVersion"));
        Assert.Equal(0, FileGets);
    }

    [Fact]
    public void AfterACompletedBackgroundUpdateTheNextOneFetchesUnpacksAndMergesInTheBackground()
    {
        Prefs.SetString("hasBackUpdated_" + Package, "True");
        var resp = Reply(CheckResourceStatus.backUpdate);
        resp.backUpdateFiles.AddRange(Serve(("b1.zip", Zip(("bg/one.txt", "one"))), ("b2.zip", Zip(("bg/two.txt", "two")))));
        resp.backUpdateSavedFiles.Add(Saved("bg", "two"));
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(resp));

        Assert.False(Check());
        // The flag alone could be false before the work begins, so the wait also asks for both
        // archives on the unpacked list.
        Steps(() => !Manager.backUpdating && Listed("unzipbackupdate_" + Package).Count == 2, "the background update");

        Assert.Equal(["one", "two"], new[] { "bg/one.txt", "bg/two.txt" }.Select(p => File.ReadAllText(Path.Combine(ResRoot, p))));
        Assert.False(Directory.Exists(ResourceSettings.BackUpdatePath));
        Assert.False(Prefs.HasKey("backUpdated_" + Package));
        Assert.Equal(FileInfoList.Format(resp.backUpdateSavedFiles), File.ReadAllText(Path.Combine(ResRoot, "fileInfos.txt")));
        // The background run must not send download progress, which would bring up the panel.
        Assert.Empty(Payloads(SysMsgDef.Notify_ShowDown));
    }

    [Fact]
    public void AReplyDelayedThirtySecondsArrivesAndOnePastTheLimitTimesOut()
    {
        HttpBehaviour.instance.CHECKRESOURCE_TIMEOUT = 60;
        var late = Hold();
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(new CheckResourceResp()) with { Hold = late.Task });
        bool? got = null;
        Manager.checkUpdateResources(b => got = b);
        // With seconds at 0 the wait for the real request adds no game time, so the one-second
        // frames below are what counts against the limit of 60.
        Steps(() => Server.Requests.Any(r => r.Command == StandInServer.CheckResourceCommand), "the check to reach the server", seconds: 0);
        // Thirty seconds pass while the server holds the reply. Once released, it must still be
        // accepted, without a warning.
        for (int i = 0; i < 30; i++) Frame(1.0);
        late.TrySetResult();
        Steps(() => got != null, "the late reply", seconds: 0);
        Assert.False(got);
        Assert.Empty(Warnings);

        var never = Hold();
        Server.Enqueue(StandInServer.CheckResourceCommand, ServerReply.Ok(new CheckResourceResp()) with { Hold = never.Task });
        got = null;
        // Remembers how many requests came before, so that the wait below does not take the first
        // check for the second.
        var sent = Server.Requests.Count;
        Manager.checkUpdateResources(b => got = b);
        Steps(() => Server.Requests.Skip(sent).Any(r => r.Command == StandInServer.CheckResourceCommand), "the second check", seconds: 0);
        // Up to 61 seconds pass without a reply, and the loop stops as soon as the warning
        // appears. The callback stays silent, as the box offers another try instead.
        for (int i = 0; i < 61 && Warnings.Count == 0; i++) Frame(1.0);
        var box = Assert.Single(Warnings);
        Assert.Equal(("Network", "Connection lost", "Try again"), (box.Title, box.Content, box.Sure));
        Assert.Null(got);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(0.05);
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so sizes and failures can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The mobile data tests change the static network state, which would otherwise carry over into
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        Network.Reset();
        base.Dispose();
    }
}
