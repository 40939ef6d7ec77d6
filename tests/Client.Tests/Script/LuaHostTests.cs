/*
 * Checks how the two components that host a script pass engine lifecycle events to its functions.
 * A test writes a Lua file, builds the object through Make, advances time with Frame, and then
 * reads what happened from the script side: either the global events table, which the scripts
 * append to and Events copies out, or variables in the host's scriptEnv. The events table has to
 * be created before a script loads, since the scripts take their reference to it in their first
 * line.
 */
using Client.Library;
using Client.Library.Binding;
using Engine;

namespace Client.Tests.Script;

/// <summary>The two host components running their scripts' hooks in the real frame loop.</summary>
public class LuaHostTests : ScriptTest
{
    /// <summary>
    /// LuaHost calls these Do-prefixed names, while LuaHostBehaviour uses the engine's own names.
    /// Writing self.luaName into the log proves that self is the host.
    /// </summary>
    private const string HostScript = """
        local log = _G.events
        function DoInit() log[#log + 1] = "DoInit:" .. self.luaName end
        function DoEnable() log[#log + 1] = "DoEnable" end
        function DoDisable() log[#log + 1] = "DoDisable" end
        """;

    /// <summary>
    /// OnDestroy logs whether self still exists, so the expected "OnDestroy:true" means the hook
    /// runs while the environment is still usable.
    /// </summary>
    private const string BehaviourScript = """
        local log = _G.events
        function Awake() log[#log + 1] = "Awake" end
        function OnEnable() log[#log + 1] = "OnEnable" end
        function Start() log[#log + 1] = "Start" end
        function OnDisable() log[#log + 1] = "OnDisable" end
        function OnDestroy() log[#log + 1] = "OnDestroy:" .. tostring(self ~= nil) end
        """;

    [Fact]
    public void TheHostMakesTheObjectCacheWhenItWakes()
    {
        // The base constructor has already made a Lua host, so both objects must go before a new
        // host can be seen to create the cache. Existing is read for the check because it reports
        // null instead of creating an instance.
        EngineObject.DestroyImmediate(Lua.gameObject);
        EngineObject.DestroyImmediate(ObjectCache.instance.gameObject);
        Assert.Null(ObjectCache.Existing);
        _ = LuaHelper.instance;
        Assert.NotNull(ObjectCache.Existing);
    }

    private List<string> Events()
    {
        // Lua lists start at 1, hence the range from 1 to Length.
        var t = (LuaTable)Lua.Global["events"]!;
        return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToList();
    }

    /// <summary>An inactive object whose component gets its script name before it wakes, as a template sets it.</summary>
    private static T Make<T>(string luaName, Action<T, string> setName) where T : Behaviour, new()
    {
        var go = new SceneObject("hosted");
        // Adding the component to an inactive object delays its waking until SetActive(true). On
        // an active object it would wake before setName ran and find no script name.
        go.SetActive(false);
        var host = go.AddComponent<T>();
        setName(host, luaName);
        go.SetActive(true);
        return host;
    }

    /// <summary>
    /// Disabling, enabling and destroying the host explains the tail of both lists: destroying an
    /// enabled component first runs its disable hook. LuaHostBehaviour then adds OnDestroy.
    /// </summary>
    public static TheoryData<string, string, string[]> Lifecycles => new()
    {
        { nameof(LuaHost), HostScript, ["DoInit:hosted", "DoEnable", "DoDisable", "DoEnable", "DoDisable"] },
        { nameof(LuaHostBehaviour), BehaviourScript, ["Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "OnDisable", "OnDestroy:true"] },
    };

    [Theory]
    [MemberData(nameof(Lifecycles))]
    public void HooksRunInLifecycleOrderAndTheEnvironmentGoesWithTheComponent(string kind, string script, string[] expected)
    {
        Eval("events = {}");
        Script("hosted.lua", script);
        Behaviour host = kind == nameof(LuaHost)
            ? Make<LuaHost>("hosted", (h, n) => h.luaName = n)
            : Make<LuaHostBehaviour>("hosted", (h, n) => h.luaName = n);
        // The environment is fetched now because the test needs the reference after the host is
        // destroyed, to see that it is no longer alive.
        var env = host is LuaHost h1 ? h1.scriptEnv : ((LuaHostBehaviour)host).scriptEnv;

        // Two frames pass, yet Start is expected a single time.
        Frame();
        Frame();
        host.enabled = false;
        host.enabled = true;
        EngineObject.DestroyImmediate(host.gameObject);

        Assert.Equal(expected, Events());
        Assert.False(env!.IsAlive);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("")]        // no script name: no environment at all
    [InlineData("absent")]  // a name without a file: an environment without hooks
    public void AHostWithoutScriptRunsNoHook(string luaName)
    {
        Eval("events = {}");
        // This script exists under a name the host does not ask for, so a wrong lookup would show
        // up as entries in events.
        Script("hosted.lua", HostScript);
        var host = Make<LuaHost>(luaName, (h, n) => h.luaName = n);
        Frame();
        host.enabled = false;

        Assert.False(host.hasLuaScript);
        Assert.Equal(luaName.Length == 0, host.scriptEnv == null);
        Assert.Empty(Events());
    }

    [Fact]
    public void AnErrorInAHookIsLoggedWithChunkAndLineAndTheLoopGoesOn()
    {
        Eval("events = {}");
        // The error call is on the third line of the chunk, which is where the expected
        // "faulty:3:" comes from. DoDisable stays intact to show that a failed enable hook does
        // not block later hooks.
        Script("faulty.lua", "local log = _G.events\nfunction DoEnable()\n  error('no enable')\nend\nfunction DoDisable() log[#log + 1] = 'DoDisable' end\n");
        var host = Make<LuaHost>("faulty", (h, n) => h.luaName = n);
        Frame();
        host.enabled = false;
        Frame();

        Assert.True(host.hasLuaScript);
        Assert.Contains(Logs.Errors, e => e.Contains("faulty:3: no enable"));
        Assert.Equal(["DoDisable"], Events());
    }

    [Theory]
    [InlineData(0.5, 3)]   // at once, then at 0.5 and 1.0
    [InlineData(1.0, 2)]
    [InlineData(0.25, 5)]
    [InlineData(0, 5)]     // every frame
    [InlineData(-1, 5)]
    public void DoAnimationRunsAtOnceThenEveryDeltaUntilDisabledForGood(float delta, int afterOneSecond)
    {
        // Go passes its delta on to the host's DoAnimation, and ticks counts the callbacks in the
        // script's environment.
        Script("anim.lua", "ticks = 0\nfunction Go(delta) self:DoAnimation(delta, function() ticks = ticks + 1 end) end\n");
        var host = Make<LuaHost>("anim", (h, n) => h.luaName = n);
        var env = host.scriptEnv!;

        Assert.Equal(LuaCallStatus.Ok, env.CallHook("Go", delta));
        Assert.Equal(1, env["ticks"]);
        // Four frames make one second. A delta of 0.5 gives the immediate call plus two more, 3 in
        // all; 0.25 gives 1 + 4 = 5, the same as zero or a negative delta, which tick on each
        // frame.
        for (int i = 0; i < 4; i++) Frame(0.25);
        Assert.Equal(afterOneSecond, env["ticks"]);

        // A second passes while disabled and another after enabling again. The count must stay put
        // through both, so enabling does not resume the animation.
        host.enabled = false;
        for (int i = 0; i < 4; i++) Frame(0.25);
        host.enabled = true;
        for (int i = 0; i < 4; i++) Frame(0.25);
        Assert.Equal(afterOneSecond, env["ticks"]);
    }
}
