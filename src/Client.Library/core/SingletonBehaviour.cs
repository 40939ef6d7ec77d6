using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// Base of the managers that live on their own scene object. The first read of
/// <see cref="instance"/> creates the object "__" + the type's short name, which survives scene
/// loads; once that object is destroyed the next read creates a fresh manager.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;
    private static bool _instanced;

    /// <summary>The manager, created on first access.</summary>
    [LuaCallable]
    public static T instance
    {
        get
        {
            var existing = Existing;
            if (existing != null) return existing;
            // AfterAwake runs inside AddComponent, before the manager is stored.
            var created = new SceneObject(string.Format("__{0}", typeof(T).Name)).AddComponent<T>();
            _instance = created;
            _instanced = true;
            return created;
        }
    }

    /// <summary>The manager when it exists, without creating one.</summary>
    public static T? Existing =>
        _instanced && Alive(_instance) && Alive(_instance!.gameObject) ? _instance : null;

    protected sealed override void Awake()
    {
        MultiObjectsOfSingletonBehaviourCreated<T>.Check();
        DontDestroyOnLoad(gameObject);
        AfterAwake();
    }

    /// <summary>Relaunch reset; managers that keep their state do not override it.</summary>
    public virtual void Clear() { }

    /// <summary>Forgets the stored manager so the next access creates a new one.</summary>
    protected override void OnDestroy()
    {
        // A stray second component must not make the live manager unreachable.
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _instanced = false;
    }

    /// <summary>Runs once inside creation; must not read <see cref="instance"/>.</summary>
    protected virtual void AfterAwake() { }
}

/// <summary>The duplicate check run by every scene-object singleton when it wakes.</summary>
public sealed class MultiObjectsOfSingletonBehaviourCreated<T> : Exception where T : class
{
    public static void Check()
    {
        var count = SceneObject.FindObjectsOfType<T>().Length;
        if (count >= 2)
            Log.Error("Multi objects of singleton behaviour type " + typeof(T).FullName + " has been created.Count:" + count);
    }
}
