using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Client.Library;
using Client.Library.Net;
using Client.Library.Proto;

namespace GameServer;

/// <summary>
/// A stand-in for the game server over real HTTP: opens each request with the key of its session
/// (the handshake command with the pass-phrase key), records it, and answers per command with
/// scripted replies or handlers. Keys are never logged.
/// </summary>
public sealed class StandInServer : IAsyncDisposable
{
    private readonly StandInServerOptions _options;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _sessions = new();
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, ServerReply>> _handlers = new();
    private readonly Dictionary<string, Queue<ServerReply>> _scripted = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly List<TaskCompletionSource<RecordedRequest>> _waiters = [];
    private readonly ConcurrentDictionary<TcpClient, Task> _connections = new();
    private readonly Lazy<RSA> _rsa;
    private Task _acceptLoop = Task.CompletedTask;
    private readonly FileRoutes _files = new();

    private StandInServer(StandInServerOptions options)
    {
        _options = options;
        Shop = options.ShopTable is null ? ShopPrices.None : ShopPrices.Load(options.ShopTable);
        Accounts = new Accounts(Guide, options.SaveFile);
        _listener = new TcpListener(IPAddress.Parse(options.Host), options.Port);
        _rsa = new Lazy<RSA>(() =>
        {
            var rsa = RSA.Create(2048);
            if (!string.IsNullOrEmpty(options.RsaPrivateKey)) rsa.FromXmlString(options.RsaPrivateKey);
            return rsa;
        });
        if (options.DataKey is { Length: > 0 }) Handle(GameMessageFormat.DataKeyCommand, _ => DataKeyReply());
        if (!string.IsNullOrEmpty(options.PassPhrase) && !string.IsNullOrEmpty(options.CertificateSalt))
            Handle(GameMessageFormat.HandshakeCommand, HandshakeReply);
        Handle(OnlineCommand, OnlineReply);
        Handle(CheckDataCommand, CheckDataReply);
        Handle(CheckResourceCommand, CheckResourceReply);
        Handle(CheckGuideCommand, r => ServerReply.Ok(Guide.Check(Account(r))));
        Handle(GuideFinishedCommand, r =>
        {
            var account = Account(r);
            Guide.Report(account, r.Parse<Client.Library.Guide.GuideFinishedReq>());
            Accounts.GuideChanged(account);
            return ServerReply.Ok(new Client.Library.Guide.GuideFinishedResp());
        });
        Handle(LoginCommand, LoginReply);
        Handle(BuyCommand, r => ServerReply.Ok(Accounts.Buy(LoggedIn(r.SessionId), r.Parse<BuyReq>(), Shop)));
    }

    public const string LoginCommand = "login";
    public const string BuyCommand = "buy";

    /// <summary>The sample game's accounts and their money.</summary>
    public Accounts Accounts { get; }

    /// <summary>The prices "buy" charges.</summary>
    public ShopPrices Shop { get; set; }

    private readonly ConcurrentDictionary<string, string> _logins = new();

    private string? LoggedIn(string session) => _logins.TryGetValue(session, out var account) ? account : null;

    private ServerReply LoginReply(RecordedRequest request)
    {
        var asked = request.Parse<LoginReq>();
        var reply = Accounts.Login(asked.account);
        if (reply.result == 0) _logins[request.SessionId] = asked.account;
        return ServerReply.Ok(reply);
    }

    public const string CheckGuideCommand = "checkGuide";
    public const string GuideFinishedCommand = "guideFinished";

    /// <summary>The tutorial progress kept per account.</summary>
    public GuideProgress Guide { get; } = new();

    /// <summary>
    /// The account of a request: the account its session logged in as; for a session that never
    /// logged in, the device of its handshake, else the session id itself.
    /// </summary>
    public string Account(RecordedRequest request)
    {
        var session = request.SessionId;
        if (LoggedIn(session) is { } account) return account;
        lock (_handshakes)
        {
            var shake = _handshakes.FindLast(h => h.SessionId == session);
            return shake?.DeviceId ?? session;
        }
    }

    public const string CheckResourceCommand = "CheckResource";

    /// <summary>The update "CheckResource" offers to a client not yet on its version; null offers none.</summary>
    public UpdateOffer? Update { get; set; }

    private ServerReply CheckResourceReply(RecordedRequest request)
    {
        var asked = request.Parse<CheckResourceReq>();
        var offer = Update;
        if (offer == null || asked.version == offer.Version) return ServerReply.Ok(new CheckResourceResp());
        var reply = new CheckResourceResp
        {
            status = offer.Status, version = offer.Version, storeUrl = offer.StoreUrl, noHintSize = offer.NoHintSize,
            bundleUrl = offer.BundleUrl ?? FilesUrl.ToString(),
        };
        reply.updateFiles.AddRange(offer.Archives.Select(a => new UrlInfo { url = FilesUrl + a.Name, size = a.Size }));
        reply.backUpdateFiles.AddRange(offer.BackArchives.Select(a => new UrlInfo { url = FilesUrl + a.Name, size = a.Size }));
        reply.updateSavedFiles.AddRange(offer.SavedFiles);
        reply.backUpdateSavedFiles.AddRange(offer.BackSavedFiles);
        return ServerReply.Ok(reply) with { Delay = offer.Delay, Fault = offer.Fault };
    }

    public const string OnlineCommand = "recordOnline";
    public const string CheckDataCommand = "CheckData";

    private readonly List<HandshakeRecord> _handshakes = [];
    private readonly List<int> _onlineReports = [];
    private readonly ConcurrentDictionary<string, DataItem> _values = new();
    private int _emptyDataKeyAnswers;
    private int _sessionCount;

    /// <summary>How the handshake is answered.</summary>
    public HandshakeMode Handshake { get; set; }

    /// <summary>Every handshake whose certificate checked out, in arrival order.</summary>
    public IReadOnlyList<HandshakeRecord> Handshakes
    {
        get { lock (_handshakes) return _handshakes.ToArray(); }
    }

    /// <summary>The types (1 online, 2 offline) of every "recordOnline" received.</summary>
    public IReadOnlyList<int> OnlineReports
    {
        get { lock (_onlineReports) return _onlineReports.ToArray(); }
    }

    /// <summary>The next <paramref name="count"/> data-key fetches are answered with an empty reply.</summary>
    public void AnswerDataKeyEmpty(int count) => Interlocked.Exchange(ref _emptyDataKeyAnswers, count);

    /// <summary>The value "CheckData" hands out for a class name.</summary>
    public void SetValue(string clsName, byte[] data, long version, int opType = 0) =>
        _values[clsName] = new DataItem { key = clsName, data = data, version = version, opType = opType };

    // Recovers the session key under the certificate, keeps the session and answers under its key.
    private ServerReply HandshakeReply(RecordedRequest request)
    {
        var connect = request.Parse<ConnectReq>();
        var deviceId = connect.uniqueIdentifier ?? "";
        var nonce = connect.randomBytes ?? [];
        var certificate = GameMessageFormat.Certificate(deviceId, _options.CertificateSalt!, nonce);
        if (!Client.Library.Crypto.Xxtea.TryDecrypt(connect.encodeBytes ?? [], certificate, out var plain))
            return ServerReply.Fail(_options.BadCertificateCode, ExceptionDesp.Action_ShowError, "bad certificate");
        var inner = ProtoBytes.Decode<ConnnectReqEncode>(plain);
        if (inner.certificate is not { } sent || !sent.AsSpan().SequenceEqual(certificate) || inner.randomBytes is not { Length: 16 } sessionKey)
            return ServerReply.Fail(_options.BadCertificateCode, ExceptionDesp.Action_ShowError, "bad certificate");

        var sessionId = "session-" + Interlocked.Increment(ref _sessionCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetSessionKey(sessionId, sessionKey);
        lock (_handshakes) _handshakes.Add(new HandshakeRecord(deviceId, nonce, sessionId, sessionKey, connect));
        if (Handshake == HandshakeMode.NoAnswer) return ServerReply.Broken(ReplyFault.DropConnection);
        if (Handshake == HandshakeMode.BadRecord) return ServerReply.Ok([0x0F, 0xFF]) with { ReplyKey = sessionKey };
        var echo = nonce.ToArray();
        if (Handshake == HandshakeMode.WrongNonce && echo.Length > 0) echo[0] ^= 0xFF;
        return ServerReply.Ok(new ConnectResp { sessionId = sessionId, randomBytes = echo }) with { ReplyKey = sessionKey };
    }

    private ServerReply OnlineReply(RecordedRequest request)
    {
        var report = request.Parse<OnlineReport>();
        lock (_onlineReports) _onlineReports.Add(report.type);
        return ServerReply.Ok(new OnlineResult());
    }

    private ServerReply CheckDataReply(RecordedRequest request)
    {
        var reply = new CheckValueResp();
        foreach (var name in request.Parse<CheckValueReq>().clsNames)
            if (_values.TryGetValue(name, out var item)) reply.datas.Add(item);
        return ServerReply.Ok(reply);
    }

    /// <summary>Starts listening; the port is picked when the options give 0.</summary>
    public static StandInServer Start(StandInServerOptions options)
    {
        var server = new StandInServer(options);
        server._listener.Start();
        server._acceptLoop = server.AcceptLoopAsync();
        return server;
    }

    public StandInServerOptions Options => _options;
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The address a client posts to.</summary>
    public Uri Url => new($"http://{_options.Host}:{Port}/game");

    /// <summary>Body key of the handshake command, or null without a pass phrase.</summary>
    public byte[]? HandshakeKey =>
        string.IsNullOrEmpty(_options.PassPhrase) ? null : GameMessageFormat.HandshakeKey(_options.PassPhrase);

    public void SetSessionKey(string sessionId, byte[] key) => _sessions[sessionId] = key.ToArray();
    public bool RemoveSession(string sessionId) => _sessions.TryRemove(sessionId, out _);
    public byte[]? SessionKey(string sessionId) => _sessions.TryGetValue(sessionId, out var key) ? key : null;

    /// <summary>Answers every later request for <paramref name="command"/> through <paramref name="handler"/>.</summary>
    public void Handle(string command, Func<RecordedRequest, ServerReply> handler) => _handlers[command] = handler;

    /// <summary>Queues one-shot replies for <paramref name="command"/>; they come before its handler, in order.</summary>
    public void Enqueue(string command, params ServerReply[] replies)
    {
        lock (_scripted)
        {
            if (!_scripted.TryGetValue(command, out var queue)) _scripted[command] = queue = new Queue<ServerReply>();
            foreach (var reply in replies) queue.Enqueue(reply);
        }
    }

    /// <summary>The base URL of the files served by GET (bundles, archives); ends in "/".</summary>
    public Uri FilesUrl => new($"http://{_options.Host}:{Port}{FileRoutes.Prefix}");

    /// <summary>Serves the files of a folder under <see cref="FilesUrl"/>; paths that leave the folder get 404.</summary>
    public void ServeFiles(string folder) => _files.ServeFolder(folder);

    /// <summary>Serves one file from memory under <see cref="FilesUrl"/> (before the folder's).</summary>
    public void SetFile(string relativePath, byte[] data) => _files.Set(relativePath, data);

    /// <summary>The next <paramref name="times"/> GETs of the file get <paramref name="status"/> and no body.</summary>
    public void FailFile(string relativePath, int times, int status = 500) => _files.Fault(relativePath, times, drop: false, status);

    /// <summary>The next <paramref name="times"/> GETs of the file have their connection closed unanswered.</summary>
    public void DropFile(string relativePath, int times) => _files.Fault(relativePath, times, drop: true, status: 0);

    /// <summary>Every later GET of the file sends its body in pieces of <paramref name="pieceSize"/> bytes, <paramref name="pieceDelay"/> apart.</summary>
    public void SlowFile(string relativePath, int pieceSize, TimeSpan pieceDelay) => _files.Slow(relativePath, pieceSize, pieceDelay);

    /// <summary>Every request received so far (commands and file GETs), in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Completes when the request with this arrival index (from 0) has been recorded.</summary>
    public Task<RecordedRequest> WaitForRequestAsync(int index)
    {
        lock (_requests)
        {
            while (_waiters.Count <= index) _waiters.Add(new(TaskCreationOptions.RunContinuationsAsynchronously));
            if (index < _requests.Count) _waiters[index].TrySetResult(_requests[index]);
            return _waiters[index].Task;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            client.NoDelay = true;
            foreach (var (done, task) in _connections)
                if (task.IsCompleted) _connections.TryRemove(done, out _);
            _connections[client] = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        await Task.Yield();
        using var _ = client;
        try
        {
            var wire = new HttpWire(client.GetStream());
            while (!_stop.IsCancellationRequested)
            {
                WireRequest? request;
                try
                {
                    request = await wire.ReadRequestAsync(_stop.Token);
                }
                catch (WireException e)
                {
                    await wire.WriteResponseAsync(e.Status, [], close: true, _stop.Token);
                    return;
                }
                if (request is null) return;
                var response = await AnswerAsync(request);
                if (response.Drop)
                {
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                await wire.WriteResponseAsync(response, request.WantsClose, _stop.Token);
                if (request.WantsClose) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server is stopping.
        }
    }

    private async Task<WireResponse> AnswerAsync(WireRequest wire)
    {
        if (FileRoutes.Matches(wire))
        {
            Record(new RecordedRequest { Method = wire.Method, Path = wire.Target, Headers = wire.Headers, Body = wire.Body });
            return _files.Answer(wire);
        }
        var key = RequestKey(wire);
        byte[]? record = null;
        if (wire.Body.AsSpan().SequenceEqual(GameMessageFormat.EmptyBody)) record = [];
        else if (key is not null && GameMessageFormat.TryOpenBody(wire.Body, key, out var plain)) record = plain;
        var request = new RecordedRequest { Method = wire.Method, Path = wire.Target, Headers = wire.Headers, Body = wire.Body, Record = record };
        Record(request);

        var reply = Pick(request, opened: key is not null && record is not null);
        if (reply.Hold is { } hold) await hold.WaitAsync(_stop.Token);
        if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
        if (reply.Fault == ReplyFault.DropConnection) return WireResponse.Dropped;
        try
        {
            return new WireResponse(reply.HttpStatus, reply.ToBody(reply.ReplyKey ?? SessionKey(request.SessionId)));
        }
        catch (InvalidOperationException)
        {
            Engine.Log.Error("stand-in server: no session key to answer \"" + request.Command + "\"");
            return new WireResponse(500, []);
        }
    }

    private byte[]? RequestKey(WireRequest wire) =>
        wire.Header(GameMessageFormat.UrlHeader) == GameMessageFormat.HandshakeCommand
            ? HandshakeKey
            : SessionKey(wire.Header(GameMessageFormat.SessionHeader) ?? GameMessageFormat.NoSession);

    private void Record(RecordedRequest request)
    {
        lock (_requests)
        {
            _requests.Add(request);
            var index = _requests.Count - 1;
            if (index < _waiters.Count) _waiters[index].TrySetResult(request);
        }
    }

    private ServerReply Pick(RecordedRequest request, bool opened)
    {
        lock (_scripted)
        {
            if (_scripted.TryGetValue(request.Command, out var queue) && queue.TryDequeue(out var scripted)) return scripted;
        }
        if (!opened)
            return ServerReply.Fail(_options.BadSessionCode, ExceptionDesp.Action_Logout, "session not found");
        if (!_handlers.TryGetValue(request.Command, out var handler))
            return ServerReply.Fail(_options.UnknownCommandCode, ExceptionDesp.Action_ShowError, "unknown command");
        try
        {
            return handler(request);
        }
        catch (Exception e)
        {
            Engine.Log.Error("stand-in server: the handler of \"" + request.Command + "\" failed: " + e.GetType().Name);
            return new ServerReply { HttpStatus = 500, Fault = ReplyFault.EmptyBody };
        }
    }

    private ServerReply DataKeyReply()
    {
        if (Interlocked.Decrement(ref _emptyDataKeyAnswers) >= 0) return ServerReply.Ok();
        Interlocked.Exchange(ref _emptyDataKeyAnswers, 0);
        var rsa = _rsa.Value;
        return ServerReply.Ok(new GetRSAKeyResp
        {
            privateKey = rsa.ToXmlString(includePrivateParameters: true),
            decryptKey = Convert.ToBase64String(rsa.Encrypt(_options.DataKey!, RSAEncryptionPadding.Pkcs1)),
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { await _acceptLoop; } catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
        foreach (var (client, _) in _connections) client.Dispose();
        await Task.WhenAll(_connections.Values.ToArray());
        lock (_requests)
        {
            foreach (var waiter in _waiters) waiter.TrySetCanceled();
        }
        if (_rsa.IsValueCreated) _rsa.Value.Dispose();
        _stop.Dispose();
    }
}

/// <summary>How the stand-in answers a handshake whose certificate checked out.</summary>
public enum HandshakeMode
{
    /// <summary>Opens the session and echoes the nonce under the new session key.</summary>
    Answer,
    /// <summary>Opens the session but echoes a changed nonce.</summary>
    WrongNonce,
    /// <summary>Opens the session and drops the connection without answering.</summary>
    NoAnswer,
    /// <summary>Opens the session and answers, under its key, bytes that are no reply record.</summary>
    BadRecord,
}

/// <summary>A handshake as the server understood it; the key stays in the test process.</summary>
public sealed record HandshakeRecord(string DeviceId, byte[] Nonce, string SessionId, byte[] SessionKey, ConnectReq Request);

/// <summary>The online report's record as the server reads it: type 1 online, 2 offline.</summary>
[ProtoBuf.ProtoContract]
public sealed class OnlineReport
{
    [ProtoBuf.ProtoMember(1, IsRequired = true)] public int type;
}

[ProtoBuf.ProtoContract]
public sealed class OnlineResult
{
    [ProtoBuf.ProtoMember(1, IsRequired = true)] public int result;
}
