using Client.Library.Binding;
using Engine;

namespace Client.Library.UI;

/// <summary>A button of a message box: label, action (green background) or none (red), and the close of its box.</summary>
[LuaType, RegisterComponent]
public sealed class MessageBtn : Behaviour
{
    [LuaCallable] public new TextMeshText? name;
    [LuaCallable] public SceneObject? go_redBG;
    [LuaCallable] public SceneObject? go_greenBG;
    [LuaCallable] public ActionDelegate? mListener;
    [LuaCallable] public MessageView? mParent;

    // Whether the press being handled is the one that acted; extra actions follow only that press.
    private bool acted;

    protected override void Awake()
    {
        var root = gameObject;
        name = StageHelper.FindContain(root, "name")?.GetComponent<TextMeshText>();
        go_redBG = StageHelper.FindContain(root, "redBG");
        go_greenBG = StageHelper.FindContain(root, "greenBG");
    }

    private Button EngineButton => gameObject.GetOrAddComponent<Button>();

    [LuaCallable]
    public void SetListener(string? des, ActionDelegate? listener, MessageView? parent)
    {
        if (name != null) name.text = des ?? "";
        mListener = listener;
        mParent = parent;
        go_redBG?.SetActive(listener == null);
        go_greenBG?.SetActive(listener != null);
        EngineButton.onClick.AddListener(OnClick);
    }

    /// <summary>A further action of the same press, after the button's own.</summary>
    [LuaCallable]
    public void SetExtraListener(ActionDelegate? listener)
    {
        if (listener == null) return;
        EngineButton.onClick.AddListener(() =>
        {
            if (acted) listener();
        });
    }

    /// <summary>Runs the action, then closes the box; nothing once the box has started closing.</summary>
    [LuaCallable]
    public void OnClick()
    {
        acted = mParent == null || !mParent.IsClosing;
        if (!acted) return;
        mListener?.Invoke();
        if (mParent != null) mParent.Hide();
    }
}
