using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// A message box: title, text, one or two buttons under "ButtonPanel", the "NextTog" toggle of a first-confirm
/// box, a close button and a backdrop. It acts once: from the start of its close its buttons run nothing.
/// </summary>
[LuaType, RegisterComponent]
public sealed class MessageView : Behaviour
{
    public const string ConfirmName = "btn_confirm";
    public const string CancelName = "btn_cancel";

    /// <summary>Kept for the scripts; nothing reads it.</summary>
    [LuaCallable] public float ButtonAreaMaxWith = 900;
    [LuaCallable] public SceneObject? ButtonPanel;
    [LuaCallable] public TextMeshText? lbl_content;
    [LuaCallable] public TextMeshText? lbl_title;
    [LuaCallable] public Toggle? toggle;
    [LuaCallable] public ButtonOstrel? closeBtn;
    [LuaCallable] public ButtonOstrel? maskBtn;

    private bool closing;

    /// <summary>True from the start of the close: the box's buttons do nothing any more.</summary>
    [LuaCallable] public bool IsClosing => closing;

    protected override void Awake()
    {
        var root = gameObject;
        lbl_content = StageHelper.FindContain(root, "des")?.GetComponent<TextMeshText>();
        lbl_title = StageHelper.FindContain(root, "title")?.GetComponent<TextMeshText>();
        ButtonPanel = StageHelper.FindContain(root, "ButtonPanel");
        toggle = StageHelper.FindContain(root, "NextTog")?.GetComponent<Toggle>();
        closeBtn = transform.Find("CloseBtn")?.gameObject.GetComponent<ButtonOstrel>();
        maskBtn = transform.Find("Mask")?.gameObject.GetComponent<ButtonOstrel>();
    }

    /// <summary>Fills the box and plays its open animation.</summary>
    [LuaCallable]
    public void Construct(bool IsfristConfirmBox, string? title, string? des, string? b1str, ActionDelegate? b1listener,
        string? b2str, ActionDelegate? b2listener)
    {
        StageHelper.PlayViewAnimation((RectTransform)gameObject.EnsureRectTransform());
        if (lbl_title != null) lbl_title.text = title ?? "";
        if (lbl_content != null) lbl_content.text = des ?? "";
        if (ButtonPanel != null)
        {
            var panel = ButtonPanel.transform;
            for (int i = panel.childCount - 1; i >= 0; i--)
            {
                var child = panel.GetChild(i).gameObject;
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        }
        if (toggle != null) toggle.gameObject.SetActive(IsfristConfirmBox);
        if (!string.IsNullOrEmpty(b1str) && !string.IsNullOrEmpty(b2str))
        {
            AppendButton(CancelName, b1str, b1listener, IsfristConfirmBox);
            AppendButton(ConfirmName, b2str, b2listener, IsfristConfirmBox);
        }
        else AppendButton(ConfirmName, b1str ?? "", b1listener, IsfristConfirmBox);
        void Dismiss(SceneObject _)
        {
            if (closing) return;
            b1listener?.Invoke();
            Hide();
        }
        if (closeBtn != null) closeBtn.onClick = Dismiss;
        if (maskBtn != null) maskBtn.onClick = Dismiss;
    }

    private void AppendButton(string buttonName, string label, ActionDelegate? action, bool firstConfirm)
    {
        var go = ObjectCache.instance.CreateObject(MessageManager.ButtonAsset, true);
        if (go == null) return;
        var button = go.GetOrAddComponent<MessageBtn>();
        button.SetListener(label, action, this);
        go.name = buttonName;
        if (ButtonPanel != null) go.transform.SetParent(ButtonPanel.transform, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        if (firstConfirm && buttonName == ConfirmName)
            button.SetExtraListener(() => MessageManager.instance.SetStaticDic(toggle != null && toggle.isOn));
        go.SetActive(true);
    }

    /// <summary>The closing animation (shorter for a box under 400 x 600); the box is destroyed at its end.</summary>
    [LuaCallable]
    public void Hide()
    {
        if (closing) return;
        closing = true;
        var rt = gameObject.EnsureRectTransform();
        var (d1, d2) = CloseDurations(rt.rect.size);
        var group = gameObject.GetOrAddComponent<CanvasGroup>();
        group.alpha = 1;
        rt.localScale = Vector3.One;
        var go = gameObject;
        var seq = Tweens.Sequence();
        seq.Insert(0, rt.TweenScale(new Vector3(1.1f, 1.1f, 1), d1).SetEase(Ease.Linear));
        seq.Append(rt.TweenScale(new Vector3(0.6f, 0.6f, 1), d2).SetEase(Ease.Linear));
        seq.Insert(0, group.TweenFade(0, d1 + d2).SetEase(Ease.InQuad));
        seq.AppendCallback(() => { if (go != null) DestroyImmediate(go); });
        seq.SetTarget(go);
        seq.Play();
    }

    /// <summary>The two steps of the close: short for a box narrower than 400 and lower than 600.</summary>
    public static (float grow, float shrink) CloseDurations(Vector2 size) =>
        size.X < 400 && size.Y < 600 ? (0.04f, 0.11f) : (0.08f, 0.22f);
}
