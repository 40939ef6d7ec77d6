using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>
/// A CLR handle on a Lua value, held through a registry reference. Dispose releases it at once;
/// a handle that is only collected releases it at the VM's next tick.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private protected LuaRef(ScriptVM vm, IntPtr L, int index)
    {
        VM = vm;
        Pointer = lua_topointer(L, index);
        lua_pushvalue(L, index);
        _ref = luaL_ref(L, RegistryIndex);
    }

    public ScriptVM VM { get; }

    /// <summary>The Lua value's address: its identity while this handle keeps it alive.</summary>
    internal IntPtr Pointer { get; }

    public bool IsAlive => _ref > 0 && !VM.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, RegistryIndex, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0) OnRelease();
        VM.Release(r);
        GC.SuppressFinalize(this);
    }

    private protected virtual void OnRelease() { }

    ~LuaRef()
    {
        VM.QueueRelease(_ref);
    }
}
