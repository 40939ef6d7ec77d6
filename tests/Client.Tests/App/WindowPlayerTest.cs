using Client.Tests.Res;
using ContentBuilder;
using Engine;
using GameServer;

namespace Client.Tests.App;

/// <summary>A real player in a window against a stand-in game server, with content and folders of its own.</summary>
public abstract class WindowPlayerTest(string passPhrase, string salt) : IAsyncLifetime
{
    protected readonly string PassPhrase = passPhrase;
    protected readonly string Salt = salt;
    protected readonly ContentFixture Content = new();
    protected readonly TempFolder Folders = new();
    protected StandInServer Server = null!;
    protected PlayerProcess? Player;

    public Task InitializeAsync()
    {
        Server = StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = ContentFixture.DataKey });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Player?.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
        Folders.Dispose();
    }

    /// <summary>Builds the sample content against the stand-in server and starts the player on it; returns its data folder.</summary>
    protected string StartSamplePlayer()
    {
        var sample = Path.Combine(RepoPaths.Root, "samples", "Content");
        var settings = BuildSettings.Load(Path.Combine(sample, "content.json"));
        settings.ConfigValues = new() { ["server"] = Server.Url.ToString(), ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        Assert.True(new ContentBuild(sample, settings, ContentFixture.DataKey).Build(Content.OutDir, null).Bundles > 0);
        var data = Path.Combine(Folders.Path, "data");
        Player = new PlayerProcess("--streaming", Content.OutDir, "--data", data, "--temp", Path.Combine(Folders.Path, "tmp"));
        return data;
    }

    /// <summary>False, saying why, when there is no display or no xdotool.</summary>
    protected static bool CanDrive()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && PlayerProcess.HasTool("xdotool")) return true;
        Console.WriteLine("skipped: needs a DISPLAY and xdotool (./test.sh provides both)");
        return false;
    }

    /// <summary>Repeats an action until a line appears (every try waits up to 2 s for it).</summary>
    protected void Until(Action act, string line, string what, Func<string, bool>? test = null)
    {
        test ??= l => l.Contains(line, StringComparison.Ordinal);
        for (int i = 0; i < 10; i++)
        {
            act();
            if (Player!.TryWaitForLine(test, TimeSpan.FromSeconds(2))) return;
        }
        Assert.Fail($"gave up waiting for {what}:\n{string.Join("\n", Player!.Lines)}");
    }

    /// <summary>Pixels matching in a region given as fractions of the image, from the bottom left.</summary>
    public static int Count(Texture2D image, double x0, double x1, double y0, double y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)(y0 * image.height); y < (int)(y1 * image.height); y++)
            for (int x = (int)(x0 * image.width); x < (int)(x1 * image.width); x++)
                if (match(image.GetPixel32(x, y))) n++;
        return n;
    }
}
