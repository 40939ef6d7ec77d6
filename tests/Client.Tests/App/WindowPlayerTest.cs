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
        Server = StandInServer.Start(Options());
        // Players of the other tests have passed the sample's tutorial, so that its mask leaves their screens alone.
        if (!PlaysTutorial) Server.Guide.FinishedForNewAccounts = SampleTutorialModules;
        return Task.CompletedTask;
    }

    /// <summary>The stand-in server's settings; a test may add its own (a save file, the shop's table).</summary>
    protected virtual StandInServerOptions ServerOptions() =>
        new() { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = ContentFixture.DataKey };

    /// <summary>
    /// True when the test's server keeps its accounts in a save file of the test's own folders (so a restarted
    /// server goes on with them) and sells the sample's goods.
    /// </summary>
    protected virtual bool KeepsAccounts => false;

    private StandInServerOptions Options()
    {
        var options = ServerOptions();
        if (KeepsAccounts)
        {
            options.SaveFile = Path.Combine(Folders.Path, "accounts.json");
            options.ShopTable = Path.Combine(RepoPaths.Root, "samples", "Content", "Sources", "Product", "Tables", "ShopItem.tsv");
        }
        return options;
    }

    private int _stoppedPort;

    /// <summary>Stops the stand-in server; <see cref="StartServerAgain"/> starts it on the same port and settings.</summary>
    protected async Task StopServer()
    {
        _stoppedPort = Server.Port;
        await Server.DisposeAsync();
    }

    /// <summary>A new stand-in server where the stopped one was (its sessions are gone, a save file stays).</summary>
    protected void StartServerAgain()
    {
        var options = Options();
        options.Port = _stoppedPort;
        Server = StandInServer.Start(options);
        if (!PlaysTutorial) Server.Guide.FinishedForNewAccounts = SampleTutorialModules;
    }

    protected async Task RestartServer()
    {
        await StopServer();
        StartServerAgain();
    }

    /// <summary>The tutorial modules of the sample's table "Guide".</summary>
    protected static readonly int[] SampleTutorialModules = [1, 2];

    /// <summary>True when the test plays the sample's tutorial as a new account.</summary>
    protected virtual bool PlaysTutorial => false;

    public async Task DisposeAsync()
    {
        Player?.Dispose();
        await Server.DisposeAsync();
        Content.Dispose();
        Folders.Dispose();
    }

    /// <summary>Builds the sample content against the stand-in server and starts the player on it; returns its data folder.</summary>
    protected string StartSamplePlayer(Uri? server = null, IReadOnlyDictionary<string, string>? config = null)
    {
        var sample = Path.Combine(RepoPaths.Root, "samples", "Content");
        var settings = BuildSettings.Load(Path.Combine(sample, "content.json"));
        settings.ConfigValues = new() { ["server"] = (server ?? Server.Url).ToString(), ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        foreach (var (key, value) in config ?? new Dictionary<string, string>()) settings.ConfigValues[key] = value;
        Assert.True(new ContentBuild(sample, settings, ContentFixture.DataKey).Build(Content.OutDir, null).Bundles > 0);
        var data = Path.Combine(Folders.Path, "data");
        Player = new PlayerProcess("--streaming", Content.OutDir, "--data", data, "--temp", Path.Combine(Folders.Path, "tmp"));
        return data;
    }

    /// <summary>
    /// Past the sample's login screen in the window: waits for it, types <paramref name="account"/> over the
    /// name it shows (or keeps that one) and presses Enter until the login is taken; the account logged in.
    /// </summary>
    protected string LogIn(string? account = null)
    {
        const string ready = "LoginView: ready ";
        Player!.WaitForLine(ready, "the login screen");
        // After a relaunch the screen has shown again: its newest name counts, and only a new login line.
        var line = Player.Lines.Last(l => l.Contains(ready, StringComparison.Ordinal));
        var name = account ?? line[(line.IndexOf(ready, StringComparison.Ordinal) + ready.Length)..].Trim();
        var window = WindowOf(Player);
        // The keys go to the window under the pointer; the field has the focus from the start.
        PlayerProcess.Xdo("mousemove", "--window", window, "10", "10");
        Thread.Sleep(500);
        if (account != null)
        {
            PlayerProcess.Xdo("keydown", "ctrl+a", "sleep", "0.15", "keyup", "ctrl+a");
            PlayerProcess.Xdo("type", "--delay", "120", account);
        }
        var done = "LoginView: logged in " + name + ",";
        int before = Player.Count(done);
        Until(() => PlayerProcess.Xdo("keydown", "Return", "sleep", "0.15", "keyup", "Return"), done, "the login as " + name, _ => Player.Count(done) > before);
        return name;
    }

    /// <summary>The X window of a player.</summary>
    protected static string WindowOf(PlayerProcess player) =>
        PlayerProcess.Xdo("search", "--sync", "--pid", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    /// <summary>A pointer click at a point given as fractions of the window (its size from a capture), y from the bottom.</summary>
    private protected static void Click(string window, XwdImage image, double fx, double fy)
    {
        var (x, y) = ((int)(image.Width * fx), (int)(image.Height * (1 - fy)));
        PlayerProcess.Xdo("mousemove", "--window", window, $"{x}", $"{y}", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>A pointer drag in eight steps between points given as fractions of the window, y from the bottom.</summary>
    private protected static void Drag(string window, XwdImage image, (double X, double Y) from, (double X, double Y) to, double stepSeconds = 0.05)
    {
        int Px(double f) => (int)(image.Width * f);
        int Py(double f) => (int)(image.Height * (1 - f));
        var step = stepSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var args = new List<string> { "mousemove", "--window", window, $"{Px(from.X)}", $"{Py(from.Y)}", "sleep", "0.1", "mousedown", "1" };
        for (int i = 1; i <= 8; i++)
        {
            double t = i / 8.0;
            args.AddRange(["sleep", step, "mousemove", "--window", window, $"{Px(from.X + (to.X - from.X) * t)}", $"{Py(from.Y + (to.Y - from.Y) * t)}"]);
        }
        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        PlayerProcess.Xdo([.. args]);
    }

    /// <summary>A capture once the player has printed nothing new for a second (what moved has come to rest).</summary>
    private protected XwdImage CaptureWhenQuiet(string window)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        int count = -1;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1000);
            int now = Player!.Lines.Length;
            if (now == count) break;
            count = now;
        }
        return XwdImage.Capture(window);
    }

    /// <summary>A key held long enough for a script that waits for its release.</summary>
    protected static void Key(string key) => PlayerProcess.Xdo("keydown", key, "sleep", "0.1", "keyup", key);

    /// <summary>The colours of the box buttons: confirm and cancel.</summary>
    protected static readonly Color32 BoxGreen = new(0x27, 0xAE, 0x60, 0xFF);
    protected static readonly Color32 BoxRed = new(0xC0, 0x39, 0x2B, 0xFF);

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

    private static readonly Color32 BoxFrame = new(0x24, 0x30, 0x4C, 0xFF);

    // Reference layout of the box (640 x 1136, origin at the centre): frame 560 x 460; buttons 210 x 80, 40 apart,
    // their centres 165 below the centre; slot -1 and 1 of two buttons, 0 of one.
    private protected static (double Scale, double Cx, double Cy) Layout(XwdImage image)
    {
        double scale = Math.Min(image.Width / 640.0, image.Height / 1136.0);
        return (scale, image.Width / 2.0, image.Height / 2.0);
    }

    private protected static (int X, int Y) ButtonPoint(XwdImage image, int slot)
    {
        var (s, cx, cy) = Layout(image);
        return ((int)(cx + slot * 125 * s), (int)(cy + 165 * s));
    }

    private protected static int ButtonArea(XwdImage image, int slot, Color32 colour)
    {
        var (s, cx, cy) = Layout(image);
        var (x, y) = (cx + slot * 125 * s, cy + 165 * s);
        return image.Count((x - 90 * s) / image.Width, (x + 90 * s) / image.Width, (y - 30 * s) / image.Height, (y + 30 * s) / image.Height, colour);
    }

    private protected static bool BoxShown(XwdImage image)
    {
        var (s, cx, cy) = Layout(image);
        // The frame's band between the text and the buttons.
        double x0 = cx - 250 * s, x1 = cx + 250 * s, y0 = cy + 100 * s, y1 = cy + 115 * s;
        int area = (int)((x1 - x0) * (y1 - y0));
        return image.Count(x0 / image.Width, x1 / image.Width, y0 / image.Height, y1 / image.Height, BoxFrame) > area / 2;
    }

    /// <summary>Captures the window until the test holds; fails when the player ends or the guard passes.</summary>
    private protected XwdImage WaitFor(string window, Func<XwdImage, bool> test, string what)
    {
        var deadline = DateTime.UtcNow + PlayerProcess.Guard;
        while (true)
        {
            var image = TryCapture(window);
            if (image != null && test(image)) return image;
            Assert.False(Player!.HasExited, $"the player ended before {what}:\n{string.Join("\n", Player.Lines)}");
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}:\n{string.Join("\n", Player.Lines)}");
            Thread.Sleep(200);
        }
    }

    private protected static XwdImage? TryWaitFor(string window, Func<XwdImage, bool> test, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        do
        {
            var image = TryCapture(window);
            if (image != null && test(image)) return image;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < deadline);
        return null;
    }

    /// <summary>A capture of the window, or null while it cannot be captured yet (not mapped).</summary>
    private protected static XwdImage? TryCapture(string window)
    {
        try { return XwdImage.Capture(window); }
        catch (Xunit.Sdk.XunitException) { return null; }
    }
}
