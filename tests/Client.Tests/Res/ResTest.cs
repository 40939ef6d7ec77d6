using System.Collections;
using Client.Library;
using Engine;

namespace Client.Tests.Res;

/// <summary>A fresh world whose persistent and built-in streaming folders are temporary folders.</summary>
public abstract class ResTest : WorldTest
{
    protected readonly ContentFixture Content = new();
    private readonly TempFolder _persistent = new();

    protected ResTest()
    {
        AppPaths.persistentDataPath = _persistent.Path;
        AppPaths.streamingAssetsPath = Content.OutDir;
    }

    protected string ResRoot => ResourceSettings.ResRoot;

    /// <summary>Runs a task on the bundle manager to its end, stepping frames (waiting a little for sockets in between).</summary>
    protected void Run(IEnumerator task)
    {
        var running = ResManager.instance.StartTask(task);
        FramesUntil(() => !running.IsRunning);
    }

    /// <summary>Steps frames until the condition holds; sleeps between frames so that network answers can arrive.</summary>
    protected void FramesUntil(Func<bool> done, int maxFrames = 4000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
            if (i > 10) Thread.Sleep(2);
        }
        Assert.True(done(), "the condition did not come about");
    }

    public override void Dispose()
    {
        base.Dispose();
        WebRequest.ResetConnections();
        AppPaths.Reset();
        Content.Dispose();
        _persistent.Dispose();
    }
}
