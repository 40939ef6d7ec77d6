using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// Base of the plain singletons (no scene object). The instance is stored before
/// <see cref="AfterCreate"/> runs, so the hook may read <see cref="instance"/>.
/// </summary>
public abstract class SingletonScriptable<T> where T : SingletonScriptable<T>, new()
{
    private static T? _instance;
    private static bool _registered;

    [LuaCallable]
    public static T instance
    {
        get
        {
            if (_instance != null) return _instance;
            var created = new T();
            _instance = created;
            if (!_registered)
            {
                _registered = true;
                Core.PlainSingletons.Register(DestroyInstance);
            }
            created.AfterCreate();
            return created;
        }
    }

    /// <summary>Creates the instance when absent.</summary>
    [LuaCallable]
    public static void Init() => _ = instance;

    /// <summary>Called when the object is destroyed.</summary>
    protected abstract void OnDestroy();

    protected virtual void AfterCreate() { }

    /// <summary>Relaunch reset; the base keeps everything.</summary>
    public virtual void Clear() { }

    /// <summary>Destroys the instance: runs its destroy step and forgets it.</summary>
    internal static void DestroyInstance()
    {
        var old = _instance;
        _instance = null;
        old?.OnDestroy();
    }
}
