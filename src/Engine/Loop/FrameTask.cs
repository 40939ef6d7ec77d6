namespace Engine;

/// <summary>Waits a frame-stepped task can yield. Yielding null waits one frame.</summary>
public abstract class TaskWait
{
    /// <summary>True while the task must keep waiting.</summary>
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}

/// <summary>Waits N seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds) : TaskWait
{
    private float _until;
    internal override void Begin() => _until = Time.time + seconds;
    internal override bool KeepWaiting() => Time.time < _until;
}

/// <summary>Waits N real seconds.</summary>
public sealed class WaitForRealSeconds(float seconds) : TaskWait
{
    private float _until;
    internal override void Begin() => _until = Time.realtimeSinceStartup + seconds;
    internal override bool KeepWaiting() => Time.realtimeSinceStartup < _until;
}

public sealed class WaitUntil(Func<bool> condition) : TaskWait
{
    internal override bool KeepWaiting() => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : TaskWait
{
    internal override bool KeepWaiting() => condition();
}

/// <summary>Waits N frames.</summary>
public sealed class WaitFrames(int frames) : TaskWait
{
    private int _until;
    internal override void Begin() => _until = Time.frameCount + Math.Max(frames, 1);
    internal override bool KeepWaiting() => Time.frameCount < _until;
}

/// <summary>Resumes after this frame's drawing, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : TaskWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override bool KeepWaiting() => false;
}

/// <summary>
/// A running frame-stepped task. It belongs to a behaviour and stops when that behaviour is
/// disabled or destroyed. Yield another task or an enumerator to wait for it to end.
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator<object?>> _stack = new();
    internal readonly Behaviour Owner;
    internal TaskWait? Wait;
    internal FrameTask? WaitingOn;
    internal bool AtEndOfFrame;
    internal int LastStepFrame = -1;

    internal FrameTask(Behaviour owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        foreach (var e in _stack)
        {
            try { e.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
        }
        _stack.Clear();
    }

    /// <summary>Runs the task until its next wait; false when it ended.</summary>
    internal bool Step()
    {
        LastStepFrame = Time.frameCount;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, Owner);
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                _stack.Pop();
                top.Dispose();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait = null;
                    return true;
                case WaitForEndOfFrame:
                    AtEndOfFrame = true;
                    return true;
                case TaskWait w:
                    w.Begin();
                    if (!w.KeepWaiting()) { Wait = null; continue; }
                    Wait = w;
                    return true;
                case FrameTask other:
                    if (!other.IsRunning) continue;
                    WaitingOn = other;
                    return true;
                case IEnumerator<object?> nested:
                    _stack.Push(nested);
                    continue;
                case System.Collections.IEnumerator plain:
                    _stack.Push(Adapt(plain));
                    continue;
                default:
                    Wait = null;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private static IEnumerator<object?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    internal bool Ready()
    {
        if (WaitingOn != null)
        {
            if (WaitingOn.IsRunning) return false;
            WaitingOn = null;
        }
        if (Wait != null)
        {
            if (Wait.KeepWaiting()) return false;
            Wait = null;
        }
        return true;
    }
}

/// <summary>Steps every running task once per frame, and end-of-frame waits after drawing.</summary>
internal sealed class TaskRunner
{
    private readonly List<FrameTask> _tasks = [];
    // The batch list is kept between frames; a nested step (a task stepping the loop) takes its own.
    private List<FrameTask>? _spare = [];

    public FrameTask Start(Behaviour owner, IEnumerator<object?> routine)
    {
        var task = new FrameTask(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"Task couldn't be started because the behaviour on '{owner.name}' is inactive");
            task.Stop();
            return task;
        }
        // The first step runs inside the call, like a plain method call up to its first wait.
        if (task.Step()) _tasks.Add(task);
        return task;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == (object)owner) t.Stop();
    }

    public void Clear()
    {
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    public int Count => _tasks.Count;

    public void StepFrame() => StepAll(endOfFrame: false);

    public void StepEndOfFrame() => StepAll(endOfFrame: true);

    private void StepAll(bool endOfFrame)
    {
        var batch = _spare ?? [];
        _spare = null;
        batch.AddRange(_tasks);
        try
        {
            foreach (var t in batch)
            {
                if (!t.IsRunning || t.AtEndOfFrame != endOfFrame) continue;
                if (endOfFrame) t.AtEndOfFrame = false;
                if (!t.Owner.isActiveAndEnabled) { t.Stop(); continue; }
                if (endOfFrame) t.Step();
                // A task already stepped this frame (started during it) resumes next frame.
                else if (t.LastStepFrame != Time.frameCount && t.Ready()) t.Step();
            }
        }
        finally
        {
            batch.Clear();
            _spare = batch;
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }
}
