using Client.Library.Binding;
using Client.Library.Scripting;
using Engine;

namespace Client.Library.UI;

/// <summary>
/// One window of a module. Its behaviour lives in the Lua environment of its object's name (cut before
/// the first "(" and trimmed) + ".lua", loaded when the object first becomes active. Control events become
/// calls of hooks named after the controls, only while its module is the current module.
/// </summary>
[LuaType]
[RegisterComponent]
public class ViewBase : Behaviour, IView, IModuleMember
{
    [LuaCallable] public ViewAnimantion Anim { get; set; } = ViewAnimantion.Common;

    /// <summary>Holds the binding context.</summary>
    [LuaCallable] public readonly BindableProperty ViewModelProperty = new(typeof(ViewModelBase));

    private LuaTable? scriptEnv;
    private bool hasLuaScript;
    private CanvasGroup? canvasGroup;
    private LuaFunction? updateAction;
    private bool updateLoaded;
    private Transform? cachedTrans;

    /// <summary>The view's mask instance.</summary>
    [LuaCallable] public SceneObject? shadow;

    private ShadowType shadowKind = ShadowType.None;

    /// <summary>The mask kind; a change replaces the mask by a new "ShadowView" (Shadow) or "ConsiderView" (any other kind).</summary>
    [LuaCallable]
    public ShadowType Shadow
    {
        get => shadowKind;
        set
        {
            if (value == shadowKind) return;
            shadowKind = value;
            PlaceMask(value);
        }
    }

    /// <summary>The start and end tween animations of the Custom kind (read from the view's own tween animations when unset).</summary>
    [LuaCallable]
    public ViewTweens? ViewTweens
    {
        get => viewTweens ??= ViewTweens.FromComponents(gameObject);
        set => viewTweens = value;
    }

    public ViewTweens? viewTweens;

    // The Custom open waiting for its end animation, and the end animation that reports to this view.
    internal Action? pendingCustomOpen;
    internal TweenAnimation? customOpenListenerOn;

    internal void CustomOpenEnded()
    {
        var finished = pendingCustomOpen;
        pendingCustomOpen = null;
        finished?.Invoke();
    }

    [LuaCallable] public int MoveDistance { get; set; }

    [LuaCallable] public IModule? Module { get; set; }

    private BindablePropertyChanged? bindingListener;

    internal bool HasScript => hasLuaScript;
    internal LuaTable? Env => scriptEnv;

    [LuaCallable]
    public bool interactable
    {
        get => Group.interactable;
        set => Group.interactable = value;
    }

    private CanvasGroup Group => canvasGroup ??= gameObject.GetOrAddComponent<CanvasGroup>();

    [LuaCallable]
    public ViewModelBase? BindingContext
    {
        get
        {
            var value = ViewModelProperty.Value;
            if (value is ViewModelBase model) return model;
            if (value != null) Log.Error("设值错误，ViewModelProperty容器内不是ViewModel");
            return null;
        }
        set
        {
            if (value != null && ReferenceEquals(ViewModelProperty.Value, value)) return;
            if (value == null)
            {
                Log.Error("BindContext不允许为空!");
                return;
            }
            ViewModelProperty.AddListener(bindingListener ??= bindValueChanged);
            ViewModelProperty.Value = value;
            value.InitProperties();
        }
    }

    /// <summary>The script name of an object: its name cut before the first "(" and trimmed.</summary>
    public static string ScriptNameOf(string objectName)
    {
        int cut = objectName.IndexOf('(');
        return (cut < 0 ? objectName : objectName[..cut]).Trim();
    }

    /// <summary>The value as a float, rounded to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundHalfEven(double value) => (int)MathF.Round((float)value, MidpointRounding.ToEven);

    // ----- lifecycle -----

    /// <summary>Creation step: loads the script and calls "DoInit".</summary>
    protected override void Awake()
    {
        cachedTrans = transform;
        AddBaseScript();
        hasLuaScript = LuaEnvironment.Load(ref scriptEnv, this, ScriptNameOf(name), name, loaded: ok => hasLuaScript = ok);
        if (hasLuaScript) scriptEnv!.CallHook("DoInit");
    }

    protected override void OnEnable() => AttachEventListener();

    protected override void OnDisable() => DetachEventListener();

    protected override void Update()
    {
        if (!hasLuaScript) return;
        if (!updateLoaded)
        {
            updateLoaded = true;
            updateAction = scriptEnv!.RawGet("Update") as LuaFunction;
        }
        updateAction?.Call();
    }

    protected override void OnDestroy()
    {
        updateAction?.Dispose();
        updateAction = null;
        LuaEnvironment.Release(ref scriptEnv);
        hasLuaScript = false;
    }

    /// <summary>Gives every layout group under the view, inactive ones included, an item grid.</summary>
    protected virtual void AddBaseScript()
    {
        foreach (var group in GetComponentsInChildren<LayoutGroup>(true))
            if (group.GetComponent<UIItemGrid>() == null) group.gameObject.AddComponent<UIItemGrid>();
    }

    // One delegate of each kind per view, so that a detach removes exactly what the attach added.
    private ButtonOstrel.ClickDelegate? clickHandler;
    private ButtonOstrel.PressDelegate? pressHandler;
    private ToggleOstrel.ClickDelegate? togClickHandler;
    private ToggleOstrel.OnTogDelegate? togChangeHandler;
    private ProgressChangedListener.ValueChangedDelegate? progressHandler;
    private InputChangedListener.ValueChangedDelegate? inputHandler;

    /// <summary>Hands the view's handlers to the controls under it, inactive ones included.</summary>
    protected virtual void AttachEventListener()
    {
        clickHandler ??= DoOnClick;
        pressHandler ??= DoOnPress;
        togClickHandler ??= DoTogClick;
        togChangeHandler ??= DoTogChange;
        progressHandler ??= DoOnProgressChanged;
        inputHandler ??= DoOnInputChanged;
        foreach (var button in GetComponentsInChildren<ButtonOstrel>(true))
        {
            button.onClick -= clickHandler;
            button.onClick += clickHandler;
            button.onPress -= pressHandler;
            button.onPress += pressHandler;
        }
        foreach (var toggle in GetComponentsInChildren<ToggleOstrel>(true))
        {
            toggle.onTogClick = togClickHandler;
            toggle.onTogChange = togChangeHandler;
        }
        foreach (var slider in GetComponentsInChildren<Slider>(true)) ProgressChangedListener.Get(slider).onChanged = progressHandler;
        foreach (var field in GetComponentsInChildren<InputField>(true)) InputChangedListener.Get(field).onChanged = inputHandler;
        foreach (var drag in GetComponentsInChildren<TestDrag>(true))
        {
            drag.m_onBeginDrag = DoOnBeginDrag;
            drag.m_onDrag = DoOnDrag;
            drag.m_onEndDrag = DoOnEndDrag;
            drag.m_onDrop = DoOnDrop;
        }
    }

    /// <summary>Takes the view's handlers back from the controls under it.</summary>
    protected virtual void DetachEventListener()
    {
        foreach (var button in GetComponentsInChildren<ButtonOstrel>(true))
        {
            button.onClick -= clickHandler;
            button.onPress -= pressHandler;
        }
        foreach (var toggle in GetComponentsInChildren<ToggleOstrel>(true))
        {
            toggle.onTogClick = null;
            toggle.onTogChange = null;
        }
        foreach (var listener in GetComponentsInChildren<ProgressChangedListener>(true)) listener.onChanged = null;
        foreach (var listener in GetComponentsInChildren<InputChangedListener>(true)) listener.onChanged = null;
        foreach (var drag in GetComponentsInChildren<TestDrag>(true))
        {
            drag.m_onBeginDrag = null;
            drag.m_onDrag = null;
            drag.m_onEndDrag = null;
            drag.m_onDrop = null;
        }
    }

    // ----- event routing, only while the module is current -----

    private bool Routable => hasLuaScript && ModuleManager.instance.isAvailable(this);

    public virtual void DoOnClick(SceneObject button)
    {
        if (Routable) scriptEnv!.CallHook("On" + button.name + "Click", button);
    }

    public virtual void DoOnPress(SceneObject button, bool pressed)
    {
        if (Routable) scriptEnv!.CallHook("On" + button.name + "Pressed", button, pressed);
    }

    public virtual void DoTogClick(SceneObject toggle)
    {
        if (Routable) scriptEnv!.CallHook("On" + toggle.name + "Click", toggle);
    }

    /// <summary>A toggle of a group changed: the group's hook gets (isOn, the toggle's index).</summary>
    public virtual void DoTogChange(bool isOn, int index, ToggleGroupOstrel? group)
    {
        if (group != null && Routable) scriptEnv!.CallHook("On" + group.name + "Click", isOn, index);
    }

    public virtual void DoOnProgressChanged(SceneObject slider, float value)
    {
        if (Routable) scriptEnv!.CallHook("On" + slider.name + "ValueChanged", slider, value);
    }

    public virtual void DoOnInputChanged(SceneObject field, string text)
    {
        if (Routable) scriptEnv!.CallHook("On" + field.name + "InputValChanged", field, text);
    }

    public virtual void DoOnBeginDrag(SceneObject source) => Drag(source, "BeginDrag");
    public virtual void DoOnDrag(SceneObject source) => Drag(source, "Drag");
    public virtual void DoOnEndDrag(SceneObject source) => Drag(source, "EndDrag");
    public virtual void DoOnDrop(SceneObject source) => Drag(source, "Drop");

    private void Drag(SceneObject source, string suffix)
    {
        if (Routable) scriptEnv!.CallHook("On" + source.name + suffix, source);
    }

    // ----- item-grid relays -----

    // Hook names per cell name, so that binding while a list scrolls builds no text.
    private readonly Dictionary<string, (string bind, string unbind)> cellHooks = new(StringComparer.Ordinal);

    private (string bind, string unbind) CellHooks(string cellName)
    {
        if (!cellHooks.TryGetValue(cellName, out var names))
            cellHooks[cellName] = names = ("On" + cellName + "BindValue", "On" + cellName + "UnBindValue");
        return names;
    }

    /// <summary>A button inside an item cell was clicked: "On" + grid + button + "Click"(cell), only while the module is current.</summary>
    public virtual void OnItemButtonClick(SceneObject sender, ItemSlot cell, UIItemGrid grid)
    {
        if (Routable) scriptEnv!.CallHook("On" + grid.name + sender.name + "Click", cell);
    }

    /// <summary>An item cell bound a value: "On" + cell + "BindValue"(cell, value).</summary>
    public virtual void BindValueItemSlot(ItemSlot cell, object? value)
    {
        if (hasLuaScript) scriptEnv!.CallHook(CellHooks(cell.name).bind, cell, value);
    }

    /// <summary>An item cell released its value: "On" + cell + "UnBindValue"(cell).</summary>
    public virtual void UnBindValueItemSlot(ItemSlot cell)
    {
        if (hasLuaScript) scriptEnv!.CallHook(CellHooks(cell.name).unbind, cell);
    }

    // ----- operations for the scripts -----

    [LuaCallable]
    public void HideView(string viewName, bool enableAnimation = true)
    {
        if (Module == null) return;
        Module.BeforeHideView(viewName);
        Module.HideView(viewName, enableAnimation, null);
    }

    [LuaCallable] public void ReturnToMainUI(ActionDelegate? onFinished = null) => Module?.ReturnToMainUI(onFinished);

    /// <summary>Music, unless it is the music now playing.</summary>
    [LuaCallable]
    public void PlayBg(string name)
    {
        var music = AudioManager.instance;
        if (music.CurBGMusic != name) music.PlayBg(name, true, 2.0f, 1.0f);
    }

    [LuaCallable] public void PlaySound(string name) => AudioManager.instance.PlayUI(name);

    [LuaCallable] public void SetData(object? data) => Hook("SetData", data);
    [LuaCallable] public void OnLinked(object? data) => Hook("OnLinked", data);
    [LuaCallable] public virtual void SetParamDataList(object?[]? dataList) => Hook("SetParamDataList", dataList);

    [LuaCallable]
    public void SendCommand(string command, object?[]? paramObject)
    {
        var model = BindingContext;
        if (model == null)
        {
            Log.Error($"View {name}: SendCommand {command} needs a binding context");
            return;
        }
        model.ReceiveCommand(command, paramObject);
    }

    [LuaCallable]
    public virtual void OnPropertyChanged(string propertyName, object? oldValue, object? newValue)
    {
        if (hasLuaScript) scriptEnv!.CallHook("OnChanged_" + propertyName, oldValue, newValue);
    }

    [LuaCallable]
    public virtual void OnNotification(string notification, object?[]? param) => Hook("OnNotification_" + notification, param);

    /// <summary>The named function of the view's script as a bool; false (and logged when missing) without it.</summary>
    [LuaCallable]
    public bool GuideCondition(string funcName)
    {
        if (!hasLuaScript) return false;
        if (!scriptEnv!.HasFunction(funcName))
        {
            Log.Error("condition function " + funcName + " not exist");
            return false;
        }
        return scriptEnv.CallHookWithResults(funcName) is [true, ..];
    }

    [LuaCallable]
    public void GuideAction(string actionName)
    {
        if (hasLuaScript) scriptEnv!.CallHook(actionName);
    }

    /// <summary>
    /// Presses the control a tutorial step points at and tells <paramref name="endAction"/> when the press is
    /// complete: a field at once with false and with true when its editing ends, anything else at once with true.
    /// </summary>
    [LuaCallable]
    public void DoGuideEvent(string? listName, int listIndex, string? button, ActionBoolDelegate? endAction)
    {
        SceneObject? target;
        SceneObject? row = null;
        if (string.IsNullOrEmpty(listName)) target = FindContain(transform, button ?? "");
        else
        {
            var list = FindContain(transform, listName);
            row = list != null && listIndex >= 0 && listIndex < list.transform.childCount ? list.transform.GetChild(listIndex).gameObject : null;
            target = row == null ? null : string.IsNullOrEmpty(button) ? row : FindContain(row.transform, button);
        }
        if (target == null)
        {
            Log.Error($"View {name}: the guided control {listName}/{listIndex}/{button} is not found");
            return;
        }
        if (target.GetComponent<InputField>() is { } field)
        {
            field.ActivateInputField();
            field.onEndEdit ??= new UIEvent<string>();
            // Only this listener goes when editing ends: the game's own listeners stay.
            Action<string>? ended = null;
            ended = _ =>
            {
                field.onEndEdit.RemoveListener(ended!);
                endAction?.Invoke(true);
            };
            field.onEndEdit.AddListener(ended);
            endAction?.Invoke(false);
            return;
        }
        if (target.GetComponent<ToggleOstrel>() is { } toggle)
        {
            toggle.group?.SetToggleOn(toggle.Index);
            endAction?.Invoke(true);
            return;
        }
        // A row's press is relayed as an item-grid click, which comes with the item grid.
        if (row == null) DoOnClick(target);
        endAction?.Invoke(true);
    }

    /// <summary>The first descendant named <paramref name="childName"/> or <paramref name="childName"/> + "(Clone)", depth first.</summary>
    private static SceneObject? FindContain(Transform root, string childName)
    {
        foreach (var child in root.Children)
        {
            if (!child.IsAlive) continue;
            if (child.gameObject.name == childName || child.gameObject.name == childName + "(Clone)") return child.gameObject;
            if (FindContain(child, childName) is { } found) return found;
        }
        return null;
    }

    /// <summary>The component of the registered type named <paramref name="componentType"/> on the descendant at the path.</summary>
    [LuaCallable]
    public Component? GetComponentAtPath(string childPath, string componentType)
    {
        var type = ComponentTypes.Find(componentType);
        if (type == null)
        {
            Log.Error($"View {name}: {componentType} is not a component type known to the scripts");
            return null;
        }
        return GetGameObjectAtPath(childPath)?.GetComponent(type);
    }

    [LuaCallable] public SceneObject? GetGameObjectAtPath(string childPath) => transform.Find(childPath)?.gameObject;

    [LuaCallable] public RectTransform? getRectTransform(Transform transform) => transform as RectTransform;

    [LuaCallable] public int round(double value) => RoundHalfEven(value);

    // ----- steps run by the module -----

    /// <summary>
    /// Open step: non-interactable, stretched over the holder (unless "IsSetAnchor" says true), "OnOpen", then the
    /// open animation; its end runs the finished step.
    /// </summary>
    [LuaCallable]
    public void OnOpen(bool enableAnimation = true)
    {
        interactable = false;
        bool keep = hasLuaScript && scriptEnv!.CallHookWithResults("IsSetAnchor") is [true, ..];
        if (!keep) gameObject.EnsureRectTransform().Stretch();
        Hook("OnOpen");
        if (ModuleServices.Transitions is { } transitions) transitions.Open(this, enableAnimation, openFinished ??= OnAnimationFinished);
        else OnAnimationFinished();
    }

    private Action? openFinished;

    /// <summary>Finished step of every open: "OnAnimationFinished", interactable again, the tutorial told.</summary>
    [LuaCallable]
    public virtual void OnAnimationFinished()
    {
        if (!IsAlive) return;
        Hook("OnAnimationFinished");
        interactable = true;
        ModuleServices.GuideViewChanged?.Invoke();
    }

    /// <summary>Plays the close animation and reports its end once (at once without an animation).</summary>
    [LuaCallable]
    public void doBackAnimation(ActionDelegate? onFinished)
    {
        bool done = false;
        void Report()
        {
            if (done) return;
            done = true;
            onFinished?.Invoke();
        }
        if (ModuleServices.Transitions is { } transitions) transitions.Close(this, Report);
        else Report();
    }

    [LuaCallable] public void OnClose() => Hook("OnClose");

    [LuaCallable]
    public void ReShowShadow()
    {
        if (shadow != null && !shadow.activeSelf) shadow.SetActive(true);
    }

    [LuaCallable]
    public void HideShadow()
    {
        if (shadow != null && shadow.activeSelf) shadow.SetActive(false);
    }

    // Puts a new mask of the kind first under the holder, drawn behind the window, its button clicking for the view.
    private void PlaceMask(ShadowType kind)
    {
        if (shadow != null) DestroyImmediate(shadow);
        shadow = null;
        var holder = transform.parent;
        if (holder == null) return;
        var mask = ObjectCache.instance.CreateObject(kind == ShadowType.Shadow ? ShadowManager.ShadowAsset : ShadowManager.ConsiderAsset, true, holder);
        if (mask == null) return;
        shadow = mask;
        mask.transform.SetSiblingIndex(0);
        StageHelper.SetAdaption(mask);
        if (ShadowManager.MaskButton(mask) is { } button) button.onClick += _ => OnShadowClick();
    }

    /// <summary>
    /// The mask was clicked: nothing during an animation; the script's "OnMaskClick" when it has one; else this view
    /// hides when another view of the module is open beneath it, or the module goes back one step.
    /// </summary>
    [LuaCallable]
    public void OnShadowClick()
    {
        if (!interactable) return;
        if (hasLuaScript && scriptEnv!.HasFunction("OnMaskClick"))
        {
            scriptEnv.CallHook("OnMaskClick");
            return;
        }
        if (Module == null) return;
        if (Module.hasOriginalView(this)) HideView(name, true);
        else ModuleManager.instance.ReturnBack(1);
    }

    [LuaCallable] public void BeoforeReturnBack() => Hook("BeoforeReturnBack");

    [LuaCallable] public virtual void DoHide() => Hook("OnDoHide");

    [LuaCallable] public virtual void DoUnhide() => Hook("OnDoUnhide");

    /// <summary>Activates the view holder and calls "Active".</summary>
    [LuaCallable]
    public void Active()
    {
        var holder = transform.parent?.gameObject;
        if (holder != null && !holder.activeSelf) holder.SetActive(true);
        Hook("Active");
    }

    [LuaCallable]
    public void Deactive()
    {
        var holder = transform.parent?.gameObject;
        if (holder != null && holder.activeSelf) holder.SetActive(false);
        Hook("Deactive");
    }

    /// <summary>Ends with the module: leaves its model, calls "DoExit", forgets the module.</summary>
    [LuaCallable]
    public void OnExit()
    {
        if (ViewModelProperty.Value is ViewModelBase model) model.removeViewListener(this);
        if (bindingListener != null) ViewModelProperty.RemoveListener(bindingListener);
        Hook("DoExit");
        Module = null;
    }

    protected virtual void bindValueChanged(BindableProperty property, object? oldValue, object? newValue)
    {
        (oldValue as ViewModelBase)?.removeViewListener(this);
        (newValue as ViewModelBase)?.addViewListener(this);
        OnBindingContextChanged(oldValue as ViewModelBase, newValue as ViewModelBase);
    }

    protected virtual void OnBindingContextChanged(ViewModelBase? oldModel, ViewModelBase? newModel) => Hook("OnBindValue", newModel);

    private void Hook(string hook)
    {
        if (hasLuaScript) scriptEnv!.CallHook(hook);
    }

    private void Hook<T>(string hook, T arg)
    {
        if (hasLuaScript) scriptEnv!.CallHook(hook, arg);
    }
}
