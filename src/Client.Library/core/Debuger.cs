using System.Globalization;
using Engine;

/// <summary>Log levels; lines below the filter (Verbose) are not written.</summary>
public enum LogLevel
{
    None = 0,
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
    Assert = 6,
    Forever = 1000,
}

/// <summary>
/// Levelled logging into the engine log as "Level:message". Warning and Error go to their own
/// channels, Assert is dropped, the other levels go to the plain log.
/// </summary>
public static class Debuger
{
    private static LogLevel _filterLevel;
    private static bool _initialized;

    public static void Log(object? message, LogLevel filter = LogLevel.Verbose) => Write(message, null, filter);

    /// <param name="context">An engine object attached to the log entry.</param>
    public static void Log(object? message, EngineObject? context, LogLevel filter = LogLevel.Verbose) => Write(message, context, filter);

    /// <summary>
    /// Formats <paramref name="message"/> with <paramref name="args"/>. A <see cref="LogLevel"/>
    /// as the last argument is the level and stands as null in the list; otherwise the level is Verbose.
    /// </summary>
    public static void LogFormat(string message, params object?[] args)
    {
        var level = LogLevel.Verbose;
        if (args is { Length: > 0 } && args[^1] is LogLevel last)
        {
            level = last;
            args = (object?[])args.Clone();
            args[^1] = null;
        }
        if (ChannelFor(level) is not LogChannel channel) return;
        global::Engine.Log.Format(channel, Line(level, message), args ?? []);
    }

    private static void Write(object? message, EngineObject? context, LogLevel level)
    {
        if (ChannelFor(level) is not LogChannel channel) return;
        global::Engine.Log.Write(channel, Line(level, message), context);
    }

    private static string Line(LogLevel level, object? message) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}", level, message);

    /// <summary>The channel for a level, or null when the line is not written.</summary>
    private static LogChannel? ChannelFor(LogLevel level)
    {
        if (!_initialized)
        {
            _filterLevel = LogLevel.Verbose;
            _initialized = true;
        }
        if (level < _filterLevel) return null;
        return level switch
        {
            LogLevel.Warning => LogChannel.Warning,
            LogLevel.Error => LogChannel.Error,
            LogLevel.Assert => null,
            _ => LogChannel.Plain,
        };
    }
}
