using System.Numerics;
using Client.Library;
using Client.Library.Guide;
using Client.Library.Net;
using Client.Library.Platform;
using Client.Library.UI;
using Client.Tests.Ui;
using Engine;
using GameServer;

namespace Client.Tests.Guide;

/// <summary>
/// The tutorial over real modules, views and the sample's overlay template, on the fake clock, reporting to a
/// stand-in server on 127.0.0.1 through the real HTTP front. Pointers go through the scripted input.
/// </summary>
public abstract class GuideTest : OverlayTest, IAsyncLifetime
{
    protected const string Session = "sess-guide";
    private static readonly byte[] Key = Convert.FromHexString("a1a2a3a4a5a6a7a8b1b2b3b4b5b6b7b8");

    protected readonly StandInServer Server = StandInServer.Start(new StandInServerOptions());
    protected readonly ScriptedInput Input = new();
    protected readonly DesktopHost Host = new();

    protected const string GuideColumns =
        "id\tmodule\tgroup\tkeyStep\torder\tsys\tshadow\tview\twaitDeactiveView\tcondScript\tactionScript\tendCondScript\tafterActionScript\tnotifyCondScript\tcharAnimation\tcharPos\tcharText\tlist\tbutton\tlist2\tbutton2\tautoFinishWhenViewChanged\tpauseGuide\n";

    protected GuideTest()
    {
        Server.SetSessionKey(Session, Key);
        FrameLoop.Input = Input;
        HostPlatform.Current = Host;
        const string Ui = "Sources/Product/UI/Guide/";
        var samples = Path.Combine(RepoPaths.Root, "samples/Content/Sources/Product/");
        Content.Add(Ui + "GuideChat.prefab", File.ReadAllBytes(Path.Combine(samples, "UI/Guide/GuideChat.prefab")));
        foreach (var file in Directory.GetFiles(Path.Combine(samples, "Skeleton/hero")))
            Content.Add("Sources/Product/Skeleton/hero/" + Path.GetFileName(file), File.ReadAllBytes(file));
        Table("Constant", "name\tval\nisGuideTrue\t1\n");
        Table("UIOpenBase", "id\tconditionType\tlevel\tvipLevel\tisOpen\n1\t1\t1\t0\t1\n2\t2\t10\t3\t1\n3\t1\t20\t0\t0\n4\t0\t10\t0\t1\n5\t1\t10\t3\t1\n");
    }

    /// <summary>One "Guide" row from its cells by column name; the others stay empty.</summary>
    protected static string Row(int id, int module, int group, int order, string view, params (string Column, string Value)[] cells)
    {
        var columns = GuideColumns.TrimEnd('\n').Split('\t');
        var values = new string[columns.Length];
        Array.Fill(values, "");
        values[0] = id.ToString();
        values[1] = module.ToString();
        values[2] = group.ToString();
        values[4] = order.ToString();
        values[5] = "1";
        values[7] = view;
        foreach (var (column, value) in cells) values[Array.IndexOf(columns, column)] = value;
        return string.Join('\t', values) + "\n";
    }

    protected void GuideTable(params string[] rows) => Table("Guide", GuideColumns + string.Concat(rows));

    protected static GuideManager Guide => GuideManager.instance;

    /// <summary>Boots the overlays, connects the front to the stand-in server and builds the tutorial (Init, Clear).</summary>
    protected void BootGuide(bool screen = true)
    {
        BootOverlays();
        SysDelegate.wwwPost = WWWAdapter.WWWPost;
        SDKHelper.instance.init();
        var front = HttpBehaviour.instance;
        front.serverURL = Server.Url.ToString();
        front.cookie = Session;
        front.symKey = Key;
        front.IsServerConnected = true;
        front.language = "en";
        if (screen)
        {
            var root = Manager.Parent!.gameObject;
            root.AddComponent<UIRaycaster>();
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(640, 1136);
        }
        Lua("GuideManager.instance:Init() GuideManager.instance:Clear()");
        FramesUntil(() => Guide.guideView != null);
        Frame();
    }

    /// <summary>"checkGuide" and its reply applied.</summary>
    protected void CheckGuide()
    {
        bool done = false;
        Guide.CheckGuide(() => done = true);
        FramesUntil(() => done);
    }

    protected IReadOnlyList<(string Account, GuideFinishedReq Report)> Reports => Server.Guide.Reports;

    /// <summary>Steps frames (sleeping a little so that the server's answers arrive) until the server has this many reports.</summary>
    protected void UntilReports(int count) => FramesUntil(() => Reports.Count >= count);

    /// <summary>Settles frames for a while, letting late requests arrive.</summary>
    protected void Idle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>A tap at a screen point (pixels from the lower left) through the scripted input.</summary>
    protected void Tap(Vector2 p)
    {
        foreach (var step in new Action<ScriptedInput>[] { i => i.Move(p), i => i.Press(p), i => i.Release(p) })
        {
            step(Input);
            Frame(0.05);
        }
        Frame(0.4);
    }

    /// <summary>The screen point (pixels from the lower left of 640 x 1136) of a world position.</summary>
    protected static Vector2 ScreenOf(Vector3 world) => new(320 + world.X, 568 + world.Y);

    protected static Vector2 ScreenOf(SceneObject obj) => ScreenOf(obj.transform.position);

    /// <summary>A point that no step's hole or button covers.</summary>
    protected static readonly Vector2 Corner = new(30, 30);

    protected GuideView Overlay => Guide.guideView!;

    /// <summary>Describes a report: its step, then "full:module:status:groups" or "empty".</summary>
    protected static string Describe(GuideFinishedReq r) => r.module is { moduleId: not 0 } m
        ? $"{r.stepId} full:{m.moduleId}:{m.status}:" + string.Join(",", m.groups.Select(g => $"{g.groupId}={g.status}{(g.keyStepFinished ? "k" : "")}"))
        : $"{r.stepId} empty";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        FrameLoop.Input = null;
        if (GuideManager.Existing is { } g) EngineObject.DestroyImmediate(g.gameObject);
        if (SDKHelper.Existing is { } sdk) EngineObject.DestroyImmediate(sdk.gameObject);
        if (HttpBehaviour.Existing is { } h) EngineObject.DestroyImmediate(h.gameObject);
        if (RootManager.Existing is { } r) EngineObject.DestroyImmediate(r.gameObject);
        base.Dispose();
    }
}
