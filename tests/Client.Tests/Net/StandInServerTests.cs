using System.Text;
using Client.Library;
using Client.Library.Crypto;
using Client.Library.Net;
using Client.Library.Proto;
using GameServer;

namespace Client.Tests.Net;

public sealed class StandInServerTests : IAsyncLifetime
{
    private const string Session = "s-1";
    /// <summary>
    /// The 32 hex digits give 16 bytes. InitializeAsync registers this key for Session, and the
    /// tests pass the same array to SendAsync, so both ends agree unless a test sends another key
    /// or session on purpose.
    /// </summary>
    private static readonly byte[] Key = Convert.FromHexString("a1a2a3a4a5a6a7a8b1b2b3b4b5b6b7b8");
    private static readonly byte[] DataKey = Encoding.ASCII.GetBytes("file-key-0123456");
    /// <summary>
    /// Holds one ASCII and one non-ASCII name, so comparing it after the round trip also covers
    /// multi-byte UTF-8 text.
    /// </summary>
    private static readonly byte[] Record = ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero", "背包" } });

    /// <summary>
    /// Both fields are filled by InitializeAsync, which the framework awaits before the test body,
    /// so tests can use them without null checks.
    /// </summary>
    private StandInServer _server = null!;
    private WireClient _client = null!;

    public Task InitializeAsync()
    {
        // The server has to be started first because the client takes its address from the running
        // server's Url.
        _server = StandInServer.Start(new StandInServerOptions { PassPhrase = "pass8chr", CertificateSalt = "salt7ch", DataKey = DataKey });
        _server.SetSessionKey(Session, Key);
        _client = new WireClient(_server.Url);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Releases the client's connections before the server stops. StoppingEndsADelayedReply has
        // already disposed the server by this point, so the server's DisposeAsync has to accept a
        // second call.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task PostedRequestIsRecordedAndDeciphered()
    {
        _server.Enqueue("CheckData", ServerReply.Ok([7, 8, 9]));

        var (status, result, _) = await _client.SendAsync(Session, "CheckData", Record, Key);

        Assert.Equal((200, 0), (status, result.Code));
        Assert.Equal(new byte[] { 7, 8, 9 }, result.Reply);
        // Assert.Single fails on zero or several requests and otherwise returns the one, so a
        // repeated send would be caught here.
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/game", "CheckData", Session), (seen.Method, seen.Path, seen.Command, seen.SessionId));
        Assert.Equal(Record, seen.Record);
        Assert.Equal(["Hero", "背包"], seen.Parse<CheckValueReq>().clsNames);
        // These texts are the fixed values in WireClient.Headers after formatting: the time 3.5
        // becomes "3500" and the booleans become "True" and "False". Changing a value there means
        // changing it here.
        Assert.Equal(("False", "3500", "en", "12", "34", "1.0.2.3", "True", "56", "ad=7", "application/x-protobuf"),
            (seen.Header("Retry"), seen.Header("Timestamp"), seen.Header("lan"), seen.Header("ResVersion"), seen.Header("SysTblVersion"),
             seen.Header("version"), seen.Header("guiding"), seen.Header("guideId"), seen.Header("googleParam"), seen.Header("Accept")));
        // The request headers keep the builder's order on the wire (Content-Type travels with the body).
        var order = GameMessageFormat.BuildHeaders(WireClient.Headers(Session, "CheckData")).Select(h => h.Key).Where(n => n != "Content-Type");
        // Only names the builder produced are kept from the received list, so headers that
        // HttpClient adds itself do not disturb the comparison of order.
        Assert.Equal(order, seen.Headers.Select(h => h.Key).Where(order.Contains));
    }

    [Fact]
    public async Task EmptyRecordArrivesAsEmpty()
    {
        // Echoes the deciphered record, so the request and the reply both carry an empty payload.
        _server.Handle("ping", request => ServerReply.Ok(request.Record));
        var (_, result, _) = await _client.SendAsync(Session, "ping", [], Key);
        Assert.Equal(0, result.Code);
        // An empty record still travels as a four-byte body, and the server must report it as an
        // empty array. A null Record means something else: the request could not be deciphered.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, _server.Requests[0].Body);
        Assert.Empty(_server.Requests[0].Record!);
    }

    /// <summary>
    /// The second item has no data, which must come back as null and not as an empty array; the
    /// theory below asserts that for sent[1].
    /// </summary>
    private static readonly DataItem[] Items =
        [new() { key = "gold", data = [1, 2], opType = OpType.opType_Update, version = 3 }, new() { key = "gem", opType = OpType.opType_Remove, version = 4 }];

    // name, scripted reply, HTTP status, result code, action
    public static TheoryData<string, ServerReply, int, int, int> Scripted => new()
    {
        { "success with data", ServerReply.Ok([5]) with { Datas = Items, Version = 70, SysTblVersion = 71, ServerTime = 72 }, 200, 0, 0 },
        { "error with data", ServerReply.Fail(1203, ExceptionDesp.Action_Relaunch, "重启") with { Datas = Items, Version = 70, SysTblVersion = 71, ServerTime = 72 }, 200, 1203, 7 },
        { "error with status byte 9", ServerReply.Fail(950) with { ErrorStatus = 9 }, 200, 950, 1 },
        { "empty reply", ServerReply.Broken(ReplyFault.EmptyBody), 200, 811, 0 },
        { "17-byte reply", ServerReply.Broken(ReplyFault.ShortBody), 200, 812, 0 },
        { "bad digest", ServerReply.Broken(ReplyFault.BadDigest), 200, 813, 0 },
        { "error reply with bad digest", ServerReply.Fail(990) with { Fault = ReplyFault.BadDigest }, 200, 813, 0 },
        { "HTTP 500 around a valid envelope", ServerReply.Ok([5]) with { HttpStatus = 500 }, 500, 0, 0 },
    };

    /// <summary>
    /// The rows fix which check wins. An empty, 17-byte or wrongly digested body gives 811, 812 or
    /// 813, and Fail(990) with a bad digest gives 813, so the digest is judged before the error
    /// code inside. HTTP status and result code are independent: a valid envelope under status 500
    /// still yields code 0 and its reply.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripted))]
    public async Task ScriptedReplyComesBackAsConfigured(string name, ServerReply reply, int httpStatus, int code, int action)
    {
        _server.Enqueue("cmd", reply);

        var (status, result, body) = await _client.SendAsync(Session, "cmd", Record, Key);

        // Compares the three values at once and puts the row's name in the message, so a failure
        // shows which scripted reply it belongs to.
        Assert.True((httpStatus, code, action) == (status, result.Code, result.Action), $"{name}: {status} {result.Code} {result.Action}");
        Assert.Null(result.Fault);
        if (reply.Fault == ReplyFault.ShortBody) Assert.Equal(17, body.Length);
        if (code == 0) Assert.Equal(reply.Resp, result.Reply);
        if (reply.Datas.Count > 0)
        {
            // The item list sits on Success or on Error depending on the outcome. One row with
            // data succeeds and one fails with 1203, so both branches are exercised with the same
            // items and version numbers.
            var sent = result.Success?.datas ?? result.Error!.datas;
            Assert.Equal(Items.Select(i => (i.key, i.opType, i.version)), sent.Select(i => (i.key, i.opType, i.version)));
            Assert.Equal(new byte[] { 1, 2 }, sent[0].data);
            Assert.Null(sent[1].data);
            var (version, table, time) = result.Success is { } ok ? (ok.version, ok.sysTblVersion, ok.serverTime) : (result.Error!.version, result.Error.sysTblVersion, result.Error.serverTime);
            Assert.Equal((70L, 71L, 72L), (version, table, time));
        }
        if (result.Error is { } error) Assert.Equal(reply.Desp, error.desp);
    }

    [Fact]
    public async Task DroppedConnectionFailsOnlyThatRequest()
    {
        // The two queued replies are used in order: the first request meets the dropped connection
        // and the second gets the normal answer.
        _server.Enqueue("cmd", ServerReply.Broken(ReplyFault.DropConnection), ServerReply.Ok([1]));

        await Assert.ThrowsAsync<HttpRequestException>(() => _client.SendAsync(Session, "cmd", Record, Key));
        var (_, result, _) = await _client.SendAsync(Session, "cmd", Record, Key);

        Assert.Equal(new byte[] { 1 }, result.Reply);
        // The request whose connection was dropped is recorded as well, so the count is two
        // although only one reply arrived.
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public async Task HeldReplyWaitsForItsRelease()
    {
        // The reply is held until this source completes, so the test decides when the server
        // answers and needs no timing guess.
        var release = new TaskCompletionSource();
        _server.Enqueue("slow", ServerReply.Ok([4]) with { Hold = release.Task });

        var pending = _client.SendAsync(Session, "slow", Record, Key);
        // Waits until the request with index 0 has reached the server. Without this, the check
        // below could pass merely because nothing had been sent yet.
        await _server.WaitForRequestAsync(0);
        Assert.False(pending.IsCompleted);
        release.SetResult();

        Assert.Equal(new byte[] { 4 }, (await pending).Result.Reply);
    }

    [Fact]
    public async Task StoppingEndsADelayedReply()
    {
        // With a delay of one hour, the test can only finish promptly if stopping the server cuts
        // the wait short.
        _server.Enqueue("slow", ServerReply.Ok([4]) with { Delay = TimeSpan.FromHours(1) });
        var pending = _client.SendAsync(Session, "slow", Record, Key);
        await _server.WaitForRequestAsync(0);

        // Must come after the request has arrived, otherwise the client would fail to connect and
        // the delayed reply would not be tested at all.
        await _server.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    [Fact]
    public async Task ScriptedRepliesComeFirstThenTheHandler()
    {
        _server.Handle("echo", request => ServerReply.Ok(request.Parse<CheckValueReq>().clsNames.Select(n => (byte)n.Length).ToArray()));
        // The handler is registered before these replies are queued, yet the queue is served first
        // and the handler answers only once it is empty.
        _server.Enqueue("echo", ServerReply.Ok([100]), ServerReply.Fail(1500));

        var codes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var (_, result, _) = await _client.SendAsync(Session, "echo", Record, Key);
            codes.Add(result.Code + ":" + Convert.ToHexString(result.Reply));
        }

        // The byte 100 prints as 64 in hex, and the failure carries an empty reply. The third
        // answer comes from the handler, which returns each name's length in UTF-16 units: 4 for
        // "Hero" and 2 for the Chinese name, hence 0402.
        Assert.Equal(["0:64", "1500:", "0:0402"], codes);
    }

    // name, session, key the client uses, command, expected code
    public static TheoryData<string, string, byte[], string, int> Refused => new()
    {
        { "unknown session", "nobody", Key, "cmd", 901 },
        { "wrong key", Session, new byte[16], "cmd", 901 },
        { "no session yet", GameMessageFormat.NoSession, Key, "cmd", 901 },
        { "unknown command", Session, Key, "cmd", 904 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task RequestsThatCannotBeServedGetAnErrorReply(string name, string session, byte[] key, string command, int code)
    {
        // The reply is parsed under the key the client used, so the refusal has to be readable
        // even when the server holds no matching key for that session.
        var (_, result, _) = await _client.SendAsync(session, command, Record, key);
        Assert.True(code == result.Code, $"{name}: {result.Code}");
        Assert.Equal(code == 901 ? ExceptionDesp.Action_Logout : ExceptionDesp.Action_ShowError, result.Action);
        // Record is null exactly in the 901 rows. The 904 row was deciphered normally and failed
        // only because its command has neither a queued reply nor a handler.
        Assert.Equal(code == 901, _server.Requests[0].Record is null);
    }

    [Fact]
    public async Task EmptyRecordFromUnknownSessionIsRefused()
    {
        // This handler would answer with success, so code 901 shows that the session is checked
        // before the handler runs, even when the record is empty.
        _server.Handle("ping", _ => ServerReply.Ok());
        var (_, result, _) = await _client.SendAsync("nobody", "ping", [], Key);
        Assert.Equal(901, result.Code);
    }

    [Fact]
    public async Task DataKeyFetchHandsOutTheConfiguredKey()
    {
        // The test registers nothing for this command; the server answers it from the DataKey in
        // its options.
        var (_, result, _) = await _client.SendAsync(Session, GameMessageFormat.DataKeyCommand, ProtoBytes.Encode(new GetRSAKeyReq()), Key);

        // Byte 8 is the tag of field 1 as a varint and 0 is its value, so the field is written
        // even though it holds zero.
        Assert.Equal(new byte[] { 8, 0 }, _server.Requests[0].Record);
        var resp = ProtoBytes.Decode<GetRSAKeyResp>(result.Reply);
        var key = DataKeyCipher.RecoverDataKey(resp.privateKey, resp.decryptKey);
        Assert.Equal(DataKey, key);
        // Builds a file in the stored form, XXTEA ciphertext as base64 text, so that DecodeFile
        // has to undo both layers with the recovered key.
        var file = Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt("print('hi')"u8, DataKey)));
        Assert.Equal("print('hi')", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(file, key)));
    }

    [Fact]
    public async Task HandshakeBodyOpensUnderThePassPhraseKeyAndItsHandlerChoosesTheReplyKey()
    {
        var sessionKey = Convert.FromHexString("0102030405060708090a0b0c0d0e0f10");
        // The request is read under the passphrase key, but the handler takes the new session key
        // from the inner record, registers it for the new session id and sets ReplyKey, so the
        // answer is enciphered under that key instead of the request's.
        _server.Handle(GameMessageFormat.HandshakeCommand, request =>
        {
            var connect = request.Parse<ConnectReq>();
            var inner = ProtoBytes.Decode<ConnnectReqEncode>(connect.encodeBytes);
            _server.SetSessionKey("s-new", inner.randomBytes!);
            return ServerReply.Ok(new ConnectResp { sessionId = "s-new", randomBytes = connect.randomBytes }) with { ReplyKey = inner.randomBytes };
        });
        // The inner record is sent in clear here: certificate handling belongs to the handshake itself.
        var connect = new ConnectReq
        {
            uniqueIdentifier = "nullDeviceUniqueIdentifier", randomBytes = new byte[16],
            encodeBytes = ProtoBytes.Encode(new ConnnectReqEncode { certificate = new byte[16], randomBytes = sessionKey }),
        };
        // Has to be derived from the same passphrase that InitializeAsync gives the server, or the
        // server could not open the body.
        var handshakeKey = GameMessageFormat.HandshakeKey("pass8chr");

        // SendAsync does not fit here because it parses the reply under the request's key, and in
        // this exchange the two differ.
        var (_, body) = await _client.PostAsync(WireClient.Headers(GameMessageFormat.NoSession, GameMessageFormat.HandshakeCommand),
            GameMessageFormat.BuildBody(ProtoBytes.Encode(connect), handshakeKey));
        var result = ReplyEnvelope.Parse(body, sessionKey);

        Assert.Equal(0, result.Code);
        Assert.Equal("s-new", ProtoBytes.Decode<ConnectResp>(result.Reply).sessionId);
        Assert.Equal(sessionKey, _server.SessionKey("s-new"));
    }
}

public class StandInServerOptionsTests
{
    [Fact]
    public void SettingsComeFromTheJsonFile()
    {
        // The random name keeps parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "standin-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The text contains a comment and a trailing comma, which strict JSON forbids, so Load
            // has to accept both. It leaves out the host, which must then fall back to 127.0.0.1.
            File.WriteAllText(path, """
                {
                  // settings shared with the client
                  "port": 0, "passPhrase": "p1234567", "certificateSalt": "s123456",
                  "dataKey": "ZGR5HGuwgQYivWWrNIjkJj==", "rsaPrivateKey": "<RSAKeyValue/>", "badSessionCode": 1901,
                }
                """);
            var options = StandInServerOptions.Load(path);
            // The dataKey setting is base64 text, and its 24 characters with two padding signs
            // become the 16 bytes compared here.
            Assert.Equal(("127.0.0.1", "p1234567", "s123456", "datakeydatakey12", "<RSAKeyValue/>", 1901),
                (options.Host, options.PassPhrase, options.CertificateSalt, Encoding.ASCII.GetString(options.DataKey!), options.RsaPrivateKey, options.BadSessionCode));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
