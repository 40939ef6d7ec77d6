using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// The application-wide message bus, keyed by <see cref="SysMsgDef"/> ids. Every call does
/// nothing while the bus object does not exist; the boot task creates it through
/// <c>instance.Init()</c>.
/// </summary>
[LuaType]
public sealed class MsgCenter : SingletonBehaviour<MsgCenter>
{
    /// <summary>For objects that drop their own subscriptions.</summary>
    [LuaType]
    public interface IObservable
    {
        [LuaCallable] void UnRegisterMsgCenter();
    }

    // Subscribers per id, oldest first.
    private Dictionary<int, List<MsgAction>> msgDict = [];

    /// <summary>Adds the subscriber unless the id already holds an equal one (same method, same target).</summary>
    [LuaCallable]
    public static void Subscribe(int msg, MsgAction action)
    {
        var bus = Existing;
        if (bus == null || action == null) return;
        if (!bus.msgDict.TryGetValue(msg, out var list))
        {
            bus.msgDict[msg] = [action];
            return;
        }
        if (!list.Contains(action)) list.Add(action);
    }

    /// <summary>Removes the first equal subscriber; an emptied list stays.</summary>
    [LuaCallable]
    public static void Unsubscribe(int msg, MsgAction action)
    {
        var bus = Existing;
        if (bus == null || action == null) return;
        if (bus.msgDict.TryGetValue(msg, out var list)) list.Remove(action);
    }

    /// <summary>
    /// Calls the subscribers newest first. The count is read once and each position is read
    /// when it is reached, so a subscriber may unsubscribe itself, one added meanwhile waits for
    /// the next broadcast, and a <see cref="Clear"/> lets this walk finish over its own list.
    /// </summary>
    [LuaCallable]
    public static void Broadcast(int msg, object? info = null)
    {
        var bus = Existing;
        if (bus == null || !bus.msgDict.TryGetValue(msg, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // Positions beyond a list shrunk by more than one removal hold nobody any more.
            if (i >= list.Count) continue;
            var action = list[i];
            try
            {
                action(info);
            }
            catch (Exception e)
            {
                Log.Error("MsgCenter Broadcast Exception! " + e.Message);
            }
        }
    }

    /// <summary>Does nothing: reading <c>instance</c> to call it creates the bus.</summary>
    [LuaCallable]
    public void Init() { }

    /// <summary>Drops every subscription; a running broadcast keeps the list it walks.</summary>
    [LuaCallable]
    public override void Clear() => msgDict = [];
}
