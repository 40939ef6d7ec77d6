/*
 * Checks that Debuger prefixes a message with its level's name and sends it to the channel for
 * that level, or drops it. Each test reads the entries from a capture of the static Log, opened in
 * the constructor and released by Dispose.
 */
using Engine;

namespace Client.Tests.Core;

public class DebugerTests : IDisposable
{
    private readonly LogCapture _log;

    public DebugerTests()
    {
        Log.ConsoleEnabled = false;
        _log = Log.Capture();
    }

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(LogLevel.None, null)]
    [InlineData(LogLevel.Verbose, LogChannel.Plain)]
    [InlineData(LogLevel.Debug, LogChannel.Plain)]
    [InlineData(LogLevel.Info, LogChannel.Plain)]
    [InlineData(LogLevel.Warning, LogChannel.Warning)]
    [InlineData(LogLevel.Error, LogChannel.Error)]
    [InlineData(LogLevel.Assert, null)]
    [InlineData(LogLevel.Forever, LogChannel.Plain)]
    public void EachLevelGoesToItsChannelOrNowhere(LogLevel level, LogChannel? channel)
    {
        var context = new SceneObject("ctx");
        Debuger.Log("m", level);
        Debuger.Log(42, context, level);
        Debuger.LogFormat("x={0}", 3, level);
        if (channel == null)
        {
            // None and Assert have no channel, so all three calls must leave nothing behind.
            Assert.Empty(_log.Entries);
            return;
        }
        // Entries are compared in call order, and only the overload given a context object records
        // one.
        Assert.Equal(
            [
                new LogEntry(channel.Value, level + ":m", null),
                new LogEntry(channel.Value, level + ":42", context),
                new LogEntry(channel.Value, level + ":x=3", null),
            ],
            _log.Entries);
    }

    [Fact]
    public void LogFormatDefaultsToVerboseAndNullsTheLevelArgument()
    {
        Debuger.Log("plain");
        Debuger.LogFormat("x={0}", 3);
        // A level in last place sets the channel and is blanked before formatting, so {1} prints
        // nothing and the line reads "1||". The caller's array must keep its level.
        var args = new object?[] { 1, LogLevel.Warning };
        Debuger.LogFormat("{0}|{1}|", args);
        Assert.Equal(["Verbose:plain", "Verbose:x=3"], _log.Lines(LogChannel.Plain));
        Assert.Equal(["Warning:1||"], _log.Warnings);
        Assert.Equal(LogLevel.Warning, args[1]);
    }
}
