using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>Finds a module's chunk: may rewrite <paramref name="fileName"/> (a module name on entry) to the file
/// name the chunk is known by; returns its bytes, or null or empty when it has none.</summary>
public delegate byte[]? LuaModuleLoader(ref string fileName);

public sealed class ScriptVMOptions
{
    /// <summary>Lets <c>require</c> read pure-Lua modules from <c>package.path</c> (the command-line runner);
    /// the game loads modules only through its own loaders.</summary>
    public bool FileModules { get; init; }

    /// <summary>Where <c>print</c> goes; the engine log by default.</summary>
    public Action<string>? Print { get; init; }

    /// <summary>Maps a file path given by a script to a full path, or null when the script may not touch it.
    /// Built-in modules that read or write files use it.</summary>
    public Func<string, string?>? ResolveScriptPath { get; init; }

    /// <summary>Lets built-in modules use the process's standard input and output (the command-line runner);
    /// in the game they take file names under the allowed folders instead.</summary>
    public bool StandardStreams { get; init; }

    /// <summary>The most memory the VM may hold, in bytes (0: no cap). Past it an allocation made by a script
    /// fails as Lua's "not enough memory" error in that script; the VM stays usable.</summary>
    public long MemoryLimitBytes { get; init; }

    /// <summary>Registers built-in modules (package.preload) once the VM is up.</summary>
    public Action<ScriptVM>? BuiltIns { get; init; }

    /// <summary>Keeps the Lua-side trampolines even where the native one is built (tests compare the two).</summary>
    internal bool LuaTrampolines { get; init; }
}

/// <summary>The failure of a call from C# into Lua.</summary>
public sealed record LuaError(string Message, string Traceback)
{
    public override string ToString() => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;
}

/// <summary>
/// One Lua 5.4 VM with the standard libraries minus everything that reaches out of the sandbox, the
/// registered CLR types as globals, and protected calls that log Lua errors instead of throwing.
/// Used on one thread only.
/// </summary>
public sealed unsafe partial class ScriptVM : IDisposable
{
    private sealed class VmState(ScriptVM owner) : KeraLua.Lua(false)
    {
        public readonly ScriptVM Owner = owner;
    }

    private readonly VmState _state;
    private readonly ScriptVMOptions _options;
    private readonly ConcurrentQueue<int> _released = new();
    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private int _msghRef, _wrapRef, _indexRef, _newindexRef, _callRef, _searcherRef, _cacheRef, _tableGetRef, _protectRef, _mapIndexRef;
    private bool _disposed;
    private readonly LuaTrampoline.CapState* _cap;

    public ScriptVM(ScriptVMOptions? options = null)
    {
        _options = options ?? new ScriptVMOptions();
        _state = new VmState(this) { Encoding = Encoding.UTF8 };
        Handle = _state.Handle;
        if (_options.MemoryLimitBytes > 0)
        {
            long inUse = _state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _state.GarbageCollector((KeraLua.LuaGC)4, 0);
            _cap = LuaTrampoline.InstallCap(Handle, _options.MemoryLimitBytes, inUse);
            if (_cap == null) Engine.Log.Warning("Lua memory cap not kept: it needs the native trampoline library");
        }
        OpenLibraries();
        RunPrelude();
        InstallTypes();
        InstallTypeof();
        Global = GlobalTable();
        _options.BuiltIns?.Invoke(this);
        BuiltInModules.Register(this);
    }

    /// <summary>The main thread of the VM.</summary>
    public IntPtr Handle { get; }

    /// <summary>The KeraLua view of the VM, for built-in modules written against that API.</summary>
    public KeraLua.Lua State => _state;

    public LuaTable Global { get; }

    public Func<string, string?> ResolveScriptPath => _options.ResolveScriptPath ?? (_ => null);

    public bool StandardStreams => _options.StandardStreams;

    /// <summary>The last failure of a protected call from C#, kept until the next failure.</summary>
    public LuaError? LastError { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>Whether calls into C# go through the native trampoline rather than the Lua-side one.</summary>
    public bool NativeTrampolines => !_options.LuaTrampolines && LuaTrampoline.Available;

    /// <summary>The VM that owns a Lua thread (main thread or coroutine); KeraLua keeps a handle to its
    /// state object in the thread's extra space, which coroutines inherit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptVM FromState(IntPtr L)
    {
        IntPtr handle = *(IntPtr*)(L - IntPtr.Size);
        return Unsafe.As<VmState>(GCHandle.FromIntPtr(handle).Target!).Owner;
    }

    // ---------- setup ----------

    private static IntPtr _libHandle;

    internal static IntPtr NativeExport(string name)
    {
        if (_libHandle == IntPtr.Zero)
            _libHandle = NativeLibrary.Load("lua54", typeof(ScriptVM).Assembly, null);
        return NativeLibrary.GetExport(_libHandle, name);
    }

    private void OpenLibraries()
    {
        // io is left out: scripts reach files only through the framework's own helpers.
        (string Name, string Open)[] libs =
        [
            ("_G", "luaopen_base"), ("package", "luaopen_package"), ("coroutine", "luaopen_coroutine"),
            ("table", "luaopen_table"), ("string", "luaopen_string"), ("math", "luaopen_math"),
            ("utf8", "luaopen_utf8"), ("os", "luaopen_os"), ("debug", "luaopen_debug"),
        ];
        var L = Handle;
        foreach (var (name, open) in libs)
        {
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) luaL_requiref(L, p, NativeExport(open), 1);
            lua_pop(L, 1);
        }
    }

    private void RunPrelude()
    {
        var L = Handle;
        int top = lua_gettop(L);
        if (!Load(L, LuaPrelude.Source, "=binding")) throw new InvalidOperationException("binding prelude: " + LuaMarshal.ReadString(L, -1));
        lua_pushlightuserdata(L, LuaMarshal.ErrorMarker);
        LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PrintEntry);
        LuaTrampoline.PushRaw(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FetchModuleEntry);
        lua_pushboolean(L, _options.FileModules ? 1 : 0);
        if (lua_pcall(L, 4, 1, 0) != Ok) throw new InvalidOperationException("binding prelude: " + LuaMarshal.ReadString(L, -1));
        // The prelude returns its helpers; keep them where scripts cannot reach.
        _msghRef = RefField(L, "msgh");
        _wrapRef = RefField(L, "wrap");
        _indexRef = RefField(L, "index");
        _newindexRef = RefField(L, "newindex");
        _callRef = RefField(L, "call");
        _searcherRef = RefField(L, "searcher");
        _tableGetRef = RefField(L, "get");
        _protectRef = RefField(L, "protect");
        _mapIndexRef = RefField(L, "mapindex");
        lua_newtable(L);
        lua_newtable(L);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    private static int RefField(IntPtr L, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_rawget(L, -2);
        return luaL_ref(L, RegistryIndex);
    }

    private LuaTable GlobalTable()
    {
        var L = Handle;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        var g = new LuaTable(this, L, -1);
        lua_pop(L, 1);
        return g;
    }

    private static bool Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* c = code)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, mode) == Ok;
    }

    private static bool Load(IntPtr L, string code, string chunkName) => Load(L, Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>"@name" makes Lua show the name as it stands in messages ("name:3: ...").</summary>
    private static string ChunkName(string name) => name.Length > 0 && name[0] is '@' or '=' ? name : "@" + name;

    // ---------- chunks and tables ----------

    public LuaTable NewTable()
    {
        var L = Handle;
        lua_newtable(L);
        var t = new LuaTable(this, L, -1);
        lua_pop(L, 1);
        return t;
    }

    /// <summary>Compiles and runs a text chunk (binary chunks are refused), optionally with
    /// <paramref name="env"/> as its environment. A compile or run error is logged and gives false.</summary>
    public bool DoChunk(ReadOnlySpan<byte> code, string chunkName, LuaTable? env, out object?[] results)
    {
        results = [];
        int top = BeginCall();
        if (!LoadChunk(code, chunkName, env, top)) return false;
        if (!EndCall(top, 0, MultRet)) return false;
        results = CollectResults(top);
        return true;
    }

    public bool DoChunk(ReadOnlySpan<byte> code, string chunkName, LuaTable? env = null) => DoChunk(code, chunkName, env, out _);

    public bool DoString(string code, string chunkName = "chunk", LuaTable? env = null) =>
        DoChunk(Encoding.UTF8.GetBytes(code), chunkName, env, out _);

    public bool DoString(string code, string chunkName, LuaTable? env, out object?[] results) =>
        DoChunk(Encoding.UTF8.GetBytes(code), chunkName, env, out results);

    /// <summary>Compiles a text chunk without running it; null (and a logged error) when it does not compile.</summary>
    public LuaFunction? Compile(ReadOnlySpan<byte> code, string chunkName, LuaTable? env = null)
    {
        var L = Handle;
        int top = lua_gettop(L);
        if (!LoadChunk(code, chunkName, env, top)) return null;
        var f = GetFunction(L, -1);
        lua_settop(L, top);
        return f;
    }

    /// <summary>Pushes the compiled chunk with its environment; on a compile error logs it and restores <paramref name="top"/>.</summary>
    private bool LoadChunk(ReadOnlySpan<byte> code, string chunkName, LuaTable? env, int top)
    {
        var L = Handle;
        if (!Load(L, code, ChunkName(chunkName)))
        {
            ReportError(L, withTraceback: false);
            lua_settop(L, top);
            return false;
        }
        if (env != null)
        {
            PushRef(L, env);
            lua_setupvalue(L, -2, 1);
        }
        return true;
    }

    /// <summary>The results of a finished call (above the handler at top + 1), then the stack back to top.</summary>
    private object?[] CollectResults(int top)
    {
        var L = Handle;
        int count = lua_gettop(L) - top - 1;
        var results = count <= 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Adds a module searcher after the standard ones: <c>require</c> then finds chunks through
    /// <paramref name="loader"/>, run in the global environment under the file name it gives.</summary>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        var L = Handle;
        int top = lua_gettop(L);
        _loaders.Add(loader);
        lua_rawgeti(L, RegistryIndex, _searcherRef);
        lua_pushinteger(L, _loaders.Count - 1);
        if (lua_pcall(L, 1, 0, 0) != Ok)
        {
            var message = LuaMarshal.ReadString(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException(message);
        }
        lua_settop(L, top);
    }

    // ---------- housekeeping ----------

    /// <summary>Periodic housekeeping: releases the references that collected handles left behind.</summary>
    public void Tick()
    {
        ReleasePending();
        PruneFunctions();
    }

    public void FullCollect()
    {
        ReleasePending();
        _state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        ReleasePending();
    }

    /// <summary>The memory cap in bytes, 0 when none is kept.</summary>
    public long MemoryLimitBytes => _cap == null ? 0 : (long)_cap->Limit;

    /// <summary>Memory in use by the VM, in KB.</summary>
    public int MemoryKB => _state.GarbageCollector(KeraLua.LuaGC.Count, 0);

    internal void Release(int reference)
    {
        if (_disposed || reference <= 0) return;
        if (Environment.CurrentManagedThreadId == _threadId) luaL_unref(Handle, RegistryIndex, reference);
        else _released.Enqueue(reference);
    }

    /// <summary>Called from finalizers: never touch the VM there.</summary>
    internal void QueueRelease(int reference)
    {
        if (!_disposed && reference > 0) _released.Enqueue(reference);
    }

    private void ReleasePending()
    {
        while (_released.TryDequeue(out int r)) luaL_unref(Handle, RegistryIndex, r);
    }

    public void Dispose()
    {
        if (_disposed) return;
        DetachFinalizers();
        _disposed = true;
        _state.Dispose();
        if (_cap != null) NativeMemory.Free(_cap);
        _slots = [];
        _ids.Clear();
        _functions.Clear();
    }

    // ---------- protected calls ----------

    /// <summary>Pushes the message handler; returns the stack top to restore after the call. Lua leaves
    /// at least 20 free slots to every C frame and at top level, enough for the handler, the function
    /// and a few arguments; callers that push more ask for room first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(int room = 0)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(ScriptVM));
        var L = Handle;
        if (room > 8 && lua_checkstack(L, room + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _msghRef);
        return top;
    }

    /// <summary>Calls the function above the handler; on failure logs, restores the stack and gives false.
    /// On success the results start at <paramref name="top"/> + 2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EndCall(int top, int nargs, int nresults)
    {
        var L = Handle;
        // Only here, with no C# frame between this call and the script, may an allocation be refused.
        int armed = 0;
        if (_cap != null) (armed, _cap->Armed) = (_cap->Armed, 1);
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (_cap != null) _cap->Armed = armed;
        if (status == Ok) return true;
        ReportError(L, withTraceback: true);
        lua_settop(L, top);
        return false;
    }

    private void ReportError(IntPtr L, bool withTraceback)
    {
        string text = lua_type(L, -1) == TString ? LuaMarshal.ReadString(L, -1) : "(error object is not a string)";
        string message = text, traceback = "";
        int cut = withTraceback ? text.IndexOf("\nstack traceback:", StringComparison.Ordinal) : -1;
        if (cut >= 0)
        {
            message = text[..cut];
            traceback = text[(cut + 1)..];
        }
        LastError = new LuaError(message, traceback);
        Engine.Log.Error("Lua error: " + text);
    }

    // ---------- entry points called by Lua ----------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PrintEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            string line = LuaMarshal.ReadString(L, 1);
            if (vm._options.Print is { } print) print(line);
            else Engine.Log.Info(line);
        }
        catch (Exception)
        {
            // A failing log sink must not break the script.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FetchModuleEntry(IntPtr L)
    {
        try
        {
            var vm = FromState(L);
            LuaMarshal.TryInt32(L, 1, out int which);
            string name = LuaMarshal.ReadString(L, 2);
            string file = name;
            var bytes = vm._loaders[which](ref file);
            if (bytes is null || bytes.Length == 0) return 0;
            LuaMarshal.PushBytes(L, bytes);
            LuaMarshal.PushString(L, file);
            return 2;
        }
        catch (Exception e)
        {
            return LuaMarshal.Fail(L, e);
        }
    }
}

public sealed unsafe partial class ScriptVM
{
    internal void PushTableGetter(IntPtr L) => lua_rawgeti(L, RegistryIndex, _tableGetRef);

    /// <summary>Pushes the arguments above a prepared call, runs it and collects every result.</summary>
    internal object?[]? FinishCallWithResults(int top, object?[]? args)
    {
        var L = Handle;
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        for (int i = 0; i < n; i++) PushAny(L, args![i]);
        if (!EndCall(top, n, MultRet)) return null;
        return CollectResults(top);
    }
}
