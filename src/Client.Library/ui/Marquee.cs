using System.Numerics;
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The scrolling announcement line on the toast root. "Marquee.lua" decides what to play and when;
/// a run crosses the whole line from off screen right to off screen left at 200 canvas units per second.
/// </summary>
[LuaType]
public sealed class Marquee : SingletonBehaviour<Marquee>
{
    public const string LUA_FILE = "Marquee.lua";
    public const string AssetName = "Marquee";
    public const float OFFSET = 100.0f;
    public const float ANIMATION_SPEED = 200.0f;

    private LuaTable? scriptEnv;
    private Canvas? m_root;
    private SceneObject? mBanner;
    private SceneObject? mTextParentObj;
    private TextMeshText? mText;
    private Transform? mTextTrans;
    private float mHalfScreenWidth;
    private bool mInitDelegate, mStopDelegate;

    protected override void AfterAwake()
    {
        m_root = HintUILayer.instance.Root;
        mHalfScreenWidth = HalfWidth();
    }

    // Half the toast root's width in canvas units, so that a run starts and ends off screen at any window size.
    private float HalfWidth()
    {
        Canvas.ForceUpdateCanvases();
        return m_root != null && m_root.transform is RectTransform rt ? rt.rect.width * 0.5f : Screen.width * 0.5f;
    }

    [LuaCallable] public void init() { }

    [LuaCallable]
    public void StartLooping()
    {
        if (mBanner == null || !mBanner.IsAlive) BuildBanner();
        if (mInitDelegate) LuaEnvironment.Call(scriptEnv, "DoInit");
    }

    private void BuildBanner()
    {
        m_root = HintUILayer.instance.Root;
        var go = ObjectCache.instance.CreateObject(AssetName, true);
        if (go == null) return;
        go.transform.SetParent(m_root.transform, true);
        go.transform.localScale = Vector3.One;
        StageHelper.SetAdaption(go);
        if (go.rectTransform is { } rt) rt.anchoredPosition = Vector2.Zero;
        mBanner = go;
        mTextParentObj = go.transform.Find("hint")?.gameObject;
        mTextTrans = go.transform.Find("hint/nameTxt");
        mText = mTextTrans?.GetComponent<TextMeshText>();
        mTextParentObj?.SetActive(false);
        LoadScript(go.name);
    }

    // The script's environment reads the globals and has no "self".
    private void LoadScript(string chunkName)
    {
        LuaEnvironment.Release(ref scriptEnv);
        var helper = LuaHelper.instance;
        var env = helper.NewTable();
        using (var meta = helper.NewTable())
        {
            meta["__index"] = helper.Global;
            env.SetMetatable(meta);
        }
        scriptEnv = env;
        mInitDelegate = mStopDelegate = false;
        helper.loadFile(env, LUA_FILE, (hasBytes, _) =>
        {
            if (!hasBytes) return;
            mInitDelegate = env.HasFunction("DoInit");
            mStopDelegate = env.HasFunction("StopLooping");
        }, chunkName);
    }

    /// <summary>One run of <paramref name="content"/> across the line, repeated <paramref name="loop"/> times.</summary>
    [LuaCallable]
    public void Play(string content, int loop, ActionDelegate? onFinished = null)
    {
        if (mText == null || mTextTrans == null || !mText.IsAlive)
        {
            Log.Warning("Marquee.Play before StartLooping built the banner: nothing to play on");
            return;
        }
        TweenUtils.DoKill(mTextTrans);
        mText.text = content ?? "";
        mHalfScreenWidth = HalfWidth();
        float e = mText.preferredWidth * 0.5f + mHalfScreenWidth + OFFSET;
        // E is in the root canvas's units; the tween moves the world x that corresponds to it.
        var root = m_root != null ? m_root.transform : mTextTrans.parent!;
        float from = root.TransformPoint(new Vector3(e, 0, 0)).X, to = root.TransformPoint(new Vector3(-e, 0, 0)).X;
        var p = mTextTrans.position;
        mTextTrans.position = new Vector3(from, p.Y, p.Z);
        var run = mTextTrans.TweenMoveX(to, MathF.Abs(-e - e) / ANIMATION_SPEED).SetEase(Ease.Linear).SetLoops(loop, LoopType.Restart);
        if (onFinished != null) run.OnComplete(onFinished.Invoke);
    }

    [LuaCallable]
    public void ShowBanner() => SetLine(true);

    [LuaCallable]
    public void HideBanner() => SetLine(false);

    private void SetLine(bool show)
    {
        if (mTextTrans != null && mTextTrans.IsAlive) TweenUtils.DoKill(mTextTrans);
        if (mTextParentObj != null && mTextParentObj.IsAlive) mTextParentObj.SetActive(show);
    }

    [LuaCallable]
    public void Stop()
    {
        HideBanner();
        if (mStopDelegate) LuaEnvironment.Call(scriptEnv, "StopLooping");
    }

    [LuaCallable]
    public SceneObject? GetBannerObject() => mBanner != null && mBanner.IsAlive ? mBanner : null;

    protected override void OnDestroy()
    {
        LuaEnvironment.Release(ref scriptEnv);
        base.OnDestroy();
    }
}
