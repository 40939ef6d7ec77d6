/*
 * Pins down how the two singleton bases create, store and replace their instance. A
 * SingletonBehaviour makes its own scene object on first use of instance, runs AfterAwake during
 * creation and is stored afterwards, whereas a SingletonScriptable is stored first and then runs
 * AfterCreate. Probe and Plain record their hooks in static lists, which the tests compare with
 * the exact expected order.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Core;

public class SingletonTests : WorldTest
{
    public sealed class Probe : SingletonBehaviour<Probe>
    {
        public static readonly List<string> Woken = [];
        /// <summary>
        /// Existing reads the stored instance without creating one, so the note shows whether
        /// storing came before or after this hook.
        /// </summary>
        protected override void AfterAwake() =>
            Woken.Add($"{gameObject.name} stored={Existing != null}");
    }

    public sealed class Plain : SingletonScriptable<Plain>
    {
        public static readonly List<string> Steps = [];
        protected override void AfterCreate() => Steps.Add("create sees itself=" + ReferenceEquals(instance, this));
        protected override void OnDestroy() => Steps.Add("destroy");
    }

    /// <summary>
    /// The lists are static and outlive a test, while xUnit builds a new object of this class for
    /// each one, so they are emptied here.
    /// </summary>
    public SingletonTests()
    {
        Probe.Woken.Clear();
        Plain.Steps.Clear();
    }

    [Fact]
    public void CreatedOnceOnItsOwnObjectAndKeptAcrossSceneLoads()
    {
        var bus = MsgCenter.instance;
        Assert.Equal("__MsgCenter", bus.gameObject.name);
        Assert.Same(bus, MsgCenter.instance);
        Assert.Single(World.RootObjects, o => o.name == "__MsgCenter");

        // A plain object shows that the load really clears the old scene; without it the manager's
        // survival would prove nothing.
        var stray = new SceneObject("stray");
        Scenes.Register("Next", () => _ = new SceneObject("inNext"));
        try
        {
            Scenes.Load("Next");
        }
        finally
        {
            Scenes.Unregister("Next");
        }
        Assert.False(stray.IsAlive);
        Assert.True(bus.IsAlive);
        Assert.Same(bus, MsgCenter.instance);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void AfterAwakeRunsInsideCreationAndADestroyedManagerIsReplaced()
    {
        var first = Probe.instance;
        Assert.Equal(["__Probe stored=False"], Probe.Woken);

        EngineObject.Destroy(first.gameObject);
        // The frame carries out the destruction, after which Existing reads null and instance
        // builds a new manager.
        Frame();
        Assert.Null(Probe.Existing);
        var second = Probe.instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Equal(["__Probe stored=False", "__Probe stored=False"], Probe.Woken);
    }

    [Fact]
    public void ASecondManagerLogsTheCountAndBothStay()
    {
        var bus = MsgCenter.instance;
        var extra = new SceneObject("extra").AddComponent<MsgCenter>();
        Assert.Equal(["Multi objects of singleton behaviour type Client.Library.MsgCenter has been created.Count:2"], Logs.Errors);
        Assert.True(bus.IsAlive);
        Assert.True(extra.IsAlive);
        Assert.Same(bus, MsgCenter.instance);

        // Destroying the stray one leaves the stored manager in place.
        EngineObject.Destroy(extra.gameObject);
        Frame();
        Assert.Same(bus, MsgCenter.instance);
    }

    [Fact]
    public void AComponentPlacedByHandIsNotStored()
    {
        var byHand = new SceneObject("hand").AddComponent<Probe>();
        Assert.Null(Probe.Existing);
        var managed = Probe.instance;
        Assert.NotSame(byHand, managed);
        // The first note comes from the component placed by hand, which ran the hook but was not
        // stored, so instance still had to build its own.
        Assert.Equal(["hand stored=False", "__Probe stored=False"], Probe.Woken);
        Assert.Contains("Multi objects of singleton behaviour type Client.Tests.Core.SingletonTests+Probe has been created.Count:2", Logs.Errors);
    }

    [Fact]
    public void PlainSingletonIsStoredBeforeItsCreateHook()
    {
        Plain.Init();
        var p = Plain.instance;
        Plain.Init();
        Assert.Same(p, Plain.instance);
        Assert.Equal(["create sees itself=True"], Plain.Steps);

        Plain.DestroyInstance();
        Assert.NotSame(p, Plain.instance);
        Assert.Equal(["create sees itself=True", "destroy", "create sees itself=True"], Plain.Steps);
    }
}
