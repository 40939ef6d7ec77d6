using System.Globalization;

namespace Engine;

/// <summary>The channel a log line goes to.</summary>
public enum LogChannel { Plain, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogChannel Channel, string Message, object? Context);

/// <summary>A receiver of engine log lines.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: plain, warning and error channels. Safe to call from any thread;
/// sinks are called under a lock, in the order lines are written.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(object? message, object? context = null) => Write(LogChannel.Plain, ToText(message), context);
    public static void Warning(object? message, object? context = null) => Write(LogChannel.Warning, ToText(message), context);
    public static void Error(object? message, object? context = null) => Write(LogChannel.Error, ToText(message), context);

    /// <summary>Formats like string.Format; a bad format is logged as it stands rather than thrown.</summary>
    public static void Format(LogChannel channel, string format, params object?[] args)
    {
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { text = format; }
        Write(channel, text, null);
    }

    public static void Exception(Exception e, object? context = null) => Write(LogChannel.Error, e.ToString(), context);

    public static void Write(LogChannel channel, string message, object? context)
    {
        var entry = new LogEntry(channel, message, context);
        lock (Gate)
        {
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Turns the console sink on or off (tests keep it quiet).</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }

    /// <summary>Starts recording every line until the capture is disposed.</summary>
    public static LogCapture Capture() => new();

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private sealed class ConsoleLogSink : ILogSink
    {
        public static volatile bool Enabled = true;

        public void Write(in LogEntry entry)
        {
            if (!Enabled) return;
            var writer = entry.Channel == LogChannel.Plain ? Console.Out : Console.Error;
            writer.WriteLine(entry.Channel switch
            {
                LogChannel.Warning => "[warning] " + entry.Message,
                LogChannel.Error => "[error] " + entry.Message,
                _ => entry.Message,
            });
        }
    }
}

/// <summary>Records log lines for assertions.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogChannel channel) => Entries.Where(e => e.Channel == channel).Select(e => e.Message);
    public IEnumerable<string> Errors => Lines(LogChannel.Error);
    public IEnumerable<string> Warnings => Lines(LogChannel.Warning);
    public bool Contains(string part) => Entries.Any(e => e.Message.Contains(part, StringComparison.Ordinal));

    void ILogSink.Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
