/*
 * Writes to the channels inside one capture scope and checks that a formatted line joins its own
 * channel, after earlier lines.
 */
using Engine;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void CaptureSeesEachChannel()
    {
        using var log = Log.Capture();
        Log.Info("a");
        Log.Warning("b");
        Log.Error("c");
        Log.Format(LogChannel.Warning, "x={0}", 3);
        Assert.Equal(["b", "x=3"], log.Warnings);
        Assert.Equal(["c"], log.Errors);
        Assert.Equal(["a"], log.Lines(LogChannel.Plain));
    }
}
