using System.Diagnostics;

namespace Client.Tests.App;

/// <summary>The desktop player as a child process, its output lines collected as they come.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private bool _ended;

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

    public string[] Lines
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

    /// <summary>Waits at most <paramref name="wait"/> for <paramref name="count"/> lines holding the text.</summary>
    public void WaitForCount(string part, int count, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        lock (_lines)
            while (!_ended && _lines.Count(l => l.Contains(part, StringComparison.Ordinal)) < count && deadline > DateTime.UtcNow)
                Monitor.Wait(_lines, deadline - DateTime.UtcNow);
    }

    public void WaitForLine(string part, string what) => WaitForLine(l => l.Contains(part, StringComparison.Ordinal), what);

    /// <summary>Waits for the player to quit by itself; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit((int)Guard.TotalMilliseconds)) Assert.Fail("the player did not quit:\n" + string.Join("\n", Lines));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
