namespace Engine;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object is not alive: it compares
/// equal to null and converts to false, so stale references read as missing instead of crashing.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);
    private bool _destroyed;

    public int InstanceId => _id;

    public abstract string name { get; set; }

    /// <summary>False once destroyed (deferred destroys count from the end of their frame).</summary>
    public bool IsAlive => !_destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public static bool Alive(EngineObject? o) => o is not null && !o._destroyed;

    public static implicit operator bool(EngineObject? o) => Alive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !Alive(a), bNull = !Alive(b);
        if (aNull || bNull)
        {
            // A dead object equals null, and itself.
            if (aNull && bNull) return a is null || b is null || ReferenceEquals(a, b);
            return false;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive;

    public override int GetHashCode() => _id;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Destroy(obj, immediate: false);

    /// <summary>Destroys an object or component now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Destroy(obj, immediate: true);

    /// <summary>Copies a live object and its subtree (see <see cref="ObjectCloner"/>), named with "(Clone)" appended.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = true) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = true) where T : Component
    {
        if (!Alive(original)) throw new ArgumentException("the object to instantiate is null or destroyed", nameof(original));
        var copy = ObjectCloner.Clone(original.gameObject, parent, worldPositionStays);
        int index = Array.IndexOf(original.gameObject.GetComponents<T>(), original);
        return copy.GetComponents<T>()[Math.Max(index, 0)];
    }

    /// <summary>Makes a live copy of a template.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = true) =>
        template.Instantiate(parent, worldPositionStays);

    /// <summary>Keeps a root object (and its subtree) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { SceneObject s => s, Component c => c.gameObject, _ => null };
        if (go == null) return;
        go.transform.root.gameObject.SurvivesSceneLoad = true;
    }
}
