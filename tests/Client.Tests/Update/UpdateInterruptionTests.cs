using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Client.Library;
using Client.Tests.Res;
using ContentBuilder;
using GameServer;

namespace Client.Tests.Update;

/// <summary>
/// The headless player updating the sample content to its second version over slow archives,
/// killed outright (SIGKILL) at random moments and started again each time: the last start
/// leaves exactly the second version in force.
/// </summary>
public sealed class UpdateInterruptionTests : IAsyncLifetime
{
    private const string PassPhrase = "k1llPass";
    private const string Salt = "s4ltK9x";
    private const string NewVersion = "1.0.1";
    private const int Kills = 20;

    private readonly TempFolder _dir = new();
    private StandInServer _server = null!;

    public Task InitializeAsync()
    {
        _server = StandInServer.Start(new StandInServerOptions { PassPhrase = PassPhrase, CertificateSalt = Salt, DataKey = ContentFixture.DataKey });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    private string V1 => Path.Combine(_dir.Path, "v1");
    private string V2 => Path.Combine(_dir.Path, "v2");
    private string UpdateDir => Path.Combine(_dir.Path, "update");
    private string Data => Path.Combine(_dir.Path, "data");

    // The sample, and the sample with its update laid over it plus three incompressible bundles, so
    // that three slow archives give the kills something to interrupt.
    private void BuildContent()
    {
        var samples = Path.Combine(RepoPaths.Root, "samples");
        var settings = BuildSettings.Load(Path.Combine(samples, "Content", "content.json"));
        settings.ConfigValues = new() { ["server"] = _server.Url.ToString(), ["passPhrase"] = PassPhrase, ["certificateSalt"] = Salt };
        new ContentBuild(Path.Combine(samples, "Content"), settings, ContentFixture.DataKey).Build(V1, null);

        var merged = UpdateBuild.Overlay(Path.Combine(samples, "Content"), Path.Combine(samples, "ContentUpdate"));
        try
        {
            var random = new Random(11);
            for (int i = 1; i <= 3; i++)
            {
                var noise = new byte[150_000];
                random.NextBytes(noise);
                var file = Path.Combine(merged, "Sources", "Product", "Music", $"noise{i}.txt");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, Convert.ToBase64String(noise));
            }
            new ContentBuild(merged, settings, ContentFixture.DataKey).Build(V2, null);
        }
        finally
        {
            Directory.Delete(merged, recursive: true);
        }
        UpdateBuild.Write(V1, V2, UpdateDir, NewVersion, 3);
        var offer = UpdateOffer.Load(Path.Combine(UpdateDir, UpdateBuild.OfferFile));
        _server.ServeFiles(UpdateDir);
        foreach (var a in offer.Archives) _server.SlowFile(a.Name, 8 * 1024, TimeSpan.FromMilliseconds(100));
        _server.Update = offer;
    }

    [Fact]
    public void KilledAtRandomMomentsTheUpdateEndsWithExactlyTheSecondVersion()
    {
        BuildContent();
        var random = new Random(2024);
        var unfinished = 0;
        for (int k = 0; k < Kills; k++)
        {
            using var player = new PlayerRun(V1, Data);
            player.WaitFor("Launcher: data key received");
            Thread.Sleep(random.Next(0, 2500));
            player.Kill();
            if (StoredVersion() != NewVersion) unfinished++;
        }
        // Most kills must land inside the update, or the test proves little.
        Assert.True(unfinished >= Kills / 2, unfinished + " of " + Kills + " kills came before the update was done");

        using (var last = new PlayerRun(V1, Data))
        {
            last.WaitFor("TitleUpdate.lua: the new title is up");
            last.WaitFor("launcher.lua: tables loaded");
            last.Kill();
        }

        var wanted = FileInfoList.Read(V2);
        var changed = UpdateOffer.Load(Path.Combine(UpdateDir, UpdateBuild.OfferFile)).SavedFiles.Select(f => f.filePath).ToHashSet();
        var resRoot = Path.Combine(Data, "Android");
        var onDisk = Directory.GetFiles(resRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resRoot, f).Replace('\\', '/')).Where(f => f != "fileInfos.txt").Order().ToList();
        Assert.Equal(changed.Order(), onDisk);
        foreach (var file in wanted)
        {
            var path = changed.Contains(file.filePath) ? Path.Combine(resRoot, file.filePath) : Path.Combine(V1, file.filePath);
            Assert.True(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == file.md5, file.filePath + " is not the second version's");
        }
        Assert.Equal(FileInfoList.Format(wanted.Where(f => changed.Contains(f.filePath))),
            File.ReadAllText(Path.Combine(resRoot, "fileInfos.txt")));
        Assert.False(Directory.Exists(Path.Combine(Data, "download")));
        Assert.Equal(NewVersion, StoredVersion());
    }

    private string? StoredVersion()
    {
        var file = Path.Combine(Data, "prefs.json");
        if (!File.Exists(file)) return null;
        using var prefs = JsonDocument.Parse(File.ReadAllText(file));
        return prefs.RootElement.GetProperty("values").TryGetProperty("resVersion", out var v) ? v.GetProperty("s").GetString() : null;
    }

    /// <summary>One run of the headless player, its output collected.</summary>
    private sealed class PlayerRun : IDisposable
    {
        private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
        private readonly Process _process;
        private readonly List<string> _lines = [];

        public PlayerRun(string streaming, string data)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(RepoPaths.Program("src/Client.App", "Client.App"));
            foreach (var a in new[] { "--headless", "--streaming", streaming, "--data", data }) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += OnLine;
            _process.ErrorDataReceived += OnLine;
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        }

        public void WaitFor(string part)
        {
            var deadline = DateTime.UtcNow + Guard;
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(part, StringComparison.Ordinal)))
                {
                    var left = deadline - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero && !_process.HasExited,
                        "gave up waiting for \"" + part + "\":\n" + string.Join("\n", _lines.TakeLast(30)));
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        /// <summary>SIGKILL: no quit steps, no flush.</summary>
        public void Kill()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
