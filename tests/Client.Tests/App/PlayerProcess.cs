using System.Diagnostics;

namespace Client.Tests.App;

/// <summary>The desktop player as a child process: its output lines as they come, and xdotool on its window.</summary>
public sealed class PlayerProcess : IDisposable
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private bool _ended;

    public PlayerProcess(params string[] args) : this((IEnumerable<string>)args) { }

    /// <param name="environment">Variables set for the player on top of the test's own.</param>
    public PlayerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("src/Client.App", "Client.App"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        _process = new Process { StartInfo = info };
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
        _process.OutputDataReceived += OnLine;
        _process.ErrorDataReceived += OnLine;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public bool Ended { get { lock (_lines) return _ended; } }

    public string[] Lines { get { lock (_lines) return [.. _lines]; } }

    public int Count(string part)
    {
        lock (_lines) return _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Waits for a line that satisfies the test; fails when the player ended first.</summary>
    public string WaitForLine(Func<string, bool> test, string what) => WaitForLineAfter(0, test, what);

    /// <summary>Waits for a line after the first <paramref name="mark"/> ones that satisfies the test.</summary>
    public string WaitForLineAfter(int mark, Func<string, bool> test, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        lock (_lines)
        {
            while (true)
            {
                var found = _lines.Skip(mark).FirstOrDefault(test);
                if (found != null) return found;
                Assert.False(_ended, $"the player ended before {what}:\n{string.Join("\n", _lines)}");
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"gave up waiting for {what}:\n{string.Join("\n", _lines)}");
                Monitor.Wait(_lines, left);
            }
        }
    }

    public string WaitForLine(string part, string what) => WaitForLine(l => l.Contains(part, StringComparison.Ordinal), what);

    /// <summary>Waits for the player to quit by itself; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit((int)Guard.TotalMilliseconds)) Assert.Fail("the player did not quit:\n" + string.Join("\n", Lines));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a line; false when none came.</summary>
    public bool TryWaitForLine(Func<string, bool> test, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (!_lines.Any(test))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _ended) return false;
                Monitor.Wait(_lines, left);
            }
            return true;
        }
    }

    /// <summary>Sleeps until more output arrives or the time is up.</summary>
    public void WaitForOutput(TimeSpan timeout)
    {
        lock (_lines) Monitor.Wait(_lines, timeout);
    }

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    public static string Xdo(params string[] args) => Run("xdotool", args);

    /// <summary>Runs an X tool (xdotool, xwd) to its end; its output.</summary>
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
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
