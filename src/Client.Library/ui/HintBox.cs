/*
 * Fills one toast and ties its lifetime to its end tween. Awake finds the child objects by name,
 * hooks the tween and loads the item cell's script; ShowHintBox or ShowReward then activates one
 * face and hides the other. A missing child leaves its part of the toast unset.
 */
using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// A toast: the hint face (a text coloured by kind) or the reward face (an item cell filled by "ItemSlot.lua"
/// and "x" + the count). Its authored start and end tweens play by themselves; the end one destroys it.
/// </summary>
[LuaType, RegisterComponent]
public sealed class HintBox : Behaviour
{
    public static readonly Color HintColor = new(1f, 0.945098f, 0.921569f, 1f);
    public static readonly Color WarningColor = new(1f, 0.301961f, 0f, 1f);

    [LuaCallable] public SceneObject? hintObj;
    [LuaCallable] public SceneObject? rewardObj;
    [LuaCallable] public TextMeshText? hintContentTxt;
    [LuaCallable] public TextMeshText? rewardCountTxt;
    [LuaCallable] public SceneObject? rewardItemObj;
    [LuaCallable] public ViewTweens? viewTweens;

    private LuaTable? scriptEnv;
    private bool hasLuaScript;

    [LuaCallable]
    public ViewTweens? ViewTweens
    {
        get => viewTweens;
        set => viewTweens = value;
    }

    protected override void Awake()
    {
        hintObj = transform.Find("hint")?.gameObject;
        rewardObj = transform.Find("reward")?.gameObject;
        hintContentTxt = hintObj?.transform.Find("nameTxt")?.gameObject.GetComponent<TextMeshText>();
        rewardCountTxt = rewardObj?.transform.Find("numberTxt")?.gameObject.GetComponent<TextMeshText>();
        rewardItemObj = rewardObj?.transform.Find("ItemSlot")?.gameObject;
        // Tweens assigned beforehand are kept if they have an end animation; otherwise they are
        // gathered from this object's components.
        if (viewTweens?.endAnim == null) viewTweens = ViewTweens.FromComponents(gameObject);
        if (viewTweens?.endAnim is { } end)
        {
            end.hasOnComplete = true;
            var go = gameObject;
            // The closure checks the captured object first, since it may already be gone when the
            // tween completes.
            end.onComplete.AddListener(() => { if (go != null) Destroy(go); });
        }
        // The flag is written from the return value and again by the callback, so a result
        // reported after Awake still reaches ShowReward.
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, "ItemSlot", name, loaded: ok => hasLuaScript = ok);
    }

    protected override void OnDestroy()
    {
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
    }

    [LuaCallable]
    public void ShowHintBox(string? content, int hintType = HintType.HintType_Hint)
    {
        hintObj?.SetActive(true);
        rewardObj?.SetActive(false);
        if (hintContentTxt == null) return;
        hintContentTxt.text = content ?? "";
        hintContentTxt.color = hintType == HintType.HintType_Hint ? HintColor : WarningColor;
    }

    [LuaCallable]
    public void ShowReward(int type, int itemId, long count)
    {
        hintObj?.SetActive(false);
        rewardObj?.SetActive(true);
        if (rewardCountTxt != null) rewardCountTxt.text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The flag is tested first because scriptEnv may be null without it; the count is already
        // set by then, so a missing script costs only the item cell's content.
        if (hasLuaScript && scriptEnv!.HasFunction("BindItemValue"))
            scriptEnv.CallHookWithResults("BindItemValue", rewardItemObj, type, itemId, count);
    }
}
