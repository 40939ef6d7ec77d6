namespace Engine;

/// <summary>
/// A part of a scene object. Lifecycle steps are virtual methods called by the world:
/// Awake inside AddComponent when the object is active in the hierarchy (else when it first
/// becomes active), OnEnable/OnDisable following the effective active state, Start once before
/// the first Update, Update/LateUpdate each frame, OnDestroy once.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyPending;

    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException("component has no object");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(SceneObject owner)
    {
        if (_gameObject != null && _gameObject != owner) throw new InvalidOperationException("the component belongs to another object");
        _gameObject = owner;
    }

    /// <summary>True when the component's own switch is on; always true for plain components.</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool isActiveAndEnabled => IsAlive && _gameObject != null && _gameObject.activeInHierarchy && IsEnabledSelf;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);
    public Component? GetComponentInParent(Type type) => gameObject.GetComponentInParent(type);

    /// <summary>Calls a method of this name with at most one argument on every behaviour of the object.</summary>
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called when the object's rect changed size (directly, or through its parent's for stretched rects).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Which per-frame steps this type overrides, so the loop skips the rest (looked up once, when made).</summary>
    internal readonly FrameSteps Steps;

    protected Component() => Steps = StepCache.For(GetType());
}

[Flags]
internal enum FrameSteps { None = 0, Update = 1, LateUpdate = 2 }

internal static class StepCache
{
    private static readonly Dictionary<Type, FrameSteps> Cache = [];

    public static FrameSteps For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var s)) return s;
            s = FrameSteps.None;
            if (Overrides(t, nameof(Component.Update))) s |= FrameSteps.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) s |= FrameSteps.LateUpdate;
            Cache[t] = s;
            return s;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>A component with its own enabled switch and frame-stepped tasks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a frame-stepped task owned by this behaviour.</summary>
    public FrameTask StartTask(IEnumerator<object?> routine) => World.Tasks.Start(this, routine);

    public FrameTask StartTask(System.Collections.IEnumerator routine) => World.Tasks.Start(this, Wrap(routine));

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => World.Tasks.StopAll(this);

    private static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }
}
