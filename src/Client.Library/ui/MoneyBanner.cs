/*
 * Shows coin and gem counts on a banner taken from the object cache and flies icons towards it.
 * Static methods forward to the singleton, and whatever touches the banner first passes through
 * Ensure, which builds it on demand and refills the cached child references. If it cannot be
 * built, the call does nothing and a count or flag passed in is not remembered. Coin and gem
 * flights run through StageHelper.FlyCurve and report each landing to Arrived. Click callbacks are
 * held apart from the banner, so they can be set before it exists and last until Clear.
 */
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// The coin and gem counters on the toast root, with their "new" flags and click callbacks, and
/// the icons that fly to them. Class operations act on the singleton; each has an instance twin.
/// </summary>
[LuaType]
public sealed class MoneyBanner : SingletonBehaviour<MoneyBanner>
{
    public const string AssetName = "MoneyBanner";
    public const string Path_Coin_Banner = "Coin";
    public const string Path_Gem_Banner = "Gem";
    /// <summary>
    /// Paths are relative to the banner's root and must match the asset's hierarchy; Ensure and
    /// Find both look children up by them.
    /// </summary>
    public const string Path_Coin_Icon = "Coin/iconImg";
    public const string Path_Gem_Icon = "Gem/iconImg";
    private const int OtherIconCount = 8;

    /// <summary>
    /// May refer to a destroyed object, hence the paired null and IsAlive tests. The child
    /// references below are only valid after Ensure has returned true.
    /// </summary>
    private SceneObject? mbanner;
    private TextMeshText? mGemText, mCoinText;
    private SceneObject? mGemTips, mCoinTips;
    private Transform[] mCoinEffects = [], mGemEffects = [], mOtherEffects = [];
    /// <summary>
    /// World positions read when the banner is built; flights aim at these, not at where the icons
    /// are now.
    /// </summary>
    private Vector3 mCoinIconPos, mGemIconPos;
    /// <summary>
    /// Where a counter sits when not shaking. Vector3.Zero stands for "not taken yet".
    /// </summary>
    private Vector3 mCoinBannerPos, mGemBannerPos;
    private Transform? mCoinBannerTrans, mGemBannerTrans;
    private ButtonOstrel.ClickDelegate? onCoinBannerClicked, onGemBannerClicked;

    /// <summary>
    /// Builds nothing; the banner appears with the first call that reaches Ensure.
    /// </summary>
    [LuaCallable] public void init() { }

    [LuaCallable]
    public static Canvas Root => HintUILayer.instance.Root;

    /// <summary>
    /// The next call through Ensure builds a new banner, but the click callbacks must be set again.
    /// The rest positions survive.
    /// </summary>
    [LuaCallable]
    public override void Clear()
    {
        if (mbanner != null && mbanner.IsAlive) DestroyImmediate(mbanner);
        mbanner = null;
        onCoinBannerClicked = onGemBannerClicked = null;
    }

    /// <summary>
    /// True means a live banner exists. False means the cache gave no object; no field has changed
    /// then, and the next call tries again.
    /// </summary>
    private bool Ensure()
    {
        if (mbanner != null && mbanner.IsAlive) return true;
        var go = ObjectCache.instance.CreateObject(AssetName, true);
        if (go == null) return false;
        go.transform.SetParent(Root.transform, true);
        // Scale, adaption and anchor are settled before any world position is read below, so the
        // stored positions match the final layout.
        go.transform.localScale = Vector3.One;
        StageHelper.SetAdaption(go);
        if (go.rectTransform is { } rt) rt.anchoredPosition = Vector2.Zero;
        mbanner = go;
        var t = go.transform;
        // A missing child does not fail the build: it leaves a null reference, an empty array or a
        // zero position, and the users of the references test for null or empty.
        mGemText = t.Find("Gem/NumTxt")?.GetComponent<TextMeshText>();
        mCoinText = t.Find("Coin/NumTxt")?.GetComponent<TextMeshText>();
        mGemTips = t.Find("Gem/NewFlag")?.gameObject;
        mCoinTips = t.Find("Coin/NewFlag")?.gameObject;
        mCoinEffects = Children(t.Find("Fx/Coins"));
        mGemEffects = Children(t.Find("Fx/Gems"));
        mOtherEffects = Children(t.Find("Fx/Other"));
        mCoinIconPos = t.Find(Path_Coin_Icon)?.position ?? Vector3.Zero;
        mGemIconPos = t.Find(Path_Gem_Icon)?.position ?? Vector3.Zero;
        mCoinBannerTrans = t.Find(Path_Coin_Banner);
        mGemBannerTrans = t.Find(Path_Gem_Banner);
        // The rest positions are taken once and kept for the manager's life.
        if (mCoinBannerPos == Vector3.Zero && mCoinBannerTrans != null) mCoinBannerPos = mCoinBannerTrans.position;
        if (mGemBannerPos == Vector3.Zero && mGemBannerTrans != null) mGemBannerPos = mGemBannerTrans.position;
        // The handler reads the field at click time, so a callback set or replaced later works
        // without wiring the button again.
        if (mCoinBannerTrans?.GetComponent<ButtonOstrel>() is { } coin) coin.onClick = sender => onCoinBannerClicked?.Invoke(sender);
        if (mGemBannerTrans?.GetComponent<ButtonOstrel>() is { } gem) gem.onClick = sender => onGemBannerClicked?.Invoke(sender);
        return true;
    }

    /// <summary>
    /// A snapshot of the direct children: later additions do not show up in it. A missing parent
    /// gives an empty array, which the flights take as nothing to fly.
    /// </summary>
    private static Transform[] Children(Transform? parent)
    {
        if (parent == null) return [];
        var list = new Transform[parent.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = parent.GetChild(i);
        return list;
    }

    // ---- counters and flags ----

    [LuaCallable] public static void SetCoinCount(long count) => instance.SetCoin_ins(count);
    [LuaCallable] public static void SetGemCount(long count) => instance.SetGem_ins(count);
    [LuaCallable] public static void SetCoinAndGem(long coinCount, long gemCount) => instance.SetCoinAndGem_ins(coinCount, gemCount);

    [LuaCallable]
    public void SetCoin_ins(long count)
    {
        if (Ensure() && mCoinText != null) mCoinText.text = StageHelper.GetValueAbbreviation(count) ?? "";
    }

    [LuaCallable]
    public void SetGem_ins(long count)
    {
        if (Ensure() && mGemText != null) mGemText.text = StageHelper.GetValueAbbreviation(count) ?? "";
    }

    [LuaCallable]
    public void SetCoinAndGem_ins(long coinCount, long gemCount)
    {
        // Each call checks its own text, so a missing coin text does not stop the gem count.
        SetCoin_ins(coinCount);
        SetGem_ins(gemCount);
    }

    [LuaCallable] public static void SetCoinTipsVisible(bool visible) => instance.SetCoinTipsVisible_ins(visible);
    [LuaCallable] public static void SetGemTipsVisible(bool visible) => instance.SetGemTipsVisible_ins(visible);

    [LuaCallable]
    public void SetCoinTipsVisible_ins(bool visible)
    {
        if (Ensure()) mCoinTips?.SetActive(visible);
    }

    [LuaCallable]
    public void SetGemTipsVisible_ins(bool visible)
    {
        if (Ensure()) mGemTips?.SetActive(visible);
    }

    [LuaCallable] public static bool GetBannerVisible() => instance.GetBannerVisible_ins();
    [LuaCallable] public static void SetBannerVisible(bool visible) => instance.SetBannerVisible_ins(visible);

    /// <summary>
    /// Asking may build the banner. The answer is also false when a parent is inactive, even after
    /// SetBannerVisible(true).
    /// </summary>
    [LuaCallable] public bool GetBannerVisible_ins() => Ensure() && mbanner!.activeInHierarchy;

    [LuaCallable]
    public void SetBannerVisible_ins(bool visible)
    {
        if (Ensure()) mbanner!.SetActive(visible);
    }

    [LuaCallable] public static void SetCoinBannerClickedCbk(ButtonOstrel.ClickDelegate? callback) => instance.SetCoinBannerClickCbk_ins(callback);
    [LuaCallable] public static void SetGemBannerClickedCbk(ButtonOstrel.ClickDelegate? callback) => instance.SetGemBannerClickCbk_ins(callback);
    /// <summary>
    /// Replaces the former callback, null removing it, and does not build the banner.
    /// </summary>
    [LuaCallable] public void SetCoinBannerClickCbk_ins(ButtonOstrel.ClickDelegate? callback) => onCoinBannerClicked = callback;
    [LuaCallable] public void SetGemBannerClickCbk_ins(ButtonOstrel.ClickDelegate? callback) => onGemBannerClicked = callback;

    [LuaCallable] public static SceneObject? GetCoinBannerObj() => instance.Find(Path_Coin_Banner);
    [LuaCallable] public static SceneObject? GetGemBannerObj() => instance.Find(Path_Gem_Banner);
    [LuaCallable] public static SceneObject? GetCoinIconObj() => instance.Find(Path_Coin_Icon);
    [LuaCallable] public static SceneObject? GetGemIconObj() => instance.Find(Path_Gem_Icon);
    [LuaCallable] public SceneObject? GetBannerObj_ins() => Ensure() ? mbanner : null;

    /// <summary>
    /// Looks the child up anew each time; null means no banner or no such child.
    /// </summary>
    private SceneObject? Find(string path) => Ensure() ? mbanner!.transform.Find(path)?.gameObject : null;

    /// <summary>
    /// The setting lives on the buttons only, so it must be applied again after the banner is
    /// rebuilt.
    /// </summary>
    [LuaCallable]
    public static void SetButtonsEnabled(bool enabled)
    {
        var self = instance;
        if (!self.Ensure()) return;
        if (self.mCoinBannerTrans?.GetComponent<ButtonOstrel>() is { } coin) coin.interactable = enabled;
        if (self.mGemBannerTrans?.GetComponent<ButtonOstrel>() is { } gem) gem.interactable = enabled;
    }

    // ---- flights ----

    [LuaCallable]
    public static void PlayCoinFlyEffect(Vector3 startPos, float duration = 0.7f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null) =>
        instance.PlayCoinFlyEffect_ins(startPos, duration, onOneFinished, onFinished);

    /// <summary>
    /// The static default of 0.7 is passed on explicitly, so it wins over the 1.0 default of the
    /// instance twin.
    /// </summary>
    [LuaCallable]
    public static void PlayGemFlyEffect(Vector3 startPos, float duration = 0.7f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null) =>
        instance.PlayGemFlyEffect_ins(startPos, duration, onOneFinished, onFinished);

    [LuaCallable]
    public static void PlayOtherFlyEffect(string iconName, Vector3 startPos, Vector3 endPos, float duration = 1.0f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null) =>
        instance.PlayOtherFlyEffect_ins(iconName, startPos, endPos, duration, onOneFinished, onFinished);

    /// <summary>Coin icons fly to the coin counter, which shakes at each arrival; ignored while the last flight still runs.</summary>
    [LuaCallable]
    public void PlayCoinFlyEffect_ins(Vector3 startPos, float duration = 1.0f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null)
    {
        // Only the first icon is tested, standing for the whole group. An ignored call runs
        // neither callback, so do not hang required work on onFinished.
        if (!Ensure() || mCoinEffects.Length == 0 || Tweens.IsTweening(mCoinEffects[0])) return;
        // Held locally so that landings act on the banner this flight started with, even if
        // another has been built since.
        var banner = mCoinBannerTrans;
        StageHelper.FlyCurve(mCoinEffects, startPos, mCoinIconPos, duration, () => Arrived(banner, mCoinBannerPos, 10, 0.1f, 40, onOneFinished), onFinished);
    }

    /// <summary>Gem icons fly to the gem counter, which shakes at each arrival; ignored while the last flight still runs.</summary>
    [LuaCallable]
    public void PlayGemFlyEffect_ins(Vector3 startPos, float duration = 1.0f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null)
    {
        if (!Ensure() || mGemEffects.Length == 0 || Tweens.IsTweening(mGemEffects[0])) return;
        var banner = mGemBannerTrans;
        // A gem landing shakes with strength 3 for 0.5, a coin landing with strength 10 for 0.1.
        StageHelper.FlyCurve(mGemEffects, startPos, mGemIconPos, duration, () => Arrived(banner, mGemBannerPos, 3, 0.5f, 8, onOneFinished), onFinished);
    }

    private static void Arrived(Transform? banner, Vector3 rest, float strength, float duration, int vibrato, ActionDelegate? onOneFinished)
    {
        if (banner != null && banner.IsAlive)
        {
            // Landings can come while the previous shake still displaces the counter; starting
            // again from the rest position keeps the offsets from adding up.
            banner.position = rest;
            StageHelper.ShakeUIItem(banner, 0, strength, duration, vibrato);
        }
        // Runs even if the banner is gone, so the caller still hears of each landing.
        onOneFinished?.Invoke();
    }

    /// <summary>
    /// Eight icons of a named sprite fly from start to end: the idle children of "Fx/Other" first,
    /// then copies of its first child. Icons still flying from an earlier call are left to land.
    /// </summary>
    [LuaCallable]
    public void PlayOtherFlyEffect_ins(string iconName, Vector3 startPos, Vector3 endPos, float duration = 1.0f, ActionDelegate? onOneFinished = null, ActionDelegate? onFinished = null)
    {
        // The first child is the template for copies, so at least one must exist.
        if (!Ensure() || mOtherEffects.Length == 0) return;
        var holder = mOtherEffects[0].parent!;
        var icons = new List<Transform>(OtherIconCount);
        for (int i = 0; i < holder.childCount && icons.Count < OtherIconCount; i++)
        {
            var child = holder.GetChild(i);
            // Only an inactive child with no running tween is free. This method never deactivates
            // icons, so reuse depends on that happening after the landing.
            if (child.gameObject.activeSelf || Tweens.IsTweening(child)) continue;
            child.gameObject.SetActive(true);
            IconData.SetIconByName(child.gameObject, iconName);
            icons.Add(child);
        }
        // With six children and one still flying, five are reused and three copied, leaving nine
        // under the holder. Copies stay there for later calls, so the pool grows only when too few
        // are free.
        while (icons.Count < OtherIconCount)
        {
            var copy = Instantiate(mOtherEffects[0].gameObject, holder, false);
            IconData.SetIconByName(copy, iconName);
            copy.SetActive(true);
            icons.Add(copy.transform);
        }
        // Takes the new copies into the snapshot; the first child remains the template.
        mOtherEffects = Children(holder);
        StageHelper.FlyCurve([.. icons], startPos, endPos, duration, onOneFinished, onFinished);
    }
}
