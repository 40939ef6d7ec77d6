/*
 * Starts the client as a separate process again and again over one data folder, so each run begins
 * with whatever the killed one before it left there. The test kills twenty runs at random moments,
 * lets one more finish the update, then compares the folder byte for byte with the second version
 * and checks what a further start asks of the server. PlayerRun wraps one process: output
 * callbacks fill a list of lines, and WaitFor blocks the test until a given text has appeared in
 * it. The server and the temporary folder live for the whole test.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Client.Library;
using Client.Tests.Res;
using GameServer;

namespace Client.Tests.Update;

/// <summary>
/// The headless player updating the sample content to its second version over slow archives,
/// killed outright (SIGKILL) at random moments and started again each time: the last start
/// leaves exactly the second version in force.
/// </summary>
public sealed class UpdateInterruptionTests : IAsyncLifetime
{
    /// <summary>
    /// The server and the content builder both get this pass phrase and salt, so the two must be
    /// changed together.
    /// </summary>
    private const string PassPhrase = "k1llPass";
    private const string Salt = "s4ltK9x";
    private const string NewVersion = SampleUpdateContent.NewVersion;
    private const int Kills = 20;

    private readonly TempFolder _dir = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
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

    /// <summary>
    /// Handed to every run, and read by the test itself between runs.
    /// </summary>
    private string Data => Path.Combine(_dir.Path, "data");

    [Fact]
    public void KilledAtRandomMomentsTheUpdateEndsWithExactlyTheSecondVersion()
    {
        // Small pieces with a pause stretch the download so that a kill can land inside it: at 8
        // KiB per 100 ms, an archive of 80 KiB takes about a second.
        var content = SampleUpdateContent.Build(_server, _dir.Path, PassPhrase, Salt, ContentFixture.DataKey, noiseBundles: 3, archives: 3,
            pieceSize: 8 * 1024, pieceDelay: TimeSpan.FromMilliseconds(100));
        string v1 = content.V1, v2 = content.V2;
        // The fixed seed repeats the same pauses on each test run; where a kill lands in the
        // update still depends on the speed of the process.
        var random = new Random(2024);
        var unfinished = 0;
        for (int k = 0; k < Kills; k++)
        {
            using var player = new PlayerRun(v1, Data);
            // Waiting for this line first makes the pause count from a known point of the boot and
            // not from process start, which varies more.
            player.WaitFor("Launcher: data key received");
            // The upper bound is exclusive, so the pause is 0 to 2499 ms.
            Thread.Sleep(random.Next(0, 2500));
            player.Kill();
            // Read only after Kill has seen the process exit, so nothing is writing the file. A
            // null, when no version is stored yet, counts as unfinished too.
            if (StoredVersion() != NewVersion) unfinished++;
        }
        // Most kills must land inside the update, or the test proves little.
        Assert.True(unfinished >= Kills / 2, unfinished + " of " + Kills + " kills came before the update was done");

        using (var last = new PlayerRun(v1, Data))
        {
            // WaitFor searches all output since the start, so these two lines may come in either
            // order.
            last.WaitFor("TitleUpdate.lua: the new title is up");
            last.WaitFor("launcher.lua: tables loaded");
            last.Kill();
        }

        var wanted = FileInfoList.Read(v2);
        // Only files the offer carries are expected in the data folder; the rest of the second
        // version is still read from the shipped first one.
        var changed = content.Offer.SavedFiles.Select(f => f.filePath).ToHashSet();
        var resRoot = Path.Combine(Data, "Android");
        // Relative paths with forward slashes match the form of filePath. The list file is left
        // out here because its text is compared further down.
        var onDisk = Directory.GetFiles(resRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resRoot, f).Replace('\\', '/')).Where(f => f != "fileInfos.txt").Order().ToList();
        // Equality of the whole lists catches a missing file as well as a leftover one from a
        // killed run.
        Assert.Equal(changed.Order(), onDisk);
        foreach (var file in wanted)
        {
            // A changed file must come from the data folder and an unchanged one from the shipped
            // content; together they have to give each hash of the second version.
            var path = changed.Contains(file.filePath) ? Path.Combine(resRoot, file.filePath) : Path.Combine(v1, file.filePath);
            Assert.True(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == file.md5, file.filePath + " is not the second version's");
        }
        // The list on disk holds just the changed entries, in the order of the second version's
        // own list.
        Assert.Equal(FileInfoList.Format(wanted.Where(f => changed.Contains(f.filePath))),
            File.ReadAllText(Path.Combine(resRoot, "fileInfos.txt")));
        Assert.False(Directory.Exists(Path.Combine(Data, "download")));
        Assert.Equal(NewVersion, StoredVersion());

        // A start after the update asks with the new version and fetches nothing; the update leaves the
        // launcher alone, so the shipped one still runs on to its login screen (no further without a
        // keyboard); the title banner goes again and leaves the screens free.
        var seen = _server.Requests.Count;
        using (var again = new PlayerRun(v1, Data))
        {
            again.WaitFor("TitleUpdate.lua: the new title is up");
            again.WaitFor("LoginView: ready ");
            again.WaitFor("TitleUpdate.lua: the title is down");
            again.Kill();
        }
        // Skips the requests counted before this start, leaving those of the last run.
        var later = _server.Requests.Skip(seen).ToList();
        // Single fails when the run sent no check request and also when it sent more than one.
        Assert.Equal(NewVersion, later.Single(r => r.Command == StandInServer.CheckResourceCommand).Parse<CheckResourceReq>().version);
        Assert.DoesNotContain(later, r => r.Method == "GET");
    }

    /// <summary>
    /// Reads the version straight from the player's preferences file, at values, resVersion, s.
    /// Null means no file or no such key. A file cut off by a kill would make the parse throw, so
    /// each call also checks that the file is still whole JSON.
    /// </summary>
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
        /// <summary>
        /// Limits one WaitFor call, not the whole run.
        /// </summary>
        private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);
        private readonly Process _process;
        /// <summary>
        /// Also the lock and the monitor on which WaitFor sleeps; touch it only while holding that
        /// lock.
        /// </summary>
        private readonly List<string> _lines = [];

        public PlayerRun(string streaming, string data)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(RepoPaths.Program("src/Client.App", "Client.App"));
            foreach (var a in new[] { "--headless", "--streaming", streaming, "--data", data }) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            // Both streams are drained, since a child whose pipe fills up would block. The
            // handlers go on before the start so no line is missed, and reading can begin only
            // once the process runs.
            _process.OutputDataReceived += OnLine;
            _process.ErrorDataReceived += OnLine;
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Called on background threads, one stream possibly overlapping the other, hence the lock.
        /// </summary>
        private void OnLine(object _, DataReceivedEventArgs e)
        {
            // A null marks the end of the stream.
            if (e.Data == null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>
        /// Returns as soon as any line so far contains the text, even one printed before the call.
        /// Fails with the last 30 lines when the time is up or the process has exited.
        /// </summary>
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
                    // Releases the lock while it sleeps so OnLine can add lines. The 200 ms cap
                    // lets the loop notice an exit that prints nothing.
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        /// <summary>SIGKILL: no quit steps, no flush.</summary>
        public void Kill()
        {
            if (!_process.HasExited) _process.Kill();
            // Callers read the data folder next, so the process must really be gone. A second
            // call, as from Dispose after Kill, finds it exited and does nothing more.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
