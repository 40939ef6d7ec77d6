// Stand-ins for the core services until they land; removed at the merge.
using Engine;

namespace Client.Library;

/// <summary>
/// Defines callback types and a base that gives each behaviour type one shared object, created when
/// instance is first read or after the old one has died, and kept across scene loads.
/// </summary>
public delegate void ActionDelegate();
public delegate void progressDelegate(float progress);

public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;

    public static T instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            var go = new SceneObject(string.Format("__{0}", typeof(T).Name));
            var c = go.AddComponent<T>();
            _instance = c;
            return c;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        AfterAwake();
    }

    protected virtual void AfterAwake() { }

    public virtual void Clear() { }

    protected override void OnDestroy()
    {
        // Only the shared object empties the field; destroying another of the same type leaves it
        // in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
