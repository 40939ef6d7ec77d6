using Client.Library;
using Client.Library.Crypto;
using Client.Library.Net;
using Client.Library.Proto;
using Engine;
using GameServer;

namespace Client.Tests.Http;

public sealed class HttpAdapterTests : ChannelTest
{
    /// <summary>
    /// The plain bytes handed to most requests; tests compare them with what the server deciphers,
    /// so they must not be changed in place.
    /// </summary>
    private static readonly byte[] Record = ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero" } });

    /// <summary>
    /// The order counts: the first test compares the received names with this list as a sequence. A
    /// header missing from the list is dropped by GameHeaderNames and so escapes the counts of 11
    /// and 13.
    /// </summary>
    private static readonly string[] GameHeaders =
        ["Session", "Accept", "Content-Type", "URL", "Retry", "Timestamp", "lan", "ResVersion", "SysTblVersion", "version", "guiding", "guideId", "googleParam"];

    private static string? Header(RecordedRequest request, string name) => request.Header(name);

    /// <summary>
    /// Keeps the order of arrival and leaves out whatever the HTTP stack adds by itself. Duplicates
    /// stay in, so a game header sent twice would raise the count.
    /// </summary>
    private static List<string> GameHeaderNames(RecordedRequest request) =>
        request.Headers.Select(h => h.Key).Where(n => GameHeaders.Contains(n, StringComparer.OrdinalIgnoreCase)).ToList();

    [Fact]
    public void BodiesAndHeadersGoOutAsTheServerExpects()
    {
        Server.Handle("ping", _ => ServerReply.Ok());
        var http = Channel();
        AppData.instance.Version = 12;
        AppData.instance.SysTblVersion = 34;
        // Timestamp is the elapsed time in milliseconds: 2.5 seconds here gives "2500", and the
        // further second below gives "3500".
        Frame(2.5);

        Exchange(http, "ping", []);
        Frame(1);
        // Set between the first and second request, so the first shows the defaults, the second
        // the marker, and the third, sent with no further assignment, shows that the marker has
        // gone back to False and 0.
        http.guiding = true;
        http.guideId = 9;
        http.version = "1.2.3.4";
        HttpHooks.GoogleParam = () => "ad=1";
        Exchange(http, "ping", Record);
        Exchange(http, "ping", Record);

        var (empty, marked, after) = (Server.Requests[0], Server.Requests[1], Server.Requests[2]);
        // An empty record is not enciphered into a block of its own: the body is four zero bytes,
        // which the server still reads back as an empty record.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, empty.Body);
        Assert.True(Xxtea.TryDecrypt(marked.Body, Key, out var plain));
        // The deciphered body is one zero byte followed by the record, so the record starts at
        // index 1.
        Assert.Equal([0, .. Record], plain);
        Assert.Empty(empty.Record!);
        Assert.Equal(Record, marked.Record);

        // Without "version" and "googleParam" the set has 11 headers, in the wire order (Content-Type travels with the body).
        Assert.Equal(GameHeaders.Except(["version", "googleParam", "Content-Type"]), GameHeaderNames(empty).Where(n => n != "Content-Type"));
        Assert.Equal(11, GameHeaderNames(empty).Count);
        // ResVersion is fed by AppData.instance.Version (12) and SysTblVersion by the property of
        // the same name (34). The flags travel as "True" and "False" with a capital, the text that
        // bool.ToString gives.
        Assert.Equal((Session, "application/x-protobuf", "ping", "False", "2500", "en", "12", "34", "False", "0"),
            (Header(empty, "Session"), Header(empty, "Accept"), Header(empty, "URL"), Header(empty, "Retry"), Header(empty, "Timestamp"),
             Header(empty, "lan"), Header(empty, "ResVersion"), Header(empty, "SysTblVersion"), Header(empty, "guiding"), Header(empty, "guideId")));
        Assert.StartsWith("application/x-protobuf", Header(empty, "Content-Type"));

        // The guide marker goes out with one request only.
        Assert.Equal(13, GameHeaderNames(marked).Count);
        Assert.Equal(("1.2.3.4", "ad=1", "True", "9", "3500"),
            (Header(marked, "version"), Header(marked, "googleParam"), Header(marked, "guiding"), Header(marked, "guideId"), Header(marked, "Timestamp")));
        Assert.Equal(("False", "0"), (Header(after, "guiding"), Header(after, "guideId")));
    }

    /// <summary>
    /// 2,592,000 seconds are 2,592,000,000 ms, above the int maximum of 2,147,483,647. Wrapping
    /// takes off 2^32, which leaves -1,702,967,296; a negative timestamp is therefore expected
    /// here.
    /// </summary>
    [Fact]
    public void TimestampWrapsToA32BitNumberInsteadOfOverflowing()
    {
        // 30 days of real time are more milliseconds than an int holds.
        Assert.Equal(unchecked((int)2_592_000_000L).ToString(), GameMessageFormat.TimestampText(2_592_000));
        Server.Handle("ping", _ => ServerReply.Ok());
        var http = Channel();
        Frame(2_592_000);
        Exchange(http, "ping", []);
        // The unwrapped text "2592000000" would fail this parse, so the check covers the header
        // really sent and not just the formatting helper.
        Assert.True(int.TryParse(Header(Server.Requests[0], "Timestamp"), out _));
    }

    /// <summary>
    /// Two items, so a reply that carries them and is accepted raises exactly two update messages,
    /// in this order.
    /// </summary>
    private static readonly DataItem[] Items =
        [new() { key = "gold", data = [1], opType = OpType.opType_Add, version = 3 }, new() { key = "gem", data = [2], opType = OpType.opType_Update, version = 4 }];

    // name, reply, transport error text (replaces the reply's outcome), delivered reply (hex) or null, code shown or null
    public static TheoryData<string, ServerReply, string?, string?, string?> Outcomes => new()
    {
        { "success", ServerReply.Ok([5, 6]), null, "0506", null },
        { "no bytes", ServerReply.Broken(ReplyFault.EmptyBody), null, null, "811" },
        { "17 bytes", ServerReply.Broken(ReplyFault.ShortBody), null, null, "812" },
        { "flipped digest byte", ServerReply.Broken(ReplyFault.BadDigest) with { Datas = Items, Version = 70, ServerTime = 9000 }, null, null, "813" },
        { "error reply with one payload byte", ServerReply.Raw(ReplyEnvelope.Build(3, [7])), null, null, "800" },
        { "error reply 905", ServerReply.Fail(905, ExceptionDesp.Action_ReturnHome) with { Datas = Items, Version = 70 }, null, null, "905" },
        { "error reply with code 0", ServerReply.Fail(0, ExceptionDesp.Action_ReturnHome, "ignored"), null, "", null },
        { "transport error with a number", ServerReply.Ok([5]), "HTTP 408 timeout", null, "408" },
        { "transport error without a number", ServerReply.Ok([5]), "abc", null, "800" },
        { "dropped connection", ServerReply.Broken(ReplyFault.DropConnection), null, null, "800" },
        { "HTTP 500 around a valid envelope", ServerReply.Ok([5]) with { HttpStatus = 500 }, null, "05", null },
    };

    /// <summary>
    /// Each row sends one command and follows its reply to one of three ends: delivered bytes, a
    /// code in the log, or a server error in a box. A null in the delivered column means the
    /// callback never ran, while an empty string means it ran once with zero bytes, as for the
    /// error reply with code 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void RepliesTurnIntoTheirCodes(string name, ServerReply reply, string? transportError, string? delivered, string? code)
    {
        Server.Enqueue("cmd", reply);
        // The wrapper still performs the real request, so the server sees it, and only the
        // reported error changes. The code is the number found in that text, 408 for "HTTP 408
        // timeout", and 800 when there is none, as for "abc".
        if (transportError != null) SysDelegate.wwwPost = (url, body, headers) => new FailingAdapter(WWWAdapter.WWWPost(url, body, headers), transportError);
        // Server errors show their code in the warning; network failures without a box write it to the log.
        var serverError = int.TryParse(code, out var c) && c >= 900;
        // The box is installed for the server error alone. With a box present, a network failure
        // would not be sure to leave its "L:" line in the log, which the last branch below looks
        // for.
        if (serverError) InstallWarnings();
        var http = Channel();
        // A value that no row uses as its ServerTime, so an untouched clock can be told from one
        // that was set.
        TimeManager.instance.ServerTime = 123;

        var replies = Exchange(http, "cmd", Record);

        Assert.True(delivered == null ? replies.Got.Count == 0 : replies.Got.Count == 1 && Convert.ToHexString(replies.Got[0]) == delivered,
            $"{name}: delivered {string.Join(",", replies.Got.Select(Convert.ToHexString))}");
        // The reply with code 0 also lands here: it carries a return-home action and a text, and
        // both must be ignored, so neither a code line nor a message may appear.
        if (code == null)
        {
            Assert.DoesNotContain(Logs.Lines(LogChannel.Plain), l => l.StartsWith("L:", StringComparison.Ordinal));
            Assert.DoesNotContain(Messages, m => m.Id == SysMsgDef.Notify_ReturnHome);
        }
        else if (serverError)
        {
            var warning = Assert.Single(Warnings);
            Assert.Equal(("Network", "L:" + code, "OK"), (warning.Title, warning.Content, warning.Sure));
            // The action waits for the press; the failure is delivered (to nobody: a failure carries no bytes).
            Assert.DoesNotContain(Messages, m => m.Id == SysMsgDef.Notify_ReturnHome);
            warning.Action!();
            Assert.Contains(Messages, m => m.Id == SysMsgDef.Notify_ReturnHome);
        }
        else Assert.Contains("L:" + code, Logs.Lines(LogChannel.Plain));

        var applied = Messages.Count(m => m.Id == SysMsgDef.Notify_UpdateCacheValue);
        // The 905 reply is an error and still has its two items applied, whereas the flipped
        // digest byte carries the same items and must have none applied.
        Assert.Equal(reply.Datas.Count > 0 && reply.Fault == ReplyFault.None ? 2 : 0, applied);
        // The version moves together with the items; the 0 in the other rows relies on AppData
        // starting each case at zero.
        Assert.Equal(applied > 0 ? 70 : 0, AppData.instance.Version);
        // Only a whole envelope (a success or a server error) sets the clock; a rejected reply leaves it.
        var envelope = delivered != null || serverError;
        // A success that names no time still sets the clock, to the reply's own ServerTime value,
        // so 123 must be gone for the plain success row as well.
        Assert.Equal(envelope ? reply.ServerTime : 123, TimeManager.instance.ServerTime);
        Assert.Equal(0, Warnings.Count(w => w.Content == Hints.netErrorDesp));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PushedValuesSeeTheServerTimeOfTheirEnvelopeOrder(bool errorReply)
    {
        var items = Items;
        var reply = errorReply ? ServerReply.Fail(950) : ServerReply.Ok([1]);
        // Both variants carry the same items and versions; only the envelope's kind differs, so a
        // difference in what the subscriber sees comes from the order of the steps.
        Server.Enqueue("cmd", reply with { Datas = items, Version = 41, SysTblVersion = 42, ServerTime = 5_000 });
        TimeManager.instance.ServerTime = 1_000;
        var seen = new List<(string Key, long Time)>();
        // The clock is read inside the handler, at the moment of the broadcast. Reading it after
        // the exchange would give 5,000 in both cases and hide the order.
        MsgCenter.Subscribe(SysMsgDef.Notify_UpdateCacheValue, info => seen.Add((((UpdateDataParam)info!).key, TimeManager.instance.ServerTime)));

        Exchange(Channel(), "cmd", Record);

        // A success applies its items before the clock; an error reply sets the clock first.
        var during = errorReply ? 5_000 : 1_000;
        Assert.Equal([("gold", during), ("gem", during)], seen);
        // Whichever order was taken, both kinds of reply end with the same versions and the same
        // clock.
        Assert.Equal((41L, 42L, 5_000L), (AppData.instance.Version, AppData.instance.SysTblVersion, TimeManager.instance.ServerTime));
    }

    [Fact]
    public void RequestsOnOneChannelGoOutOneAfterTheOther()
    {
        // The first reply is held back until the release, which keeps the channel busy for as long
        // as the test needs.
        var release = Hold();
        Server.Enqueue("first", ServerReply.Ok([1]) with { Hold = release.Task });
        Server.Enqueue("second", ServerReply.Ok([2]));
        var http = Channel();
        var order = new List<string>();

        http.Request("first", Record, _ => order.Add("first"), retry: false);
        http.Request("second", Record, _ => order.Add("second"), retry: false);
        UntilReceived(1);
        // Twenty frames of 0.01 s give the second request every chance to leave early, and their
        // 0.2 s in total are too short to bring on a time-out.
        for (var i = 0; i < 20; i++) Frame(0.01);
        Assert.Single(Server.Requests);

        release.SetResult();
        FramesUntil(() => order.Count == 2, "both replies");
        Assert.Equal(["first", "second"], order);
        // The callback order alone would not prove it; the server's own list shows that the second
        // command arrived after the first as well.
        Assert.Equal(["first", "second"], Server.Requests.Select(r => r.Command));
    }

    [Fact]
    public void BackgroundChannelDoesNotWaitForTheMainOne()
    {
        var release = Hold();
        Server.Enqueue("slow", ServerReply.Ok([1]) with { Hold = release.Task });
        Server.Enqueue("info", ServerReply.Ok([2]));
        // Two separate channels, each with its own queue: a request holds up later ones on its own
        // channel only.
        var (http, info) = (Channel(), Channel(background: true));

        http.Request("slow", Record, null, retry: false);
        UntilReceived(1);
        var replies = Exchange(info, "info", Record);

        Assert.Equal(new byte[] { 2 }, Assert.Single(replies.Got));
        // The info reply has come in while the main channel still waits for its held one. Without
        // this check the test would also pass if "slow" had simply finished first.
        Assert.True(http.isInRequest);
        release.SetResult();
        // The held request is brought to its end, so that no work stays pending when the test is
        // over.
        UntilIdle(http);
    }

    // command, TIME_OUT_SEC, CHECKRESOURCE_TIMEOUT, seconds after which it times out
    [Theory]
    [InlineData("checkResource", 5, 60, 60)]
    [InlineData("CHECKRESOURCE", 5, 30, 30)]
    [InlineData("getData", 5, 60, 5)]
    [InlineData("getData", 70, 60, 60)]
    public void TimeOutComesOnlyAfterMoreThanTheLimit(string command, int timeout, int checkTimeout, int limit)
    {
        // The check-resource command matches in any letter case and uses CHECKRESOURCE_TIMEOUT
        // alone: 5 and 60 give 60. The getData rows end at the smaller of the two numbers: 5 and
        // 60 give 5, 70 and 60 give 60.
        var release = Hold();
        Server.Enqueue(command, ServerReply.Ok([1]) with { Hold = release.Task });
        var http = Channel();
        http.TIME_OUT_SEC = timeout;
        http.CHECKRESOURCE_TIMEOUT = checkTimeout;

        http.Request(command, Record, null, retry: false);
        UntilReceived(1);
        // Exactly the limit has passed and the request must live on, so the comparison is a strict
        // "more than". The next 0.25 s go over it.
        Frame(limit);
        Assert.True(http.isInRequest, "timed out at the limit");
        Frame(0.25);

        Assert.False(http.isInRequest);
        // A time-out ends in the general network code, with no number of its own.
        Assert.Contains("L:800", Logs.Lines(LogChannel.Plain));
    }

    /// <summary>
    /// With a box installed, a failed request that may be retried stays open until the player
    /// presses. The re-sent copy repeats the first attempt's timestamp, marker and record and
    /// differs in its Retry header.
    /// </summary>
    [Fact]
    public void RetryWaitsForThePressAndResendsTheFirstTimestampAndMarker()
    {
        InstallWarnings();
        Server.Enqueue("buy", ServerReply.Broken(ReplyFault.BadDigest), ServerReply.Ok([9]));
        var http = Channel();
        var loading = new List<string>();
        SysDelegate.showLoading = () => loading.Add("show");
        SysDelegate.hideLoading = () => loading.Add("hide");
        Frame(1);
        http.guiding = true;
        http.guideId = 4;
        var replies = new Replies();

        http.Request("buy", Record, replies.On);
        FramesUntil(() => Warnings.Count == 1, "the retry warning");
        var warning = Warnings[0];
        Assert.Equal(("Network", "Connection lost", "Try again"), (warning.Title, warning.Content, warning.Sure));
        // Moves the clock well past the first timestamp. This shows that waiting alone sends
        // nothing, and a timestamp taken afresh for the second attempt could no longer read
        // "1000".
        Frame(3);
        Assert.True(http.isInRequest);
        Assert.Empty(replies.Got);

        warning.Action!();
        FramesUntil(() => replies.Got.Count == 1, "the re-sent reply");

        Assert.Equal(new byte[] { 9 }, replies.Got[0]);
        Assert.False(http.isInRequest);
        var (first, again) = (Server.Requests[0], Server.Requests[1]);
        Assert.Equal(("False", "True"), (Header(first, "Retry"), Header(again, "Retry")));
        Assert.Equal(("1000", "1000"), (Header(first, "Timestamp"), Header(again, "Timestamp")));
        // The marker normally lasts for one request; a retry counts as that same request, so it is
        // sent again.
        Assert.Equal(("True", "4"), (Header(again, "guiding"), Header(again, "guideId")));
        Assert.Equal(Record, again.Record);
        // Loading is shown and hidden once per attempt, not once for the whole request, so each
        // show needs its own hide.
        Assert.Equal(["show", "hide", "show", "hide"], loading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailuresWithRetryAndNoBoxAreResentAtOnce(bool background)
    {
        // Two different faults and then a success: without a box there is nobody to press, so each
        // failure leads straight to the next attempt, three requests in all for one delivered
        // reply.
        Server.Enqueue("sync", ServerReply.Broken(ReplyFault.ShortBody), ServerReply.Broken(ReplyFault.EmptyBody), ServerReply.Ok([3]));
        var channel = Channel(background);

        var replies = Exchange(channel, "sync", Record, retry: true);

        Assert.Equal(new byte[] { 3 }, Assert.Single(replies.Got));
        Assert.Equal(["False", "True", "True"], Server.Requests.Select(r => Header(r, "Retry")));
        // Only the main channel writes the failures' codes.
        Assert.Equal(background ? [] : ["L:812", "L:811"], Logs.Lines(LogChannel.Plain).Where(l => l.StartsWith("L:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(GameMessageFormat.DataKeyCommand)]
    [InlineData(GameMessageFormat.HandshakeCommand)]
    public void HandshakeTimeCommandsDeliverAnEmptyReplyOnFailureWithoutBoxOrAction(string command)
    {
        // The box is there to prove that it stays unused: neither the broken digest nor the logout
        // action may reach the player for these commands.
        InstallWarnings();
        Server.Enqueue(command, ServerReply.Broken(ReplyFault.BadDigest), ServerReply.Fail(905, ExceptionDesp.Action_Logout));
        var http = Channel();
        var got = new List<(bool, byte[]?)>();

        for (var i = 0; i < 2; i++)
        {
            // DoRequest is started directly because its callback also gets the failed flag, which
            // Request's callback, taking only bytes, does not pass on. The loop meets the broken
            // digest first and the 905 reply second.
            http.StartTask(http.DoRequest(command, Record, true, Key, null, true, Key, null, (failed, reply) => got.Add((failed, reply)), null));
            FramesUntil(() => got.Count == i + 1, "the reply");
        }

        // Failure comes as the flag plus an empty array, not null, so a caller can read the length
        // without a null check.
        Assert.All(got, g => Assert.Equal((true, 0), (g.Item1, g.Item2!.Length)));
        Assert.Empty(Warnings);
        Assert.Empty(Messages);
        // Two calls and two requests: neither failure was re-sent.
        Assert.Equal(2, Server.Requests.Count);
    }

    // action, warning box installed, message it broadcasts, whether it runs before any press
    [Theory]
    [InlineData(ExceptionDesp.Action_Logout, true, SysMsgDef.Notify_SessionExpired, false)]
    [InlineData(ExceptionDesp.Action_Logout, false, SysMsgDef.Notify_SessionExpired, true)]
    [InlineData(ExceptionDesp.Action_ReturnHome, true, SysMsgDef.Notify_ReturnHome, false)]
    [InlineData(ExceptionDesp.Action_WrongUnionAuthority, true, SysMsgDef.Notify_WrongUnionAuthority, true)]
    [InlineData(ExceptionDesp.Action_CloseUnionModule, true, SysMsgDef.Notify_ReturnHome, true)]
    [InlineData(ExceptionDesp.Action_CloseUnionModule, false, SysMsgDef.Notify_ReturnHome, true)]
    [InlineData(ExceptionDesp.Action_Relaunch, true, SysMsgDef.Notify_ReLaunch, false)]
    [InlineData(ExceptionDesp.Action_Relaunch, false, SysMsgDef.Notify_ReLaunch, true)]
    public void ServerActionsRunAtTheirTime(int action, bool box, int message, bool atOnce)
    {
        if (box) InstallWarnings();
        // Each toast with the number of messages sent before it.
        var toasts = new List<(string, int, int)>();
        HttpHooks.ShowHint = (text, kind) => toasts.Add((text, kind, Messages.Count));
        // The reply brings its own text, so a box shows "Union closed" and not "L:1203".
        Server.Enqueue("cmd", ServerReply.Fail(1203, action, "Union closed"));

        Exchange(Channel(), "cmd", Record);

        // An action runs at once when no box can hold it back. The two union actions run at once
        // even with a box installed.
        Assert.Equal(atOnce ? [message] : [], Messages.Select(m => m.Id));
        Assert.All(Messages, m => Assert.Null(m.Info));
        var unionAction = action is ExceptionDesp.Action_WrongUnionAuthority or ExceptionDesp.Action_CloseUnionModule;
        Assert.Equal(box && !unionAction ? 1 : 0, Warnings.Count);
        // Closing the union module shows a toast with a text of its own, "L:1102", and not the
        // reply's. The last 0 says that no message had been sent by then, so the toast comes
        // before the broadcast.
        Assert.Equal(action == ExceptionDesp.Action_CloseUnionModule ? [("L:1102", 0, 0)] : [], toasts);
        // Rows that ran at once have no press left to test, and some have no entry in Warnings to
        // read.
        if (atOnce) return;

        var warning = Warnings[0];
        Assert.Equal(("Network", "Union closed", "OK"), (warning.Title, warning.Content, warning.Sure));
        warning.Action!();
        Assert.Equal([message], Messages.Select(m => m.Id));
    }

    [Fact]
    public void QuitActionAsksTheApplicationToQuit()
    {
        // No box is installed, so the quit action runs during the exchange and needs no press.
        Server.Enqueue("cmd", ServerReply.Fail(1500, ExceptionDesp.Action_Quit));
        Exchange(Channel(), "cmd", Record);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void ThrowingReplyCallbackIsLoggedWarnedAndFreesTheGate()
    {
        InstallWarnings();
        Server.Enqueue("cmd", ServerReply.Ok([1]), ServerReply.Ok([2]));
        var http = Channel();
        var calls = 0;

        // The exception comes from the caller's own code after a good reply. It must not leave the
        // channel locked, and the callback must not be run a second time.
        http.Request("cmd", Record, _ =>
        {
            calls++;
            throw new InvalidOperationException("callback broke");
        }, retry: false);
        UntilIdle(http);
        var next = Exchange(http, "cmd", Record);

        Assert.Equal(1, calls);
        // Fault lines read as the exception's message, " | ", and then details that include the
        // stack trace. The trace names the throwing lambda after the method around it, hence
        // nameof.
        Assert.Contains(Logs.Errors, l => l.StartsWith("callback broke | ", StringComparison.Ordinal) && l.Contains(nameof(ThrowingReplyCallbackIsLoggedWarnedAndFreesTheGate)));
        var warning = Assert.Single(Warnings);
        Assert.Equal(("Network", "Connection lost", "OK"), (warning.Title, warning.Content, warning.Sure));
        // The box opened by a fault has an action that can be pressed; calling it here must not
        // throw.
        warning.Action!();
        Assert.Equal(new byte[] { 2 }, Assert.Single(next.Got));
        AssertNoSecretsLogged();
    }

    /// <summary>
    /// Used at three depths in the rows below: as the envelope's record, as an error record and as
    /// the caller's typed reply. Each time the parse has to fail.
    /// </summary>
    private static byte[] Garbage => [0x0F, 0xFF, 0xFF, 0xFF, 0x01];

    // name, reply, whether the caller parses the reply as a record, delivered reply (hex) or null, whether it takes the error path
    public static TheoryData<string, ServerReply, bool, string?, bool> BadInput => new()
    {
        { "negative code", ServerReply.Fail(-5), false, "", false },
        { "not an envelope", ServerReply.Raw(Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray()), false, null, false },
        { "payload that does not decipher", ServerReply.Ok([1]) with { ReplyKey = new byte[16] }, false, null, true },
        { "envelope record that does not parse", ServerReply.Raw(ReplyEnvelope.Build(0, Xxtea.Encrypt(Garbage, Key))), false, null, true },
        { "error record that does not parse", ServerReply.Raw(ReplyEnvelope.Build(2, Garbage)), false, null, true },
        { "reply record that does not parse", ServerReply.Ok(Garbage), true, null, true },
    };

    /// <summary>
    /// Each row sends a bad reply and then a good one on the same channel, first the main and then
    /// the background one. A negative code behaves like code 0 and delivers an empty reply; bytes
    /// that form no envelope are a network failure, not a fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputNeverLeavesAChannelBusy(string name, ServerReply reply, bool typed, string? delivered, bool errorPath)
    {
        foreach (var background in new[] { false, true })
        {
            InstallWarnings();
            // The list outlives one pass of the loop, so it is emptied to keep the main channel's
            // box out of the background channel's count.
            Warnings.Clear();
            Server.Enqueue("bad", reply);
            Server.Enqueue("good", ServerReply.Ok([8]));
            var channel = Channel(background);
            var got = new List<string>();

            // Only the typed call parses the payload as a record. The same garbage passed to
            // Request would arrive as plain bytes and cause no error.
            if (typed) channel.HttpRequest<CheckValueReq, CheckValueResp>("bad", new CheckValueReq(), r => got.Add("record"), true, false);
            else channel.Request("bad", Record, bytes => got.Add(Convert.ToHexString(bytes)), retry: false);
            // The heart of the test: a channel that kept its busy state after the fault would not
            // become idle, and "good" would never go out.
            UntilIdle(channel);
            var next = Exchange(channel, "good", Record);

            Assert.True(delivered == null ? got.Count == 0 : got.SequenceEqual([delivered]), $"{name}: got {string.Join(",", got)}");
            Assert.Equal(new byte[] { 8 }, Assert.Single(next.Got));
            Assert.Equal(errorPath, Logs.Errors.Any(l => l.Contains(" | ", StringComparison.Ordinal)));
            // The error path's box has an action that does nothing; a network failure's has none.
            Assert.Equal(errorPath ? 1 : 0, Warnings.Count(w => w.Action != null && w.Content == "Connection lost"));
        }
        AssertNoSecretsLogged();
    }

    [Fact]
    public void AReplyOverTheCapFailsTheRequestAndTheChannelsNextOneWorks()
    {
        // The cap is a static value shared by all requests, so the finally block puts it back even
        // when an assertion fails.
        long cap = WebRequest.MaxReplyBytes;
        try
        {
            WebRequest.MaxReplyBytes = 4096;
            // 65,536 bytes against a cap of 4,096, so the limit is passed by the size alone,
            // whatever the content.
            Server.Enqueue("big", ServerReply.Raw(new byte[64 * 1024]));
            Server.Enqueue("good", ServerReply.Ok([8]));
            var channel = Channel();

            var big = Exchange(channel, "big", Record);
            var next = Exchange(channel, "good", Record);

            Assert.Empty(big.Got);
            // A transport failure without a number: the network code.
            Assert.Contains("L:800", Logs.Lines(LogChannel.Plain));
            Assert.Equal(new byte[] { 8 }, Assert.Single(next.Got));
        }
        finally
        {
            WebRequest.MaxReplyBytes = cap;
        }
    }

    [Fact]
    public void RequestWithoutSessionIsRefusedAndTheNextOneGoesOut()
    {
        Server.Handle("cmd", _ => ServerReply.Ok([6]));
        var http = Channel();
        http.IsServerConnected = false;

        // Retry is asked for, yet a refusal for want of a session is final: nothing is sent or
        // delivered, and the channel is free for the next call.
        var refused = Exchange(http, "cmd", Record, retry: true);
        http.IsServerConnected = true;
        var sent = Exchange(http, "cmd", Record);

        Assert.Empty(refused.Got);
        Assert.Contains("server not connected", Logs.Errors);
        Assert.Equal(new byte[] { 6 }, Assert.Single(sent.Got));
        Assert.Single(Server.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingPostHookTakesTheErrorPathAndNoWebRequestIsANetworkError(bool hookInstalled)
    {
        // The two cases differ in kind: a hook that returns null, and no hook at all.
        SysDelegate.wwwPost = hookInstalled ? (_, _, _) => null! : null;
        var http = Channel();
        var replies = Exchange(http, "cmd", Record);
        Assert.Empty(replies.Got);
        Assert.Empty(Server.Requests);
        // A hook that gives no request yields code 800 like any network failure; no hook is a fault.
        Assert.Equal(!hookInstalled, Logs.Errors.Any(l => l.Contains(" | ", StringComparison.Ordinal)));
        Assert.Equal(hookInstalled, Logs.Lines(LogChannel.Plain).Contains("L:800"));
    }

    [Fact]
    public void TypedRequestParsesTheReply()
    {
        // The answer is built from the name in the request, so the final "Bag" proves both that
        // the request was encoded and that the reply was parsed.
        Server.Handle("check", r => ServerReply.Ok(new CheckValueResp { datas = { new DataItem { key = r.Parse<CheckValueReq>().clsNames[0] } } }));
        var http = Channel();
        string? key = null;

        http.HttpRequest<CheckValueReq, CheckValueResp>("check", new CheckValueReq { clsNames = { "Bag" } }, r => key = r.datas[0].key, true, false);
        UntilIdle(http);

        Assert.Equal("Bag", key);
    }

    /// <summary>A real request whose transport reports the given error text once it is done.</summary>
    private sealed class FailingAdapter(AbstractWWWAdapter inner, string text) : AbstractWWWAdapter
    {
        public override bool isDone => inner.isDone;
        /// <summary>
        /// The error stays null until the real request is done; reporting it earlier would end the
        /// attempt before the server had answered.
        /// </summary>
        public override string? error => inner.isDone ? text : null;
        /// <summary>
        /// The bytes of the good reply stay readable, so a row fails because of the error text and
        /// not for lack of data.
        /// </summary>
        public override byte[] bytes => inner.bytes;
        public override void Dispose() => inner.Dispose();
    }
}
