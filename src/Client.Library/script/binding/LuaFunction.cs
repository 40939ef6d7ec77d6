using System.ComponentModel;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>
/// A Lua function seen from C#; there is one handle per function while it lives, so delegates made
/// from it are the same instance each time. Calls are protected: a Lua error is logged with its
/// traceback, recorded in <see cref="ScriptVM.LastError"/>, and the call returns false.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private Type? _type1;
    private Delegate? _delegate1;
    private Dictionary<Type, Delegate>? _more;

    internal LuaFunction(ScriptVM vm, IntPtr L, int index, IntPtr pointer) : base(vm, L, index) { }

    private protected override void OnRelease() => VM.Forget(this);

    /// <summary>The delegate of type D that calls this function, made once.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public D GetDelegate<D>(Func<LuaFunction, D> make) where D : Delegate
    {
        if (_type1 == typeof(D)) return (D)_delegate1!;
        if (_more != null && _more.TryGetValue(typeof(D), out var d)) return (D)d;
        var made = make(this);
        if (_type1 == null) { _type1 = typeof(D); _delegate1 = made; }
        else (_more ??= [])[typeof(D)] = made;
        return made;
    }

    /// <summary>Pushes the message handler and this function; the caller pushes the arguments.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public int BeginCall(int room = 0)
    {
        int top = VM.BeginCall(room);
        Push(VM.Handle);
        return top;
    }

    /// <summary>Runs the call; on success the results start at top + 2 and the caller restores top.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public bool EndCall(int top, int nargs, int nresults) => VM.EndCall(top, nargs, nresults);

    public bool Call()
    {
        int top = BeginCall();
        return Finish(top, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        int top = BeginCall();
        LuaMarshal.PushValue(VM, VM.Handle, a1);
        return Finish(top, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = BeginCall();
        var L = VM.Handle;
        LuaMarshal.PushValue(VM, L, a1);
        LuaMarshal.PushValue(VM, L, a2);
        return Finish(top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = BeginCall();
        var L = VM.Handle;
        LuaMarshal.PushValue(VM, L, a1);
        LuaMarshal.PushValue(VM, L, a2);
        LuaMarshal.PushValue(VM, L, a3);
        return Finish(top, 3);
    }

    public bool Call<TR>(out TR result)
    {
        int top = BeginCall();
        return Finish(top, 0, out result);
    }

    public bool Call<T1, TR>(T1 a1, out TR result)
    {
        int top = BeginCall();
        LuaMarshal.PushValue(VM, VM.Handle, a1);
        return Finish(top, 1, out result);
    }

    public bool Call<T1, T2, TR>(T1 a1, T2 a2, out TR result)
    {
        int top = BeginCall();
        var L = VM.Handle;
        LuaMarshal.PushValue(VM, L, a1);
        LuaMarshal.PushValue(VM, L, a2);
        return Finish(top, 2, out result);
    }

    /// <summary>Calls with any arguments; all results, or null when the call failed.</summary>
    public object?[]? CallWithResults(params object?[] args)
    {
        int top = BeginCall();
        return VM.FinishCallWithResults(top, args);
    }

    private bool Finish(int top, int nargs)
    {
        if (!VM.EndCall(top, nargs, 0)) return false;
        lua_settop(VM.Handle, top);
        return true;
    }

    private bool Finish<TR>(int top, int nargs, out TR result)
    {
        if (!VM.EndCall(top, nargs, 1)) { result = default!; return false; }
        var L = VM.Handle;
        result = LuaMarshal.ReadValue<TR>(VM, L, -1);
        lua_settop(L, top);
        return true;
    }

    public override string ToString() => $"function: 0x{Pointer:x}";
}

/// <summary>Target of the delegates made from Lua functions, so that they go back to Lua as the function itself.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class LuaDelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;
}
