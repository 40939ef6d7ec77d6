using System.Diagnostics;

namespace Client.Tests.App;

/// <summary>The desktop player as a child process in the test's display: its output lines, waits on them, and xdotool.</summary>
internal sealed class PlayerProcess : IDisposable
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly Process _player;
    private readonly List<string> _lines = [];
    private bool _ended;

    public PlayerProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("src/Client.App", "Client.App"));
        foreach (var a in args) info.ArgumentList.Add(a);
        _player = new Process { StartInfo = info };
        var open = 2;
        void OnLine(object _, DataReceivedEventArgs e)
        {
            lock (_lines)
            {
                if (e.Data != null) _lines.Add(e.Data);
                else if (--open == 0) _ended = true;
                Monitor.PulseAll(_lines);
            }
        }
        _player.OutputDataReceived += OnLine;
        _player.ErrorDataReceived += OnLine;
        _player.Start();
        _player.BeginOutputReadLine();
        _player.BeginErrorReadLine();
    }

    public int Id => _player.Id;

    public bool HasExited => _player.HasExited;

    public static bool CanRun(string tool) =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public int Count(string part)
    {
        lock (_lines) return _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Waits for a line that satisfies the test; fails when the player ended first.</summary>
    public void WaitForLine(Func<string, bool> test, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        lock (_lines)
        {
            while (!_lines.Any(test))
            {
                Assert.False(_ended, $"the player ended before {what}:\n{string.Join("\n", _lines)}");
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"gave up waiting for {what}:\n{string.Join("\n", _lines)}");
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Repeats <paramref name="act"/> until <paramref name="part"/> has been printed <paramref name="times"/> times: an input that falls between two polls is not seen.</summary>
    public void RepeatUntil(string part, int times, Action act, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (Count(part) < times)
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up: " + what);
            act();
            lock (_lines)
            {
                Assert.False(_ended, $"the player ended after {what}:\n" + string.Join("\n", _lines));
                if (Count(part) < times) Monitor.Wait(_lines, TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>The player's first window.</summary>
    public string Window() => Run("xdotool", "search", "--sync", "--pid", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    public static string Xdo(params string[] args) => Run("xdotool", args);

    public static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit((int)Guard.TotalMilliseconds)) { p.Kill(); Assert.Fail(tool + " " + string.Join(" ", args) + " did not end"); }
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(" ", args)}: {error}");
        return output.Result;
    }

    public void Dispose()
    {
        if (!_player.HasExited) _player.Kill(entireProcessTree: true);
        _player.WaitForExit();
        _player.Dispose();
    }
}
