/*
 * Turns the resource update's broadcast messages into what the player sees on a progress panel.
 * Create makes the holder object, adds the component, whose Awake subscribes the handlers, and
 * then calls Build to load the panel template and look up its widgets. Each handler unpacks its
 * untyped payload; the check and progress handlers also open the panel, and the unpacking and
 * download ones end in UpdateView, which sets bar and text together. Widget fields stay null when
 * the template or a child is missing, so the code tests them before use.
 */
using System.Numerics;
using Engine;

namespace Client.Library;

/// <summary>
/// The panel shown while the start checks, downloads and unpacks resources: the resource version,
/// the state text, the download size and a progress bar, from the update's messages 11 to 15.
/// </summary>
public sealed class ResourceProgressViewHelper : Behaviour
{
    public static string _panelPath = "Prefabs/DecompressPanel";

    public SceneObject? _panel;
    public Slider? _updateProgresSlider;
    public Text? _updateProgressInfoText;
    public Text? _sizeText;
    public Text? _verTxt;

    /// <summary>Builds the panel under "Canvas", hidden, and returns it.</summary>
    public static ResourceProgressViewHelper Create()
    {
        var holder = new SceneObject("ProgressViewHelper", rect: true);
        var rect = (RectTransform)holder.transform;
        if (SceneObject.Find("Canvas") is { } canvas) holder.transform.SetParent(canvas.transform, worldPositionStays: false);
        // Anchors on opposite corners with zero size and offset make the holder fill its parent,
        // so the panel is laid out against the whole canvas.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        var helper = holder.AddComponent<ResourceProgressViewHelper>();
        helper.Build();
        return helper;
    }

    protected override void Awake()
    {
        MsgCenter.Subscribe(SysMsgDef.Notify_ShowUnZipLocal, OnUnzipLocal);
        MsgCenter.Subscribe(SysMsgDef.Notify_ShowUnZip, OnUnzip);
        MsgCenter.Subscribe(SysMsgDef.Notify_ShowDown, OnDown);
        MsgCenter.Subscribe(SysMsgDef.Notify_CheckResource, OnCheck);
        MsgCenter.Subscribe(SysMsgDef.Notify_Version, OnVersion);
    }

    /// <summary>
    /// On a missing template it logs and returns with all widget fields null; the handlers then
    /// still run but show nothing.
    /// </summary>
    private void Build()
    {
        var template = BuiltinResources.Load<ObjectTemplate>(_panelPath);
        if (template == null)
        {
            Log.Error(_panelPath + " is missing from the built-in resources");
            return;
        }
        _panel = template.Instantiate(transform, worldPositionStays: false);
        _updateProgresSlider = _panel.GetComponentInChildren<Slider>(includeInactive: true);
        _updateProgressInfoText = TextAt("bottom/Text_Info");
        _sizeText = TextAt("bottom/size");
        _verTxt = TextAt("bottom/VersionNumTxt");
        _sizeText?.gameObject.SetActive(false);
        Close();
    }

    private Text? TextAt(string path) => _panel?.transform.Find(path)?.gameObject.GetComponent<Text>();

    public void Open() => _panel?.SetActive(true);

    public void Close() => _panel?.SetActive(false);

    /// <summary>
    /// Gives null for a payload that is not an object list, is too short or holds another type at
    /// the index; callers then show empty text.
    /// </summary>
    private static LanHintItem? HintAt(object? info, int index) =>
        info is IList<object?> list && list.Count > index ? list[index] as LanHintItem : null;

    /// <summary>
    /// Going through IConvertible lets one reader take both the float progress of unpacking and the
    /// long byte counts of a download; a missing or null entry reads as 0.
    /// </summary>
    private static float FloatAt(object? info, int index) =>
        info is IList<object?> list && list.Count > index && list[index] is IConvertible c ? Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture) : 0f;

    /// <summary>
    /// The payload here is the bare version string, not a list as in the other messages.
    /// </summary>
    private void OnVersion(object? info)
    {
        if (_verTxt != null) _verTxt.text = info as string ?? "";
    }

    private void OnCheck(object? info)
    {
        Open();
        HideSize();
        if (_updateProgressInfoText != null) _updateProgressInfoText.text = HintAt(info, 0)?.CheckResource ?? "";
    }

    private void OnUnzipLocal(object? info)
    {
        Open();
        HideSize();
        var hint = HintAt(info, 1);
        UpdateView(FloatAt(info, 0), hint?.textWhenUnzip, hint?.textWhenFinished);
    }

    private void OnUnzip(object? info)
    {
        Open();
        HideSize();
        var hint = HintAt(info, 1);
        UpdateView(FloatAt(info, 0), hint?.textDownloadUnzip, hint?.textDownloadUnzipFinished);
    }

    /// <summary>
    /// Payload is bytes so far, total bytes, hint. For 5242880 of 10485760 it shows "5.00M/10.00M"
    /// and sets the bar to 0.5.
    /// </summary>
    private void OnDown(object? info)
    {
        Open();
        var current = FloatAt(info, 0) / 1024f / 1024f;
        var total = FloatAt(info, 1) / 1024f / 1024f;
        if (_sizeText != null)
        {
            _sizeText.gameObject.SetActive(true);
            _sizeText.text = SizeText(current, total);
        }
        var hint = HintAt(info, 2);
        // A total of 0 gives progress 0 instead of dividing by zero, so the running text stays.
        UpdateView(total > 0 ? current / total : 0f, hint?.textDownload, hint?.textDownloadFinished);
    }

    /// <summary>"5.00M/10.00M": both sizes in megabytes with two decimals.</summary>
    public static string SizeText(float currentMb, float totalMb) =>
        currentMb.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "M/" +
        totalMb.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "M";

    private void HideSize() => _sizeText?.gameObject.SetActive(false);

    /// <summary>
    /// Progress is a fraction: 0.99 still shows the running text, and 1 or more switches to the
    /// finished one.
    /// </summary>
    private void UpdateView(float progress, string? running, string? finished)
    {
        if (_panel != null && !_panel.activeInHierarchy) _panel.SetActive(true);
        if (_updateProgresSlider != null)
        {
            _updateProgresSlider.maxValue = 1;
            _updateProgresSlider.value = progress;
        }
        if (_updateProgressInfoText != null) _updateProgressInfoText.text = (progress >= 1f ? finished : running) ?? "";
    }

    /// <summary>
    /// Mirrors the subscriptions in Awake; a message added there needs its counterpart here, or the
    /// handler stays registered after the object is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        MsgCenter.Unsubscribe(SysMsgDef.Notify_ShowUnZipLocal, OnUnzipLocal);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_ShowUnZip, OnUnzip);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_ShowDown, OnDown);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_CheckResource, OnCheck);
        MsgCenter.Unsubscribe(SysMsgDef.Notify_Version, OnVersion);
        if (_panel != null) Destroy(_panel);
    }
}
