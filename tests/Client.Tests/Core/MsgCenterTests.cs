/*
 * Checks the order in which MsgCenter calls its subscribers and what happens when they change the
 * subscriptions, fail or clear the bus during a broadcast. Each Sub notes its tag and the payload
 * in a shared list, then runs its optional During action, which is how a test acts in the middle
 * of a walk. The constructor initialises the bus first, because subscriptions made without one are
 * dropped.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Core;

public class MsgCenterTests : WorldTest
{
    private const int Id = SysMsgDef.Notify_ItemDataChanged;
    private readonly List<string> _calls = [];

    private sealed class Sub(string tag, List<string> calls)
    {
        /// <summary>
        /// Runs inside the callback after the call is noted, so a subscriber that throws or
        /// unsubscribes still appears in the list.
        /// </summary>
        public Action<object?>? During;
        public void On(object? info)
        {
            calls.Add(tag + ":" + info);
            During?.Invoke(info);
        }
    }

    public MsgCenterTests() => MsgCenter.instance.Init();

    private (Sub a, Sub b, Sub c) SubscribeAbc()
    {
        var subs = (new Sub("A", _calls), new Sub("B", _calls), new Sub("C", _calls));
        MsgCenter.Subscribe(Id, subs.Item1.On);
        MsgCenter.Subscribe(Id, subs.Item2.On);
        MsgCenter.Subscribe(Id, subs.Item3.On);
        return subs;
    }

    [Fact]
    public void NewestFirstAndASelfUnsubscribeSparesTheOthers()
    {
        var (_, b, _) = SubscribeAbc();
        // The walk goes from the last position to the first, so removing B shifts only C, which
        // has already been called. A stays at position 0 and is not skipped.
        b.During = _ => MsgCenter.Unsubscribe(Id, b.On);
        MsgCenter.Broadcast(Id, "x");
        Assert.Equal(["C:x", "B:x", "A:x"], _calls);

        _calls.Clear();
        MsgCenter.Broadcast(Id);
        Assert.Equal(["C:", "A:"], _calls);
    }

    /// <summary>
    /// From [A, B, C], C at position 2 removes A, leaving [B, C]. Position 1 now holds C, which is
    /// called again, and position 0 holds B. If A and B both go, position 1 no longer exists and is
    /// passed over, and position 0 holds C.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "C:1", "C:1", "B:1" })]
    [InlineData("AB", new[] { "C:1", "C:1" })]
    public void EachPositionIsReadWhenTheWalkReachesIt(string removedByC, string[] expected)
    {
        var (a, b, c) = SubscribeAbc();
        var remove = new Dictionary<char, Sub> { ['A'] = a, ['B'] = b };
        c.During = _ =>
        {
            foreach (var ch in removedByC) MsgCenter.Unsubscribe(Id, remove[ch].On);
            // C can be called twice in one walk, so its action is dropped after the first call.
            c.During = null;
        };
        MsgCenter.Broadcast(Id, 1);
        Assert.Equal(expected, _calls);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void FailingSubscriberIsLoggedAndTheWalkGoesOn()
    {
        var (_, b, _) = SubscribeAbc();
        b.During = _ => throw new InvalidOperationException("boom");
        MsgCenter.Broadcast(Id, 1);
        Assert.Equal(["C:1", "B:1", "A:1"], _calls);
        Assert.Equal(["MsgCenter Broadcast Exception! boom"], Logs.Errors);
    }

    [Fact]
    public void SubscriberAddedDuringABroadcastHearsOnlyTheNext()
    {
        var (a, _, _) = SubscribeAbc();
        var late = new Sub("D", _calls);
        // A is the last to be called, and D lands behind the walk at the end of the list. In the
        // next broadcast D is the newest and comes first.
        a.During = _ => MsgCenter.Subscribe(Id, late.On);
        MsgCenter.Broadcast(Id, 1);
        Assert.Equal(["C:1", "B:1", "A:1"], _calls);

        _calls.Clear();
        MsgCenter.Broadcast(Id, 2);
        Assert.Equal(["D:2", "C:2", "B:2", "A:2"], _calls);
    }

    [Fact]
    public void ClearDuringABroadcastLetsItFinishThenNobodyHears()
    {
        var (_, _, c) = SubscribeAbc();
        // Unlike single removals, Clear does not touch the walk in progress: B and A are still
        // called.
        c.During = _ => MsgCenter.instance.Clear();
        MsgCenter.Broadcast(Id, 1);
        Assert.Equal(["C:1", "B:1", "A:1"], _calls);

        _calls.Clear();
        MsgCenter.Broadcast(Id, 2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void SubscriberIsTheSameMethodOnTheSameObject()
    {
        var a = new Sub("A", _calls);
        var other = new Sub("O", _calls);
        MsgCenter.Subscribe(Id, new MsgAction(a.On));
        // Two separate delegates with the same target and method are equal, so this second
        // subscription adds nothing. The same method on another object counts as a different
        // subscriber.
        MsgCenter.Subscribe(Id, new MsgAction(a.On));
        MsgCenter.Subscribe(Id, other.On);
        MsgCenter.Broadcast(Id, 1);
        Assert.Equal(["O:1", "A:1"], _calls);

        // A rebuilt callback finds the earlier entry.
        MsgCenter.Unsubscribe(Id, new MsgAction(a.On));
        _calls.Clear();
        MsgCenter.Broadcast(Id, 2);
        MsgCenter.Broadcast(SysMsgDef.Notify_Base, 3);
        // The broadcast of 3 under another id leaves no note, because subscriptions belong to one
        // id.
        Assert.Equal(["O:2"], _calls);
    }

    [Fact]
    public void CallsWhileTheBusDoesNotExistAreDropped()
    {
        var a = new Sub("A", _calls);
        MsgCenter.Subscribe(Id, a.On);
        // Destroys the bus at once, so that the calls below find none.
        EngineObject.DestroyImmediate(MsgCenter.instance.gameObject);
        Assert.Null(MsgCenter.Existing);

        var b = new Sub("B", _calls);
        MsgCenter.Subscribe(Id, b.On);
        MsgCenter.Broadcast(Id, 1);
        MsgCenter.Unsubscribe(Id, a.On);
        Assert.Empty(_calls);
        // Existing only looks, whereas instance creates a bus when there is none. The static calls
        // must not have brought one back.
        Assert.Null(MsgCenter.Existing);

        // A new bus starts empty: neither the old nor the dropped subscription is there.
        MsgCenter.instance.Init();
        MsgCenter.Broadcast(Id, 2);
        Assert.Empty(_calls);
        Assert.Empty(Logs.Errors);
    }
}
