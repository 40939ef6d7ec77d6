using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library;

/// <summary>
/// The one Lua VM of the application: reads script files by name (deciphered), runs them in the
/// environments of their hosts, serves <c>require</c>, and ticks and collects the VM. Scripts reach only
/// the two protocol-file operations; the VM outlives relaunches.
/// </summary>
[LuaType]
public sealed class LuaHelper : SingletonBehaviour<LuaHelper>
{
    public const float GCInterval = 1.0f;

    /// <summary>Above this the VM is collected at the next tick, whatever the tick count.</summary>
    public const int GCMemoryKB = 16000;

    /// <summary>The game VM's memory cap in bytes, read when the VM is made; far above the sample game's
    /// few tens of MB, so only a runaway script meets it ("not enough memory" in that script).</summary>
    public static long MemoryLimitBytes { get; set; } = 512L * 1024 * 1024;

    private static float lastGCTime;
    // A manager whose object can go without its destroy step (a world reset) leaves its VM here.
    private static LuaHelper? previous;

    /// <summary>Ticks between forced full collections.</summary>
    public int GCCount;

    private int count;
    private ScriptVM vm = null!;

    /// <summary>Where script and protocol files are read: the script and protocol bundles.</summary>
    public IScriptSource Scripts { get; set; } = new BundleScriptSource();

    /// <summary>The object cache's guards on collection.</summary>
    public ICollectGuard cache { get; set; } = ObjectCacheGuard.Instance;

    public ScriptVM VM => vm;

    /// <summary>Ticks since the last full collection.</summary>
    internal int TicksSinceCollect => count;

    /// <summary>Forced full collections so far.</summary>
    internal int Collections { get; private set; }

    protected override void AfterAwake()
    {
        if (previous != null && !Alive(previous)) previous.vm.Dispose();
        vm = new ScriptVM(new ScriptVMOptions { ResolveScriptPath = ScriptFileAccess.Resolve, MemoryLimitBytes = MemoryLimitBytes });
        previous = this;
        GCCount = 30;
        lastGCTime = 0;
        // The "pb" modules come with every VM through the binding's built-in module hook.
        vm.AddModuleLoader(LoadModule);
        // The object cache is made with the host (its guards are read from it at each tick).
        _ = ObjectCache.instance;
    }

    public void Init() { }

    public LuaTable NewTable() => vm.NewTable();

    public LuaTable Global => vm.Global;

    /// <summary>
    /// Reads <paramref name="fileName"/> and, when it has bytes, runs it in <paramref name="scriptEnv"/>
    /// under <paramref name="chunkName"/>; then calls <paramref name="onFinished"/> with whether it had bytes
    /// and the chunk's results (null when it had none). A chunk that fails is logged and calls nothing back.
    /// </summary>
    public void loadFile(LuaTable? scriptEnv, string fileName, Action<bool, object?[]?>? onFinished = null, string chunkName = "chunk")
    {
        var bytes = readFile(fileName);
        if (bytes.Length == 0)
        {
            onFinished?.Invoke(false, null);
            return;
        }
        if (!vm.DoChunk(bytes, chunkName, scriptEnv, out var results)) return;
        onFinished?.Invoke(true, results);
    }

    /// <summary>The names of the protocol-descriptor files.</summary>
    [LuaCallable]
    public string[] allPbNames() => Scripts.pbNames();

    /// <summary>The deciphered bytes of a protocol file; empty when it is unknown or does not decipher.</summary>
    [LuaCallable]
    public byte[] loadPbFile(string fileName) => Deciphered(Scripts.loadPb(fileName));

    /// <summary>The deciphered bytes of a script file; empty when it is unknown or does not decipher.</summary>
    internal byte[] readFile(string fileName) => Deciphered(Scripts.loadLua(fileName));

    private byte[] Deciphered(byte[] stored)
    {
        if (stored.Length == 0 || !Scripts.Enciphered) return stored;
        return RSADecoder.instance.Decode(stored);
    }

    // require("a.b") reads "a/b.lua".
    private byte[]? LoadModule(ref string fileName)
    {
        fileName = fileName.Replace('.', '/') + ".lua";
        return readFile(fileName);
    }

    protected override void Update()
    {
        float now = Time.time;
        if (now - lastGCTime <= GCInterval) return;
        vm.Tick();
        count++;
        if ((count >= GCCount || vm.MemoryKB > GCMemoryKB) && !cache.InCaching && cache.CanGCCollect)
        {
            vm.FullCollect();
            count = 0;
            Collections++;
        }
        lastGCTime = now;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (previous == this) previous = null;
        vm.Dispose();
    }
}
