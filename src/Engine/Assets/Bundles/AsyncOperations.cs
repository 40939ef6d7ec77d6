namespace Engine;

/// <summary>
/// A poll-style request: <see cref="isDone"/> turns true no earlier than the frame after the
/// request was made. A frame-stepped task yields it to wait until it is done.
/// </summary>
public abstract class AsyncOperation : TaskWait
{
    private readonly int _madeInFrame = Time.frameCount;
    private bool _done;

    public bool isDone
    {
        get
        {
            if (!_done && Time.frameCount > _madeInFrame) Finish();
            return _done;
        }
    }

    public float progress => isDone ? 1f : 0f;

    /// <summary>Finishes the work now (reading a result before it is done waits for it).</summary>
    protected void Finish()
    {
        if (_done) return;
        _done = true;
        try { Complete(); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected abstract void Complete();

    internal override bool KeepWaiting() => !isDone;
}

/// <summary>A bundle loading from a file or from bytes; the file is read on a worker meanwhile.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<byte[]?> _read;
    private readonly string _source;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Task<byte[]?> read, string source)
    {
        _read = read;
        _source = source;
    }

    /// <summary>The bundle, or null when it could not be loaded (the error is logged).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            Finish();
            return _bundle;
        }
    }

    protected override void Complete()
    {
        byte[]? data;
        try { data = _read.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Unable to open archive file: {_source} ({e.GetType().Name})");
            return;
        }
        if (data == null)
        {
            Log.Error($"Unable to open archive file: {_source}");
            return;
        }
        _bundle = AssetBundle.Open(data, _source);
    }
}

/// <summary>Loading one asset or all assets of a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Func<EngineObject[]> _load;
    private EngineObject[] _assets = [];

    internal AssetBundleRequest(Func<EngineObject[]> load) => _load = load;

    /// <summary>The asset asked for (the first one for an all-assets request), or null.</summary>
    public EngineObject? asset
    {
        get
        {
            Finish();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    public EngineObject[] allAssets
    {
        get
        {
            Finish();
            return _assets;
        }
    }

    protected override void Complete() => _assets = _load();
}
