using System.Globalization;
using Client.Library.Net;
using Client.Library.Proto;
using Engine;

namespace Client.Library;

/// <summary>The last request sent with retry on, for <see cref="HttpAdapter.Retry"/>.</summary>
public sealed class LastRec
{
    public string url = "";
    public byte[] req = [];
    public OnRequestDone? onResponse;
    public bool showloading;
    public bool needRetry;
    /// <summary>The guide marker as it was at the first send.</summary>
    public bool guiding;
    public int guideId;
}

/// <summary>
/// A game-server request channel: one command at a time behind a busy gate, with the time-out,
/// the busy indicator, the player's warnings, the re-send of a failed request and the server's
/// actions. Everything runs as frame-stepped tasks on the main thread.
/// </summary>
public class HttpAdapter : Behaviour
{
    public const string noCookie = GameMessageFormat.NoSession;
    public const string connectServer = GameMessageFormat.HandshakeCommand;
    public const string checkRSAKeyUrl = GameMessageFormat.DataKeyCommand;

    private const string CheckResourceCommand = "checkresource";
    private const string CloseUnionHintKey = "1102";

    /// <summary>The session id, sent as "Session".</summary>
    public string cookie = noCookie;
    /// <summary>The session key: body and reply key of every command but the handshake.</summary>
    public byte[]? symKey;
    public byte[]? symIV;
    public string udid = "";
    public int TIME_OUT_SEC = 5;
    /// <summary>The time-out of "CheckResource" and the upper bound of every request.</summary>
    public int CHECKRESOURCE_TIMEOUT = 30;
    public string serverURL = "";
    public string zoneTag = "";
    public string? channel;
    public string? platform;
    public string? idfa;
    public string? imei;
    public string? androidid;
    public string? os;
    public string? device;
    public string? language;
    public string version = "";
    public bool guiding;
    public int guideId;
    public LanHintItem? hintItem;
    public LastRec? lastRec;
    /// <summary>The "Timestamp" of the latest first send; re-sends repeat it.</summary>
    public string timeStamp = "";
    public ServerConnnectResp? connectResp;
    public bool isInRequest;

    /// <summary>A session exists; every command but the handshake is refused without one.</summary>
    public bool IsServerConnected { get; set; }

    /// <summary>The background channel: no busy indicator and no network warnings.</summary>
    public bool IsBackThread { get; set; }

    /// <summary>Called by <see cref="Retry"/> in place of re-sending a remembered handshake.</summary>
    public Action<ServerConnnectResp?>? ConnectServer;

    // How many exchange endings are on the call stack: a re-send started from a nested one waits a frame.
    private int finishing;

    /// <summary>Sends <paramref name="request"/> once the channel is free; <paramref name="onResponse"/> gets the reply bytes.</summary>
    public void Request(string url, byte[] request, OnServerResponse? onResponse, bool showLoading = true, bool retry = true) =>
        StartTask(DoHttpRequest(url, request, onResponse, showLoading, retry));

    /// <summary>Sends a record and hands its parsed reply to <paramref name="onResponse"/>.</summary>
    public void HttpRequest<TReq, TResp>(string url, TReq req, Action<TResp>? onResponse, bool showLoading, bool retry) =>
        Request(url, ProtoBytes.Encode(req), bytes =>
        {
            if (onResponse == null) return;
            onResponse(ProtoBytes.Decode<TResp>(bytes));
        }, showLoading, retry);

    /// <summary>The gate: waits for the channel to be free, marks it busy, sends.</summary>
    public IEnumerator<object?> DoHttpRequest(string url, byte[] request, OnServerResponse? onResponse, bool showLoading = true, bool retry = true)
    {
        while (isInRequest) yield return null;
        isInRequest = true;
        // Once only: a completion run again (by the error path after a throwing callback, or by a
        // late re-send) must not open the gate under a request admitted meanwhile.
        var ended = false;
        DoRequestServer(url, request, (_, reply) =>
        {
            if (ended) return;
            ended = true;
            isInRequest = false;
            if (reply != null) onResponse?.Invoke(reply);
        }, showLoading, retry, isRetrying: false);
    }

    /// <summary>Remembers a request sent with retry on, checks the session and starts the exchange.</summary>
    public void DoRequestServer(string url, byte[] request, OnRequestDone completion, bool showLoading = true, bool retry = true, bool isRetrying = false)
    {
        if (retry)
        {
            lastRec = new LastRec
            {
                url = url, req = request, onResponse = completion, showloading = showLoading, needRetry = true, guiding = guiding, guideId = guideId,
            };
        }
        if (url != connectServer && !IsServerConnected)
        {
            Log.Error("server not connected");
            isInRequest = false;
            return;
        }
        StartTask(DoRequest(url, request, true, symKey, null, true, symKey, null, completion, null, showLoading, retry, isRetrying));
    }

    /// <summary>
    /// One exchange: post, wait with the time-out, classify the reply, act on its code and deliver.
    /// <paramref name="er"/> off sends the body in clear; the nonces and the progress callback are not used.
    /// </summary>
    public IEnumerator<object?> DoRequest(string url, byte[] request, bool er, byte[]? erkey, byte[]? eriv, bool dr, byte[]? drkey, byte[]? driv,
        OnRequestDone completion, progressDelegate? progress, bool showLoading = true, bool retry = true, bool isRetrying = false)
    {
        AbstractWWWAdapter? www = null;
        try
        {
            try
            {
                www = Post(url, request, er, erkey, showLoading, isRetrying);
            }
            catch (Exception e)
            {
                ErrorPath(e, completion, showLoading);
                yield break;
            }

            var started = FrameLoop.Clock.Now;
            var timedOut = false;
            while (true)
            {
                bool done;
                try
                {
                    // No web request at all ends the wait at once; it reads as a network error.
                    done = www == null || www.isDone;
                }
                catch (Exception e)
                {
                    ErrorPath(e, completion, showLoading);
                    yield break;
                }
                if (done) break;
                var elapsed = FrameLoop.Clock.Now - started;
                if ((elapsed > TIME_OUT_SEC && !string.Equals(url, CheckResourceCommand, StringComparison.OrdinalIgnoreCase))
                    || elapsed > CHECKRESOURCE_TIMEOUT)
                {
                    timedOut = true;
                    www?.Dispose();
                    break;
                }
                yield return null;
            }

            finishing++;
            try
            {
                if (!dr) throw new NotSupportedException("reply payloads are always enciphered");
                Finish(url, timedOut, www, drkey, completion, showLoading, retry);
            }
            catch (Exception e)
            {
                ErrorPath(e, completion, showLoading);
            }
            finally
            {
                finishing--;
            }
        }
        finally
        {
            www?.Dispose();
        }
    }

    private AbstractWWWAdapter? Post(string url, byte[] request, bool er, byte[]? key, bool showLoading, bool isRetrying)
    {
        if (showLoading && !IsBackThread) SysDelegate.showLoading?.Invoke();
        if (!isRetrying) timeStamp = GameMessageFormat.TimestampText(Time.realtimeSinceStartup);
        var data = AppData.instance;
        var headers = GameMessageFormat.BuildHeaders(new RequestHeaderValues(
            Session: cookie, Command: url, Retry: isRetrying, Timestamp: timeStamp, Language: language ?? "",
            ResVersion: data.Version, SysTblVersion: data.SysTblVersion, Version: version, Guiding: guiding, GuideId: guideId,
            GoogleParam: HttpHooks.GoogleParam?.Invoke()));
        // The marker goes out with this request only; a re-send restores it from its record.
        guiding = false;
        guideId = 0;

        byte[] body;
        if (er) body = GameMessageFormat.BuildBody(request, key ?? throw new InvalidOperationException("no session key"));
        else body = request.Length == 0 ? GameMessageFormat.EmptyBody.ToArray() : [0, .. request];

        var post = SysDelegate.wwwPost ?? throw new InvalidOperationException("no web request hook is installed");
        return post(serverURL, body, new Dictionary<string, string>(headers));
    }

    // Classifies the reply, acts on its code, delivers and hides the busy indicator.
    private void Finish(string url, bool timedOut, AbstractWWWAdapter? www, byte[]? key, OnRequestDone completion, bool showLoading, bool retry)
    {
        ReplyResult result;
        if (timedOut) result = ReplyEnvelope.TimedOut();
        else if (www == null) result = ReplyEnvelope.TransportError(WWWAdapter.NetworkErrorText);
        else if (www.error is { } error) result = ReplyEnvelope.TransportError(error);
        else
        {
            result = ReplyEnvelope.Parse(www.bytes, key);
            if (result.Fault != null) throw new InvalidDataException(result.Fault);
            result.ApplyTo(ServerData.Instance);
        }

        var code = result.Code;
        if (url == connectServer || url == checkRSAKeyUrl)
        {
            if (code >= 1) completion(true, []);
            else completion(false, result.Reply);
            HideLoading(showLoading);
            return;
        }

        if (code < 1)
        {
            completion(false, result.Reply);
            HideLoading(showLoading);
            return;
        }

        if (OnFailure(code, result, showLoading, retry)) completion(true, null);
    }

    // Acts on a failed code; true when the failure is delivered to the caller.
    private bool OnFailure(int code, ReplyResult result, bool showLoading, bool retry)
    {
        var warn = SysDelegate.showWarning;
        if (code < 900)
        {
            if (IsBackThread)
            {
                if (!retry) return true;
                Retry();
                return false;
            }
            HideLoading(showLoading);
            if (warn != null)
            {
                if (retry) warn(Hint(h => h.netError), Hint(h => h.netErrorDesp), Hint(h => h.retry), Retry);
                else warn(Hint(h => h.netError), Hint(h => h.netErrorDesp), Hint(h => h.sure), null);
                return !retry;
            }
            Log.Info(CodeText(code));
            if (!retry) return true;
            Retry();
            return false;
        }

        HideLoading(showLoading);
        var action = ServerAction(result.Action);
        if (warn == null || result.Action is ExceptionDesp.Action_WrongUnionAuthority or ExceptionDesp.Action_CloseUnionModule)
        {
            action?.Invoke();
            return true;
        }
        var text = string.IsNullOrEmpty(result.ErrorText) ? CodeText(code) : result.ErrorText;
        warn(Hint(h => h.netError), text, Hint(h => h.sure), action);
        return true;
    }

    /// <summary>What a server action does; null for none.</summary>
    private static ActionDelegate? ServerAction(int action) => action switch
    {
        ExceptionDesp.Action_Logout => () => MsgCenter.Broadcast(SysMsgDef.Notify_SessionExpired),
        ExceptionDesp.Action_Quit => Application.Quit,
        ExceptionDesp.Action_ReturnHome => () => MsgCenter.Broadcast(SysMsgDef.Notify_ReturnHome),
        ExceptionDesp.Action_WrongUnionAuthority => () => MsgCenter.Broadcast(SysMsgDef.Notify_WrongUnionAuthority),
        ExceptionDesp.Action_CloseUnionModule => () =>
        {
            var hint = HttpHooks.LocalizedText(CloseUnionHintKey);
            if (HttpHooks.ShowHint is { } show) show(hint, 0);
            else Log.Info(hint);
            MsgCenter.Broadcast(SysMsgDef.Notify_ReturnHome);
        },
        ExceptionDesp.Action_Relaunch => () => MsgCenter.Broadcast(SysMsgDef.Notify_ReLaunch),
        _ => null,
    };

    /// <summary>Re-sends the remembered request with "Retry" "True" and its first "Timestamp", past the gate.</summary>
    public void Retry()
    {
        var rec = lastRec;
        if (rec == null) return;
        if (rec.url == connectServer)
        {
            ConnectServer?.Invoke(connectResp);
            return;
        }
        if (finishing > 1)
        {
            // The failure came in the very step its re-send was posted: go on next frame, not deeper.
            StartTask(RetryNextFrame(rec));
            return;
        }
        Resend(rec);
    }

    private IEnumerator<object?> RetryNextFrame(LastRec rec)
    {
        yield return null;
        Resend(rec);
    }

    private void Resend(LastRec rec)
    {
        guiding = rec.guiding;
        guideId = rec.guideId;
        DoRequestServer(rec.url, rec.req, rec.onResponse ?? ((_, _) => { }), rec.showloading, true, isRetrying: true);
    }

    // Any fault inside an exchange: logged, the busy indicator hidden, a plain warning, a failure delivered.
    private void ErrorPath(Exception e, OnRequestDone completion, bool showLoading)
    {
        LogFault(e);
        try
        {
            HideLoading(showLoading);
            SysDelegate.showWarning?.Invoke(Hint(h => h.netError), Hint(h => h.netErrorDesp), Hint(h => h.sure), () => { });
        }
        catch (Exception inner)
        {
            LogFault(inner);
        }
        try
        {
            completion(true, null);
        }
        catch (Exception inner)
        {
            // The gate is already free: its completion clears the flag before anything can throw.
            LogFault(inner);
        }
    }

    private static void LogFault(Exception e) => Log.Error(e.Message + " | " + e.StackTrace);

    private void HideLoading(bool showLoading)
    {
        if (showLoading && !IsBackThread) SysDelegate.hideLoading?.Invoke();
    }

    private string Hint(Func<LanHintItem, string?> text) => hintItem is { } item ? text(item) ?? "" : "";

    /// <summary>A code's decimal text, localized.</summary>
    private static string CodeText(int code) => HttpHooks.LocalizedText(code.ToString(CultureInfo.InvariantCulture));

    /// <summary>The code of a transport error text: its first run of digits, else 800.</summary>
    public static int ParseError(string? text) => ReplyEnvelope.ParseErrorCode(text);

    /// <summary>The MD5 digest of <paramref name="bytes"/> as 32 lower-case hexadecimal characters.</summary>
    public static string GetMD5(byte[] bytes) => GameMessageFormat.DigestText(GameMessageFormat.Digest(bytes));

    public static string GetMD5Str(byte[] digest) => GameMessageFormat.DigestText(digest);

    protected override void OnDisable()
    {
        // A disabled channel's tasks stop; its gate must not stay shut.
        isInRequest = false;
    }

    /// <summary>Server-pushed values, versions and server time go to the app data and the clock.</summary>
    private sealed class ServerData : IServerDataSink
    {
        public static readonly ServerData Instance = new();

        public void UpdateValue(string? key, byte[]? data, int opType, long version) => AppData.instance.updateValue(key ?? "", data, opType, version);
        public void SetDataVersion(long version) => AppData.instance.Version = version;
        public void SetTableVersion(long version) => AppData.instance.SysTblVersion = version;
        public void SetServerTime(long milliseconds) => TimeManager.instance.ServerTime = milliseconds;
    }
}
