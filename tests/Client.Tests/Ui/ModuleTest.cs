using Client.Library;
using Client.Library.Binding;
using Client.Library.UI;
using Client.Tests.Tables;
using Engine;

namespace Client.Tests.Ui;

/// <summary>
/// Modules, views and view models from Lua scripts and templates in bundles made by the real builder,
/// served by the real bundle manager, object cache and Lua host on the fake clock. Every hook a script
/// wants to report calls the global "note", which collects "Module:hook" texts in order.
/// </summary>
public abstract class ModuleTest : TablesTest
{
    protected const string Templates = "Sources/Product/UI/Modules/";

    /// <summary>Close animations wait here until the test lets them end.</summary>
    protected readonly HeldTransitions Transitions = new();

    protected readonly List<string> Notes = [];

    protected ModuleTest()
    {
        ModuleServices.Reset();
        ModuleServices.Transitions = Transitions;
    }

    /// <summary>A module script with the given body after a default that notes its hooks; "OnEnter" completes at once unless the body redefines it.</summary>
    protected ModuleTest ModuleScript(string name, string body = "")
    {
        Script(name + ".lua", $$"""
            local me = "{{name}}"
            function OnEnter(param, done) note(me .. ":OnEnter") done() end
            function DoEnable() note(me .. ":DoEnable") end
            function Disable() note(me .. ":Disable") end
            function OnDoHide() note(me .. ":OnDoHide") end
            function OnDoUnhide() note(me .. ":OnDoUnhide") end
            function OnExit() note(me .. ":OnExit") end
            {{body}}
            """);
        return this;
    }

    /// <summary>A window template (with optional children) whose script notes its hooks.</summary>
    protected ModuleTest View(string name, string body = "", string children = "")
    {
        Content.Add(Templates + name + ".prefab", $$"""{ "name": "{{name}}", "children": [ {{children}} ] }""");
        Script(name + ".lua", $$"""
            local me = "{{name}}"
            function OnDoHide() note(me .. ":OnDoHide") end
            function OnDoUnhide() note(me .. ":OnDoUnhide") end
            function OnClose() note(me .. ":OnClose") end
            function DoExit() note(me .. ":DoExit") end
            {{body}}
            """);
        return this;
    }

    /// <summary>Builds the content, loads scripts and tables and gives the manager a parent for its modules.</summary>
    protected void Boot()
    {
        if (!hasBgm) Table("BGM", "key\tBGMName\n");
        Start();
        InitTables();
        var root = new SceneObject("UIRoot", rect: true);
        root.AddComponent<Canvas>();
        Manager.Parent = root.transform;
        LuaHelper.instance.Global["note"] = (ActionStringDelegate)(Notes.Add);
    }

    protected static ModuleManager Manager => ModuleManager.instance;

    protected ModuleBase? Module(string objectName) =>
        Manager.Parent!.Find(objectName)?.gameObject.GetComponent<ModuleBase>();

    protected IEnumerable<string> Stack => Manager.BackStack.Select(r => r.moduleName);

    /// <summary>Runs a chunk in the globals and steps frames until no module change is under way.</summary>
    protected void Do(string code)
    {
        Lua(code);
        Settle();
    }

    /// <summary>Steps frames until no change is under way, or until the one under way waits on held close animations.</summary>
    protected void Settle()
    {
        for (int i = 0; i < 300; i++)
        {
            Frame();
            if (Transitions.Pending > 0 || !Manager.Showing && !ObjectCache.instance.InCaching) break;
        }
        Frame();
    }

    private bool hasBgm;

    protected ModuleTest Bgm(string rows)
    {
        hasBgm = true;
        Table("BGM", "key\tBGMName\n" + rows);
        return this;
    }

    protected List<string> TakeNotes()
    {
        var taken = Notes.ToList();
        Notes.Clear();
        return taken;
    }

    public override void Dispose()
    {
        if (ModuleManager.Existing is { } m) EngineObject.DestroyImmediate(m.gameObject);
        ModuleServices.Reset();
        base.Dispose();
    }
}

/// <summary>View animations that end at once on open and wait for <see cref="EndAll"/> on close.</summary>
public sealed class HeldTransitions : IViewTransitions
{
    private readonly List<Action> closing = [];

    public bool HoldCloses { get; set; }

    public int Pending => closing.Count;

    public void Open(ViewBase view, bool enableAnimation, Action finished) => finished();

    public void Close(ViewBase view, Action finished)
    {
        if (HoldCloses) closing.Add(finished);
        else finished();
    }

    public void EndAll()
    {
        var all = closing.ToList();
        closing.Clear();
        foreach (var f in all) f();
    }
}
