using Client.Library;
using Client.Library.Boot;
using Client.Library.Core;
using Client.Library.Platform;
using Client.Library.Proto;
using Client.Tests.Binding;
using Client.Tests.Http;
using Engine;
using GameServer;

namespace Client.Tests.Platform;

/// <summary>The host's identity and advertising id on their way to the stand-in game server.</summary>
public sealed class HostBridgeHttpTests : ChannelTest
{
    private const string Imei = "861234567890123";
    private const string AndroidId = "a1b2c3d4e5f60718";
    private const string AdId = "38400000-8cf0-11bd-b23e-10b96e40000d";
    private const string Token = "login-token-5e8f";
    private const string AccountId = "account-77101";

    private static readonly byte[] Record = ProtoBytes.Encode(new CheckValueReq { clsNames = { "Hero" } });
    private readonly TempFolders _folders = new();
    private readonly DesktopHost _host = new();

    /// <summary>
    /// The order matters: the preferences are reloaded after the path changes so that they come
    /// from the new folder, and the host is in place before the bridge's init calls it.
    /// </summary>
    public HostBridgeHttpTests()
    {
        // The engine keeps its device id in the preferences: a folder of the test's own.
        AppPaths.persistentDataPath = _folders.Make("data");
        Prefs.Reload();
        HostPlatform.Current = _host;
        SDKHelper.instance.init();
    }

    public override void Dispose()
    {
        base.Dispose();
        SystemInfo.Reset();
        AppPaths.Reset();
        // Reloading after the path is reset takes the preferences off the test's folder before
        // that folder is removed.
        Prefs.Reload();
        _folders.Dispose();
    }

    /// <summary>
    /// An empty answer sends no header and is not kept, so the second request asks again and gets
    /// AdId. The third no longer asks: "later-id" never appears, and googleInit was called twice
    /// for three requests.
    /// </summary>
    [Fact]
    public void GoogleParamHeaderIsLeftOutUntilTheHostGivesAnIdThenStaysThatId()
    {
        Server.Handle("cmd", _ => ServerReply.Ok([1]));
        var channel = Channel();
        var headers = new List<string?>();
        foreach (var answer in new[] { "", AdId, "later-id" })
        {
            _host.Set("googleInit", answer);
            Exchange(channel, "cmd", Record);
            headers.Add(Server.Requests[^1].Header("googleParam"));
        }
        Assert.Equal([null, AdId, AdId], headers);
        Assert.Equal(2, _host.CallsOf("googleInit").Count);
    }

    [Fact]
    public void HandshakeCarriesTheHostsIdentityAndNoIdentifierReachesTheLog()
    {
        _host.Set("_zoneTag", "zone-9");
        _host.Set("_channel", "store-x");
        _host.Set("_imei", Imei);
        _host.Set("_androidid", AndroidId);
        _host.Set("googleInit", AdId);
        _host.LoginMessage = Token;
        SystemInfo.deviceModel = "Phone-Model-Z";
        SystemInfo.operatingSystem = "Android OS 14";
        var udid = SystemInfo.deviceUniqueIdentifier;
        ConfigUtil.instance.Source = new TextConfigSource($$"""{ "passPhrase": "{{PassPhrase}}", "certificateSalt": "{{Salt}}" }""");
        ConfigUtil.instance.init(null);

        // Drops what init recorded in the constructor, so the list below holds just the calls made
        // by HandIdentity.
        _host.ClearCalls();
        new BootServices().HandIdentity(Hints);
        Assert.Equal(["_zoneTag", "_channel", "_imei", "_androidid"], _host.Calls.Select(c => c.Method));

        var front = HttpBehaviour.instance;
        front.serverURL = Server.Url.ToString();
        var connected = new List<bool>();
        front.ConnectServer(connected.Add);
        // The handshake finishes through a callback, so frames must run until it has reported.
        FramesUntil(() => connected.Count > 0, "the handshake");
        Assert.Equal([true], connected);
        var sent = Assert.Single(Server.Handshakes).Request;
        Assert.Equal((udid, "zone-9", "store-x", "android", "", Imei, AndroidId, "Android OS 14", "Phone-Model-Z"),
            (sent.uniqueIdentifier, sent.zoneTag, sent.channel, sent.platform, sent.idfa, sent.imei, sent.androidid, sent.os, sent.device));

        // The scripts' side: login, account reports, a request with the advertising id, and a
        // host that lacks a method, so that the error path is logged too.
        using var lua = new LuaTestKit();
        Server.Handle("cmd", _ => ServerReply.Ok([1]));
        // The callback stores the token in the Lua global got, which is read after the next frame
        // has delivered it.
        lua.Run($"SDKHelper.instance:login(function(msg) got = msg end) SDKHelper.instance:OnRegister('{AccountId}')");
        Frame(0);
        Assert.Equal(Token, lua.Eval("got"));
        Exchange(Channel(), "cmd", Record);
        Assert.Equal(AdId, Server.Requests[^1].Header("googleParam"));
        _host.Remove("OnLogin");
        Assert.False(lua.VM.DoString($"SDKHelper.instance:OnLogin('{AccountId}')", "account", null, out _));
        Assert.Contains(Logs.Errors, e => e.Contains("OnLogin"));
        // With the bridge object gone, the next callback has no receiver, which brings the path
        // for undeliverable messages into the log check.
        SceneObject.DestroyImmediate(SDKHelper.instance.gameObject);
        _host.SendCallback("loginSuccess", Token);
        Frame(0);

        // This stays last so that it covers the entries of all steps above. An identifier added to
        // the test belongs in this list as well.
        foreach (var entry in Logs.Entries)
            foreach (var id in new[] { udid, Imei, AndroidId, AdId, Token, AccountId })
                Assert.DoesNotContain(id, entry.Message, StringComparison.Ordinal);
    }
}
