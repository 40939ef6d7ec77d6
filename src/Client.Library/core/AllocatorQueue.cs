using Engine;

namespace Client.Library;

/// <summary>A deferred call's body: one array of arguments.</summary>
public delegate void OnParamFuncDelegate(object[] objs);

/// <summary>One deferred call of a component, with the measured run time of its last run.</summary>
public class FuncRec
{
    public OnParamFuncDelegate action;
    public object[] objs;

    public FuncRec(Behaviour script, OnParamFuncDelegate action, object[] objs)
    {
        Script = script;
        this.action = action;
        this.objs = objs;
    }

    /// <summary>The component that owns the call.</summary>
    public Behaviour Script { get; }

    /// <summary>Real seconds the last run took; 0 until it ran.</summary>
    public float Interval { get; private set; }

    /// <summary>Runs the call and measures it on the engine's clock.</summary>
    public void Dispose()
    {
        double start = FrameLoop.Clock.Now;
        try
        {
            action?.Invoke(objs);
        }
        finally
        {
            Interval = (float)(FrameLoop.Clock.Now - start);
        }
    }
}

/// <summary>
/// Spreads deferred calls of components over frames: each frame runs pending calls until their
/// measured time passes the budget, and keeps at most one pending call per component (the
/// newest, at the back of the line).
/// </summary>
public class AllocatorQueue : SingletonBehaviour<AllocatorQueue>
{
    /// <summary>The per-frame budget in seconds.</summary>
    public static float frameDeltaTime = 0.02f;

    private float frameIntervalTime;
    private readonly List<FuncRec> _waitFuncCalls = [];

    /// <summary>Number of calls waiting.</summary>
    public int PendingCount => _waitFuncCalls.Count;

    public FuncRec Append(Behaviour script, OnParamFuncDelegate action, object[] objs)
    {
        var rec = new FuncRec(script, action, objs);
        Append(rec);
        return rec;
    }

    /// <summary>Queues the call at the back, replacing the pending call of the same component.</summary>
    public void Append(FuncRec fuc)
    {
        if (fuc == null) return;
        // A plain loop: binds while a list scrolls queue calls every frame, and a predicate would allocate each time.
        for (int i = 0; i < _waitFuncCalls.Count; i++)
            if (ReferenceEquals(_waitFuncCalls[i].Script, fuc.Script))
            {
                _waitFuncCalls.RemoveAt(i);
                break;
            }
        _waitFuncCalls.Add(fuc);
    }

    public void Remove(FuncRec fuc) => _waitFuncCalls.Remove(fuc);

    public void RemoveAll() => _waitFuncCalls.Clear();

    protected override void Update()
    {
        while (_waitFuncCalls.Count > 0)
        {
            var rec = _waitFuncCalls[0];
            _waitFuncCalls.RemoveAt(0);
            if (rec.Script == null || !rec.Script.enabled)
            {
                // A dropped call ends this frame's work; the rest wait for the next frame.
                frameIntervalTime = 0;
                return;
            }
            try
            {
                rec.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, rec.Script);
            }
            frameIntervalTime += rec.Interval;
            if (frameIntervalTime > frameDeltaTime) break;
        }
        frameIntervalTime = 0;
    }
}
