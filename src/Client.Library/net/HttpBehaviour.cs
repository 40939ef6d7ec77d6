using System.Security.Cryptography;
using Client.Library.Binding;
using Client.Library.Crypto;
using Client.Library.Net;
using Client.Library.Proto;
using Engine;

namespace Client.Library;

/// <summary>
/// The one way to the game server: owns the main and the background request channel, mirrors
/// its settings into both, opens the session with the handshake and offers the scripts their
/// request operations.
/// </summary>
/// <remarks>
/// The handshake reads two settings of the configuration asset, shared with the server and never
/// logged: "passPhrase" (its MD5 digest is the handshake body key) and "certificateSalt" (mixed
/// into the certificate). Without them no handshake is sent and it reports failure.
/// </remarks>
[LuaType]
public sealed class HttpBehaviour : SingletonBehaviour<HttpBehaviour>
{
    public const string noCookie = HttpAdapter.noCookie;
    public const string connectServer = HttpAdapter.connectServer;
    public const string checkRSAKeyUrl = HttpAdapter.checkRSAKeyUrl;

    /// <summary>Configuration key of the handshake pass phrase.</summary>
    public const string PassPhraseKey = "passPhrase";
    /// <summary>Configuration key of the certificate salt.</summary>
    public const string CertificateSaltKey = "certificateSalt";
    public const string NoDeviceId = "nullDeviceUniqueIdentifier";

    private const int KeyLength = 16;

    public HttpAdapter http = null!;
    public HttpAdapter infoHttp = null!;

    private string cookieVal = noCookie;
    private byte[]? symKeyVal;
    private byte[]? symIVVal;
    private string udidVal = "";
    private int TIME_OUT_SECVal = 10;
    private int CHECKRESOURCE_TIMEOUTVal = 60;
    private string serverURLVal = "";
    private string zoneTagVal = "";
    private string? channelVal, platformVal, idfaVal, imeiVal, androididVal, osVal, deviceVal, languageVal;
    private string versionVal = "";
    private ServerConnnectResp? connectRespVal;
    private bool isServerConnectedVal;

    protected override void AfterAwake()
    {
        http = gameObject.AddComponent<HttpAdapter>();
        http.IsBackThread = false;
        infoHttp = gameObject.AddComponent<HttpAdapter>();
        infoHttp.IsBackThread = true;
        MsgCenter.Subscribe(SysMsgDef.Notify_LanguageChanged, OnLanguageChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MsgCenter.Unsubscribe(SysMsgDef.Notify_LanguageChanged, OnLanguageChanged);
    }

    // Only the main channel follows the new language; the front and the background channel keep theirs.
    private void OnLanguageChanged(object? _)
    {
        if (HttpHooks.CurrentLanguage?.Invoke() is { } language) http.language = language;
    }

    private void Both(Action<HttpAdapter> set)
    {
        set(http);
        set(infoHttp);
    }

    // ---- settings: the front's own value, mirrored into both channels on every set ----

    /// <summary>The session id.</summary>
    public string cookie
    {
        get => cookieVal;
        set { cookieVal = value; Both(c => c.cookie = value); }
    }

    /// <summary>The session key.</summary>
    public byte[]? symKey
    {
        get => symKeyVal;
        set { symKeyVal = value; Both(c => c.symKey = value); }
    }

    /// <summary>The handshake nonce.</summary>
    public byte[]? symIV
    {
        get => symIVVal;
        set { symIVVal = value; Both(c => c.symIV = value); }
    }

    [LuaCallable]
    public string udid
    {
        get => udidVal;
        set { udidVal = value; Both(c => c.udid = value); }
    }

    [LuaCallable]
    public int TIME_OUT_SEC
    {
        get => TIME_OUT_SECVal;
        set { TIME_OUT_SECVal = value; Both(c => c.TIME_OUT_SEC = value); }
    }

    [LuaCallable]
    public string serverURL
    {
        get => serverURLVal;
        set { serverURLVal = value; Both(c => c.serverURL = value); }
    }

    [LuaCallable]
    public string zoneTag
    {
        get => zoneTagVal;
        set { zoneTagVal = value; Both(c => c.zoneTag = value); }
    }

    [LuaCallable]
    public int CHECKRESOURCE_TIMEOUT
    {
        get => CHECKRESOURCE_TIMEOUTVal;
        set { CHECKRESOURCE_TIMEOUTVal = value; Both(c => c.CHECKRESOURCE_TIMEOUT = value); }
    }

    [LuaCallable]
    public string? channel
    {
        get => channelVal;
        set { channelVal = value; Both(c => c.channel = value); }
    }

    [LuaCallable]
    public string? platform
    {
        get => platformVal;
        set { platformVal = value; Both(c => c.platform = value); }
    }

    [LuaCallable]
    public string? idfa
    {
        get => idfaVal;
        set { idfaVal = value; Both(c => c.idfa = value); }
    }

    [LuaCallable]
    public string? imei
    {
        get => imeiVal;
        set { imeiVal = value; Both(c => c.imei = value); }
    }

    [LuaCallable]
    public string? androidid
    {
        get => androididVal;
        set { androididVal = value; Both(c => c.androidid = value); }
    }

    [LuaCallable]
    public string? os
    {
        get => osVal;
        set { osVal = value; Both(c => c.os = value); }
    }

    [LuaCallable]
    public string? device
    {
        get => deviceVal;
        set { deviceVal = value; Both(c => c.device = value); }
    }

    [LuaCallable]
    public string? language
    {
        get => languageVal;
        set { languageVal = value; Both(c => c.language = value); }
    }

    [LuaCallable]
    public string version
    {
        get => versionVal;
        set { versionVal = value; Both(c => c.version = value); }
    }

    /// <summary>The latest handshake result callback.</summary>
    public ServerConnnectResp? connectResp
    {
        get => connectRespVal;
        set { connectRespVal = value; Both(c => c.connectResp = value); }
    }

    [LuaCallable]
    public bool IsServerConnected
    {
        get => isServerConnectedVal;
        set { isServerConnectedVal = value; Both(c => c.IsServerConnected = value); }
    }

    /// <summary>The texts of the channels' warnings.</summary>
    [LuaCallable]
    public LanHintItem? HintItem
    {
        set => Both(c => c.hintItem = value);
    }

    /// <summary>The guide marker of the next request on the main channel.</summary>
    [LuaCallable]
    public bool guiding
    {
        set => http.guiding = value;
    }

    [LuaCallable]
    public int guideId
    {
        set => http.guideId = value;
    }

    // ---- operations ----

    /// <summary>Opens a new session; <paramref name="onResponse"/> learns whether it is open.</summary>
    [LuaCallable]
    public void ConnectServer(ServerConnnectResp? onResponse)
    {
        connectResp = onResponse;
        StartTask(DoConnectServer(onResponse));
    }

    private IEnumerator<object?> DoConnectServer(ServerConnnectResp? onResponse)
    {
        IsServerConnected = false;
        var deviceId = string.IsNullOrEmpty(udid) ? NoDeviceId : udid;
        var request = new ConnectReq
        {
            uniqueIdentifier = deviceId, zoneTag = zoneTag, channel = channel, platform = platform, idfa = idfa,
            imei = imei, androidid = androidid, os = os, device = device,
        };
        symKey = RandomNumberGenerator.GetBytes(KeyLength);
        symIV = RandomNumberGenerator.GetBytes(KeyLength);

        var config = ConfigUtil.instance;
        var passPhrase = config.loadStrValue(PassPhraseKey);
        var salt = config.loadStrValue(CertificateSaltKey);
        if (passPhrase.Length == 0 || salt.Length == 0)
        {
            Log.Error("handshake settings \"" + PassPhraseKey + "\" and \"" + CertificateSaltKey + "\" are missing from the configuration");
            onResponse?.Invoke(false);
            yield break;
        }

        var certificate = GenCertif(deviceId, symIV, salt);
        var inner = ProtoBytes.Encode(new ConnnectReqEncode { certificate = certificate, randomBytes = symKey });
        request.encodeBytes = Xxtea.Encrypt(inner, certificate);
        request.randomBytes = symIV;

        var delivered = false;
        void OnReply(bool failed, byte[]? reply)
        {
            // The error path completes again after a reply that did not parse; a result goes out once.
            if (delivered) return;
            if (reply is { Length: > 0 })
            {
                var resp = ProtoBytes.Decode<ConnectResp>(reply);
                if (resp.randomBytes != null && symIV != null && resp.randomBytes.AsSpan().SequenceEqual(symIV))
                {
                    cookie = resp.sessionId ?? noCookie;
                    IsServerConnected = true;
                }
                else cookie = noCookie;
            }
            delivered = true;
            onResponse?.Invoke(IsServerConnected);
        }

        var exchange = http.DoRequest(connectServer, ProtoBytes.Encode(request), true, GameMessageFormat.HandshakeKey(passPhrase), null,
            true, symKey, null, OnReply, null, showLoading: false, retry: false, isRetrying: false);
        yield return http.StartTask(exchange);
    }

    /// <summary>The certificate: the MD5 digest of the device id, the salt and the nonce.</summary>
    public static byte[] GenCertif(string deviceId, byte[] nonce, string salt) => GameMessageFormat.Certificate(deviceId, salt, nonce);

    /// <summary>Fetches the data key; <paramref name="onFinished"/> gets the reply record, or null when none came.</summary>
    [LuaCallable]
    public void CheckRASKey(MsgAction? onFinished) =>
        http.Request(checkRSAKeyUrl, ProtoBytes.Encode(new GetRSAKeyReq()), bytes =>
        {
            if (bytes.Length == 0) onFinished?.Invoke(null);
            else onFinished?.Invoke(ProtoBytes.Decode<GetRSAKeyResp>(bytes));
        }, showLoading: false, retry: false);

    /// <summary>Asks for the current values of the named classes and applies them in order.</summary>
    [LuaCallable]
    public void CheckData(string url, string[] clsNames, ActionDelegate? onFinished)
    {
        var request = new CheckValueReq();
        request.clsNames.AddRange(clsNames ?? []);
        http.HttpRequest<CheckValueReq, CheckValueResp>(url, request, resp =>
        {
            var data = AppData.instance;
            foreach (var item in resp.datas) data.updateValue(item.key ?? "", item.data, item.opType, item.version);
            onFinished?.Invoke();
        }, showLoading: true, retry: true);
    }

    [LuaCallable]
    public void Request(string url, byte[] bytes, OnServerResponse? onResponse, bool showLoading = true, bool retry = true) =>
        http.Request(url, bytes ?? [], onResponse, showLoading, retry);

    [LuaCallable]
    public void HttpRequest(string url, LuaHttpParam? request, OnHttpResponse? onResponse, bool showLoading = true, bool retry = true) =>
        ParamRequest(http, url, request, onResponse, showLoading, retry);

    [LuaCallable]
    public void InfoRequest(string url, byte[] bytes, OnServerResponse? onResponse, bool showLoading = true, bool retry = true) =>
        infoHttp.Request(url, bytes ?? [], onResponse, showLoading, retry);

    [LuaCallable]
    public void InfoHttpRequest(string url, LuaHttpParam? request, OnHttpResponse? onResponse, bool showLoading = true, bool retry = true) =>
        ParamRequest(infoHttp, url, request, onResponse, showLoading, retry);

    public void HttpRequest<TReq, TResp>(string url, TReq req, Action<TResp>? onResponse, bool showLoading, bool retry) =>
        http.HttpRequest(url, req, onResponse, showLoading, retry);

    public void InfoHttpRequest<TReq, TResp>(string url, TReq req, Action<TResp>? onResponse, bool showLoading, bool retry) =>
        infoHttp.HttpRequest(url, req, onResponse, showLoading, retry);

    private static void ParamRequest(HttpAdapter channel, string url, LuaHttpParam? request, OnHttpResponse? onResponse, bool showLoading, bool retry) =>
        channel.Request(url, request?.bytes ?? [], onResponse == null ? null : bytes => onResponse(LuaHttpParam.CreateHttpParam(bytes)), showLoading, retry);
}
