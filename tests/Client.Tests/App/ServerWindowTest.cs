using Client.Tests.Res;
using ContentBuilder;
using GameServer;

namespace Client.Tests.App;

/// <summary>The real player in the test's display against a stand-in game server, on content built for the test.</summary>
public abstract class ServerWindowTest(string passPhrase, string salt) : IAsyncLifetime
{
    protected readonly ContentFixture Content = new();
    protected readonly TempFolder Folders = new();
    protected StandInServer Server = null!;
    private protected PlayerProcess? Player;

    protected string PassPhrase => passPhrase;
    protected string Salt => salt;
    protected string DataFolder => Path.Combine(Folders.Path, "data");

    public Task InitializeAsync()
    {
        Server = StandInServer.Start(new StandInServerOptions { PassPhrase = passPhrase, CertificateSalt = salt, DataKey = ContentFixture.DataKey });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Player?.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
        Folders.Dispose();
    }

    /// <summary>Builds the content with the handshake settings shared with the server, then starts the player on it.</summary>
    private protected PlayerProcess StartPlayer(BuildSettings? settings = null)
    {
        settings ??= new BuildSettings();
        settings.ConfigValues = new() { ["passPhrase"] = passPhrase, ["certificateSalt"] = salt };
        var (exit, _, error) = Content.Run(settings);
        Assert.True(exit == 0, error);
        Player = new PlayerProcess("--streaming", Content.OutDir, "--data", DataFolder, "--temp", Path.Combine(Folders.Path, "tmp"));
        return Player;
    }
}
