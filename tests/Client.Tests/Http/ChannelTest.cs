using System.Text;
using Client.Library;
using Client.Library.Net;
using Engine;
using GameServer;

namespace Client.Tests.Http;

/// <summary>
/// A world on the fake clock with a stand-in game server on 127.0.0.1 and request channels posting
/// to it through the engine's web requests. Frames are stepped without moving the clock while the
/// real request completes, so only the test moves "now".
/// </summary>
public abstract class ChannelTest : WorldTest, IAsyncLifetime
{
    protected const string Session = "sess-7f3a";
    protected static readonly byte[] Key = Convert.FromHexString("c1c2c3c4c5c6c7c8d1d2d3d4d5d6d7d8");
    protected const string PassPhrase = "pA55w0rd";
    protected const string Salt = "s4lt7ch";
    protected static readonly byte[] DataKey = Encoding.ASCII.GetBytes("data-key-0123456");
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    protected readonly StandInServer Server;
    protected readonly List<(string Title, string Content, string Sure, ActionDelegate? Action)> Warnings = [];
    protected readonly List<(int Id, object? Info)> Messages = [];
    private readonly List<TaskCompletionSource> _holds = [];

    protected static readonly LanHintItem Hints = new()
    {
        lan = "en", netError = "Network", netErrorDesp = "Connection lost", sure = "OK", retry = "Try again",
    };

    protected ChannelTest()
    {
        Server = StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = DataKey });
        Server.SetSessionKey(Session, Key);
        SysDelegate.wwwPost = WWWAdapter.WWWPost;
        // Localized texts are marked so that a code shows up as such in the log and the boxes.
        HttpHooks.Localize = key => "L:" + key;
        MsgCenter.instance.Init();
        foreach (var id in new[] { SysMsgDef.Notify_SessionExpired, SysMsgDef.Notify_ReturnHome, SysMsgDef.Notify_WrongUnionAuthority,
                     SysMsgDef.Notify_ReLaunch, SysMsgDef.Notify_UpdateCacheValue })
            MsgCenter.Subscribe(id, info => Messages.Add((id, info)));
    }

    /// <summary>A connected channel on its own scene object.</summary>
    protected HttpAdapter Channel(bool background = false)
    {
        var channel = new SceneObject(background ? "info" : "http").AddComponent<HttpAdapter>();
        channel.IsBackThread = background;
        channel.serverURL = Server.Url.ToString();
        channel.cookie = Session;
        channel.symKey = Key;
        channel.IsServerConnected = true;
        channel.language = "en";
        channel.hintItem = Hints;
        return channel;
    }

    /// <summary>The front over a "config" with the handshake settings (or the given text).</summary>
    protected static HttpBehaviour Front(string config = $$"""{ "passPhrase": "{{PassPhrase}}", "certificateSalt": "{{Salt}}" }""")
    {
        ConfigUtil.instance.Source = new TextConfigSource(config);
        ConfigUtil.instance.init(null);
        var front = HttpBehaviour.instance;
        front.HintItem = Hints;
        return front;
    }

    /// <summary>A front with the server's own session, no handshake needed.</summary>
    protected HttpBehaviour Connected()
    {
        var front = Front();
        front.serverURL = Server.Url.ToString();
        front.cookie = Session;
        front.symKey = Key;
        front.IsServerConnected = true;
        return front;
    }

    protected void InstallWarnings() =>
        SysDelegate.showWarning = (title, content, sure, action) => Warnings.Add((title, content, sure, action));

    /// <summary>A reply held by the server until the returned switch is set.</summary>
    protected TaskCompletionSource Hold()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds.Add(hold);
        return hold;
    }

    /// <summary>Steps frames at the same "now" until the condition holds.</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting: " + what);
            Frame(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the channel's current request has ended.</summary>
    protected void UntilIdle(HttpAdapter channel) => FramesUntil(() => !channel.isInRequest, "the channel to be free");

    protected void UntilReceived(int count) => FramesUntil(() => Server.Requests.Count >= count, count + " requests at the server");

    /// <summary>What a caller saw: every reply handed to it.</summary>
    protected sealed class Replies
    {
        public readonly List<byte[]> Got = [];
        public void On(byte[] bytes) => Got.Add(bytes);
    }

    /// <summary>Sends through the gate and waits for the channel to be free again.</summary>
    protected Replies Exchange(HttpAdapter channel, string command, byte[] record, bool retry = false, bool showLoading = true)
    {
        var replies = new Replies();
        channel.Request(command, record, replies.On, showLoading, retry);
        UntilIdle(channel);
        return replies;
    }

    /// <summary>Nothing in the log names a session id or shows a key, the pass phrase or the salt.</summary>
    protected void AssertNoSecretsLogged(IEnumerable<string>? sessions = null, IEnumerable<byte[]>? keys = null)
    {
        var secrets = new List<string> { Session, PassPhrase, Salt };
        secrets.AddRange(sessions ?? []);
        foreach (var key in (keys ?? []).Append(Key))
            secrets.AddRange([Convert.ToHexString(key), Convert.ToHexStringLower(key), Convert.ToBase64String(key), Encoding.Latin1.GetString(key)]);
        foreach (var entry in Logs.Entries)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var hold in _holds) hold.TrySetResult();
        await Server.DisposeAsync();
        WebRequest.ResetConnections();
    }

    public override void Dispose()
    {
        SysDelegate.wwwPost = null;
        SysDelegate.showWarning = null;
        SysDelegate.showLoading = null;
        SysDelegate.hideLoading = null;
        HttpHooks.Reset();
        base.Dispose();
    }
}
