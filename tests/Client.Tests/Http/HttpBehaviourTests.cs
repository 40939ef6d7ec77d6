using System.Security.Cryptography;
using System.Text;
using Client.Library;
using Client.Library.Core;
using Client.Library.Crypto;
using Client.Library.Proto;
using GameServer;

namespace Client.Tests.Http;

public sealed class HttpBehaviourTests : ChannelTest
{
    private static readonly byte[] Record = ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero" } });

    /// <summary>
    /// Runs one handshake to its result. The request count is taken beforehand so that the helper
    /// also works for a second handshake, and the check for exactly one more request shows that a
    /// failed handshake is not re-sent.
    /// </summary>
    private List<bool> Connect(HttpBehaviour front)
    {
        var results = new List<bool>();
        var before = Server.Requests.Count;
        front.ConnectServer(results.Add);
        FramesUntil(() => results.Count > 0, "the handshake's result");
        Assert.Equal(before + 1, Server.Requests.Count);
        return results;
    }

    [Fact]
    public void HandshakeOpensASessionThatTheNextRequestUses()
    {
        var front = Front();
        front.serverURL = Server.Url.ToString();
        (front.udid, front.zoneTag, front.channel, front.platform, front.device) = ("dev-42", "zone-3", "store", "Android", "Pixel");

        Assert.Equal([true], Connect(front));

        var made = Assert.Single(Server.Handshakes);
        var hello = Server.Requests[0];
        // Before there is a session the header carries the word "null" and is not left out.
        Assert.Equal(("firstConnect", "null"), (hello.Command, hello.Header("Session")));
        Assert.Equal(("dev-42", "zone-3", "store", "Android", "Pixel"),
            (made.Request.uniqueIdentifier, made.Request.zoneTag, made.Request.channel, made.Request.platform, made.Request.device));
        // The body opens under the pass phrase's digest; the inner record under the certificate made here too.
        Assert.True(Xxtea.TryDecrypt(hello.Body, MD5.HashData(Encoding.UTF8.GetBytes(PassPhrase)), out var plain));
        Assert.Equal(0, plain[0]);
        // The certificate is the MD5 of the device id joined to the salt, as UTF-8, followed by
        // the nonce. It serves as the key of the inner record and is also written inside it, so
        // both checks below must agree with this value.
        var certificate = MD5.HashData([.. Encoding.UTF8.GetBytes("dev-42" + Salt), .. made.Nonce]);
        Assert.True(Xxtea.TryDecrypt(made.Request.encodeBytes, certificate, out var inner));
        Assert.Equal(certificate, ProtoBytes.Decode<ConnnectReqEncode>(inner).certificate);
        Assert.Equal((16, 16), (made.SessionKey.Length, made.Nonce.Length));
        Assert.Equal(made.SessionKey, front.symKey);
        Assert.Equal(made.Nonce, front.symIV);
        // The session id lives in three places, and all of them must change together, or one
        // channel would go on sending the old one.
        Assert.Equal([made.SessionId, made.SessionId, made.SessionId], new[] { front.cookie, front.http.cookie, front.infoHttp.cookie });
        Assert.True(front.IsServerConnected && front.http.IsServerConnected && front.infoHttp.IsServerConnected);

        Server.Handle("cmd", _ => ServerReply.Ok([1]));
        var replies = new Replies();
        front.Request("cmd", Record, replies.On);
        FramesUntil(() => replies.Got.Count == 1, "the reply under the new session");

        var next = Server.Requests[1];
        Assert.Equal(made.SessionId, next.Header("Session"));
        // From here on bodies open under the session key and no longer under the pass phrase's
        // digest used for the handshake.
        Assert.True(Xxtea.TryDecrypt(next.Body, made.SessionKey, out var opened));
        Assert.Equal([0, .. Record], opened);
        // The id and keys made in this run are passed in, since the log check cannot know them by
        // itself.
        AssertNoSecretsLogged([made.SessionId, "dev-42"], [made.SessionKey, made.Nonce]);
    }

    // how the server answers, the session id before, whether it is kept
    [Theory]
    [InlineData(HandshakeMode.WrongNonce, false)]
    [InlineData(HandshakeMode.NoAnswer, true)]
    [InlineData(HandshakeMode.BadRecord, true)]
    public void FailedHandshakeReportsFalse(HandshakeMode mode, bool keepsSession)
    {
        var front = Front();
        front.serverURL = Server.Url.ToString();
        // Starts from a front that looks connected, so the test shows what a failure clears and
        // what it leaves. Only the wrong nonce throws the old session id away; the connected flag
        // falls in all three modes.
        front.cookie = "before";
        front.IsServerConnected = true;
        Server.Handshake = mode;

        Assert.Equal([false], Connect(front));
        // One more frame, without moving the clock, lets work that follows the callback finish
        // before the state is read.
        Frame(0);

        Assert.False(front.IsServerConnected || front.http.IsServerConnected || front.infoHttp.IsServerConnected);
        var expected = keepsSession ? "before" : "null";
        Assert.Equal([expected, expected, expected], new[] { front.cookie, front.http.cookie, front.infoHttp.cookie });
        Assert.Equal(mode == HandshakeMode.BadRecord, Logs.Errors.Any(l => l.Contains(" | ", StringComparison.Ordinal)));
        // The server has recorded its handshake in each of these modes even though the front
        // turned it down, so entry 0 exists.
        AssertNoSecretsLogged([Server.Handshakes[0].SessionId], [Server.Handshakes[0].SessionKey]);
    }

    [Fact]
    public void ServerRefusesACertificateMadeWithAnotherSaltAndNoBoxIsShown()
    {
        // Only the salt differs. The server can therefore open the body and fails at the
        // certificate, which the checks on Record and Handshakes below tell apart.
        var front = Front($$"""{ "passPhrase": "{{PassPhrase}}", "certificateSalt": "0therS1" }""");
        front.serverURL = Server.Url.ToString();
        front.udid = "dev-5";
        // Installed so that an empty Warnings list means that no box was asked for, not that none
        // was possible.
        InstallWarnings();

        Assert.Equal([false], Connect(front));

        // The body opened under the shared pass phrase: the certificate is what the server refused.
        Assert.NotNull(Server.Requests[0].Record);
        Assert.Empty(Server.Handshakes);
        Assert.False(front.IsServerConnected);
        Assert.Equal("null", front.cookie);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void EmptyDeviceIdIsSentAsTheNullIdAndCertifiedSo()
    {
        // The udid is left at its default, an empty string. The server accepts the handshake only
        // if the certificate was built from the same substitute id that was sent, so the success
        // is part of the proof.
        var front = Front();
        front.serverURL = Server.Url.ToString();

        Assert.Equal([true], Connect(front));

        Assert.Equal("nullDeviceUniqueIdentifier", Assert.Single(Server.Handshakes).DeviceId);
    }

    [Fact]
    public void EachHandshakeMakesANewKeyAndNonce()
    {
        var front = Front();
        front.serverURL = Server.Url.ToString();
        front.udid = "dev-1";

        Assert.Equal([true], Connect(front));
        Assert.Equal([true], Connect(front));

        var (first, second) = (Server.Handshakes[0], Server.Handshakes[1]);
        Assert.NotEqual(first.SessionKey, second.SessionKey);
        Assert.NotEqual(first.Nonce, second.Nonce);
        // A repeated handshake goes out under the session id of the one before, where the very
        // first sends "null".
        Assert.Equal(first.SessionId, Server.Requests[1].Header("Session"));
        Assert.Equal(second.SessionId, front.cookie);
        Assert.Equal(second.SessionKey, front.http.symKey);
    }

    [Fact]
    public void HandshakeWithoutItsSettingsSendsNothingAndFails()
    {
        var front = Front("{}");
        front.serverURL = Server.Url.ToString();
        var results = new List<bool>();

        // No frame is run before the checks: without its settings the front reports false within
        // the call itself.
        front.ConnectServer(results.Add);

        Assert.Equal([false], results);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void CheckDataAnnouncesEachValueThenCallsBack()
    {
        // Hero is stored without an operation type and arrives with 0; Bag states 1. The announced
        // text has the form key, first value byte, type, version.
        Server.SetValue("Hero", [1], 5);
        Server.SetValue("Bag", [2], 6, opType: 1);
        var front = Connected();
        var order = new List<string>();
        SysDelegate.showLoading = () => order.Add("loading");
        MsgCenter.Subscribe(SysMsgDef.Notify_UpdateCacheValue, info =>
        {
            var p = (UpdateDataParam)info!;
            order.Add($"{p.key}:{p.val[0]}:{p.opType}:{p.version}");
        });

        // The server holds no value for "Nobody": the name is still sent, but no message is raised
        // for it and the callback comes all the same.
        front.CheckData("CheckData", ["Hero", "Bag", "Nobody"], () => order.Add("done"));
        FramesUntil(() => order.Contains("done"), "the callback");

        Assert.Equal(["loading", "Hero:1:0:5", "Bag:2:1:6", "done"], order);
        Assert.Equal(["Hero", "Bag", "Nobody"], Server.Requests[0].Parse<CheckValueReq>().clsNames);
    }

    [Fact]
    public void DataKeyFetchReportsEmptyRepliesAsNone()
    {
        Server.AnswerDataKeyEmpty(2);
        var front = Connected();
        var got = new List<object?>();

        // One fetch at a time: the server's first two answers are empty and reach the callback as
        // null, and the third holds the key.
        for (var i = 0; i < 3; i++)
        {
            front.CheckRASKey(got.Add);
            FramesUntil(() => got.Count == i + 1, "the key reply");
        }

        Assert.Null(got[0]);
        Assert.Null(got[1]);
        var resp = Assert.IsType<GetRSAKeyResp>(got[2]);
        // The reply is not the data key itself; the key has to be recovered from its two fields.
        Assert.Equal(DataKey, DataKeyCipher.RecoverDataKey(resp.privateKey, resp.decryptKey));
        Assert.Equal(new byte[] { 8, 0 }, Server.Requests[0].Record);
    }

    [Fact]
    public void DataKeyFetchWithoutSessionIsRefused()
    {
        var front = Front();
        front.serverURL = Server.Url.ToString();
        var got = new List<object?>();

        front.CheckRASKey(got.Add);
        // Half a second of frames for a late callback to show itself. A refusal gives no callback
        // at all, unlike an empty reply, which gives null.
        for (var i = 0; i < 5; i++) Frame(0.1);

        Assert.Empty(got);
        Assert.Contains("server not connected", Logs.Errors);
        Assert.False(front.http.isInRequest);
    }

    [Fact]
    public void FrontKeepsItsOwnDefaultsUntilASetterMirrorsThem()
    {
        var front = Front();

        // The front reports 10 and 60 while both channels work with their own 5 and 30. Until a
        // setter runs, reading the front does not tell which limits are in force.
        Assert.Equal((10, 60), (front.TIME_OUT_SEC, front.CHECKRESOURCE_TIMEOUT));
        Assert.Equal((5, 30, 5, 30), (front.http.TIME_OUT_SEC, front.http.CHECKRESOURCE_TIMEOUT, front.infoHttp.TIME_OUT_SEC, front.infoHttp.CHECKRESOURCE_TIMEOUT));
        Assert.Equal(("null", ""), (front.cookie, front.udid));
        Assert.False(front.http.IsBackThread);
        Assert.True(front.infoHttp.IsBackThread);

        front.TIME_OUT_SEC = 7;
        front.CHECKRESOURCE_TIMEOUT = 90;
        front.version = "2.0.0.1";
        Assert.Equal((7, 90, 7, 90), (front.http.TIME_OUT_SEC, front.http.CHECKRESOURCE_TIMEOUT, front.infoHttp.TIME_OUT_SEC, front.infoHttp.CHECKRESOURCE_TIMEOUT));
        Assert.Equal(("2.0.0.1", "2.0.0.1"), (front.http.version, front.infoHttp.version));
        Assert.Same(Hints, front.infoHttp.hintItem);
    }

    [Fact]
    public void LanguageChangeAndGuideMarkerReachOnlyTheMainChannel()
    {
        Server.Handle("cmd", _ => ServerReply.Ok([1]));
        var front = Connected();
        front.language = "en";
        Client.Library.Net.HttpHooks.CurrentLanguage = () => "fr";

        // The broadcast makes the main channel read the language hook again. The background
        // channel and the front's own property keep the "en" set earlier, which had reached both
        // channels.
        MsgCenter.Broadcast(SysMsgDef.Notify_LanguageChanged);
        front.guiding = true;
        front.guideId = 12;
        // The background request goes first, while the marker is still pending, so it would show
        // there if it were shared. The first main request then uses it up and the second goes
        // without.
        Exchange(front.infoHttp, "cmd", Record);
        Exchange(front.http, "cmd", Record);
        Exchange(front.http, "cmd", Record);

        Assert.Equal(("fr", "en", "en"), (front.http.language, front.infoHttp.language, front.language));
        var (background, marked, plain) = (Server.Requests[0], Server.Requests[1], Server.Requests[2]);
        Assert.Equal(("en", "False", "0"), (background.Header("lan"), background.Header("guiding"), background.Header("guideId")));
        Assert.Equal(("fr", "True", "12"), (marked.Header("lan"), marked.Header("guiding"), marked.Header("guideId")));
        Assert.Equal(("False", "0"), (plain.Header("guiding"), plain.Header("guideId")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScriptRequestsCarryTheirBytesInHolders(bool background)
    {
        // The server sends each record back unchanged, so a reply equal to the input proves both
        // directions.
        Server.Handle("echo", r => ServerReply.Ok(r.Record));
        var front = Connected();
        var got = new List<LuaHttpParam>();
        var raw = new List<byte[]>();

        if (background)
        {
            front.InfoHttpRequest("echo", LuaHttpParam.CreateHttpParam(Record), got.Add, false, false);
            front.InfoRequest("echo", [4, 2], raw.Add, false, false);
        }
        else
        {
            front.HttpRequest("echo", LuaHttpParam.CreateHttpParam(Record), got.Add, false, false);
            front.Request("echo", [4, 2], raw.Add, false, false);
        }
        FramesUntil(() => got.Count == 1 && raw.Count == 1, "both replies");
        // A holder made without bytes and a null callback are both allowed; the request goes out
        // with the four-zero body of an empty record.
        front.HttpRequest("echo", LuaHttpParam.CreateHttpParam(), null, false, false);
        FramesUntil(() => Server.Requests.Count == 3 && !front.http.isInRequest, "the empty request");

        Assert.Equal(Record, got[0].bytes);
        Assert.Equal(new byte[] { 4, 2 }, raw[0]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Server.Requests[2].Body);
    }

    [Fact]
    public void TypedBackgroundRequestReportsOnline()
    {
        var front = Connected();
        // No callback is given, so the test waits for the channel to become idle and then reads
        // the report from the server's side.
        front.InfoHttpRequest<OnlineReport, OnlineResult>(StandInServer.OnlineCommand, new OnlineReport { type = 1 }, null, false, false);
        FramesUntil(() => !front.infoHttp.isInRequest, "the report");
        Assert.Equal([1], Server.OnlineReports);
    }
}
