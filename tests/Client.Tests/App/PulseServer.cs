/*
 * Starts sound tools as child processes and turns what they record into a number a test can
 * compare. The constructor returns only once the server's socket exists, and the variables it then
 * puts in Environment point both the recorder and other clients at that socket. StartRecording
 * lets parec append to a raw file in the shared folder; RecordedSeconds reads that file's length,
 * and Rms has sox measure a stretch of it. So call StartRecording first, and wait until
 * RecordedSeconds passes the end of the stretch before calling Rms.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Client.Tests.App;

/// <summary>
/// A private PulseAudio server with one null sink, in its own runtime folder (so tests of other
/// checkouts running at the same time never meet it), a recorder of the sink's monitor and sox to
/// measure what was recorded. Stopped by its process id.
/// </summary>
internal sealed partial class PulseServer : IDisposable
{
    public const int Rate = 44_100;
    /// <summary>
    /// Two channels of two bytes each: 44,100 * 2 * 2 = 176,400, so a file of 352,800 bytes counts
    /// as 2 seconds. Must agree with the format given to parec and sox.
    /// </summary>
    private const int BytesPerSecond = Rate * 2 * 2;

    private readonly string _dir = Directory.CreateTempSubdirectory("pulse-").FullName;
    private readonly Process _server;
    private Process? _recorder;

    public static readonly string[] Tools = ["pulseaudio", "parec", "sox"];

    /// <summary>
    /// Needs each tool in some PATH folder. System.Environment is spelled out because the
    /// Environment property hides the class name here.
    /// </summary>
    public static bool ToolsThere() =>
        Tools.All(t => (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, t))));

    public PulseServer()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        var info = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -n skips the default startup script, so just the two modules named here are loaded; an
        // idle time of -1 keeps the server up while no client is connected.
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
                     "-L", "module-null-sink sink_name=nullsink", "-L", "module-native-protocol-unix auth-anonymous=1" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = _dir;
        info.Environment["HOME"] = Path.Combine(_dir, "home");
        _server = Process.Start(info)!;
        // Both redirected pipes must be drained, or the server would block once one is full.
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var socket = Path.Combine(_dir, "pulse", "native");
        // Polls for up to 200 * 50 ms = 10 seconds, and stops early if the server process has
        // died.
        for (int i = 0; i < 200 && !File.Exists(socket); i++)
        {
            Assert.False(_server.HasExited, "the sound server did not start");
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(socket), "the sound server opened no socket");
        Environment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = _dir,
            ["PULSE_SERVER"] = "unix:" + socket,
            ["HOME"] = Path.Combine(_dir, "home"),
        };
    }

    /// <summary>What a client needs to find this server.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    private string Recording => Path.Combine(_dir, "monitor.raw");

    /// <summary>Starts recording the sink's monitor: 16-bit stereo at 44.1 kHz, raw.</summary>
    public void StartRecording()
    {
        var info = new ProcessStartInfo("parec") { RedirectStandardError = true };
        foreach (var a in new[] { "--device=nullsink.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", Recording })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        _recorder = Process.Start(info)!;
        _recorder.BeginErrorReadLine();
    }

    /// <summary>Seconds recorded so far.</summary>
    public double RecordedSeconds => File.Exists(Recording) ? new FileInfo(Recording).Length / (double)BytesPerSecond : 0;

    /// <summary>The RMS amplitude of a stretch of the recording, as sox's stat gives it.</summary>
    public double Rms(double from, double seconds)
    {
        var info = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Raw data has no header, so rate, encoding and channels are spelled out. Rms(1.5, 2)
        // yields "trim 1.5 2": skip 1.5 seconds, measure 2.
        foreach (var a in new[] { "-t", "raw", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-e", "signed", "-b", "16", "-c", "2", Recording,
                     "-n", "trim", from.ToString("0.###", CultureInfo.InvariantCulture), seconds.ToString("0.###", CultureInfo.InvariantCulture), "stat" })
            info.ArgumentList.Add(a);
        using var sox = Process.Start(info)!;
        // Drained in the background so that sox cannot stall on a full pipe while stderr, where
        // stat reports, is read to its end.
        _ = sox.StandardOutput.ReadToEndAsync();
        var report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        var m = RmsLine().Match(report);
        Assert.True(m.Success, "sox gave no RMS amplitude:\n" + report);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.]+)")]
    private static partial Regex RmsLine();

    public void Dispose()
    {
        // The recorder goes before the server it reads from, and both have exited before their
        // folder is deleted.
        foreach (var p in new[] { _recorder, _server })
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
