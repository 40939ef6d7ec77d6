using Engine;

/// <summary>
/// The lists the build step reads when it generates the script bindings of types that cannot carry
/// the marks themselves. Nothing reads them while the application runs: the binding generator reads
/// this source. A type listed here is offered with all its public members, less the black list and
/// what cannot cross.
/// </summary>
public static class ScriptBindingConfig
{
    /// <summary>Engine and UI types that the scripts call directly.</summary>
    public static readonly IReadOnlyList<Type> ScriptCallable =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(RectTransform), typeof(Camera), typeof(Time), typeof(Screen), typeof(Color), typeof(Color32),
        typeof(Rect), typeof(Canvas), typeof(CanvasGroup), typeof(CanvasScaler), typeof(Graphic), typeof(Image),
        typeof(RawImage), typeof(Text), typeof(MaskableGraphic), typeof(TextMeshText), typeof(TextAnchor), typeof(Mask), typeof(RectMask2D), typeof(Sprite), typeof(Texture2D),
        typeof(TextAsset), typeof(Font), typeof(PointerEventData), typeof(Material), typeof(AudioClip),
        typeof(AudioClipLoadType), typeof(AudioSource), typeof(AudioListener),
        typeof(AssetBundle), typeof(Application), typeof(Log), typeof(FrameTask), typeof(Color2),
        typeof(RectTransformUtility), typeof(Input), typeof(KeyCode),
        typeof(Tween), typeof(Tweener), typeof(Sequence), typeof(Tweens), typeof(TweenShortcuts), typeof(TweenAnimation),
        typeof(Ease), typeof(EaseFunction), typeof(LoopType), typeof(RotateMode), typeof(PathType),
        typeof(AxisConstraint), typeof(TweenAnimationType),
        typeof(BaseEventData), typeof(EventSystem),
        typeof(UIEvent), typeof(UIEvent<float>), typeof(UIEvent<bool>), typeof(UIEvent<string>), typeof(UIEvent<System.Numerics.Vector2>),
        typeof(Selectable), typeof(ColorBlock), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider),
        typeof(Scrollbar), typeof(InputField), typeof(ScrollRect), typeof(EventTrigger), typeof(GraphicRaycaster),
        typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(LayoutElement), typeof(ContentSizeFitter),
        typeof(RectOffset), typeof(LayoutRebuilder), typeof(LayoutUtility),
        typeof(Texture), typeof(RenderTexture), typeof(Shader),
        typeof(SkeletonData), typeof(SkeletonGraphic), typeof(Skeleton), typeof(Bone), typeof(Slot), typeof(AnimationState),
        typeof(TrackEntry), typeof(SkeletonAnimation), typeof(SkeletonEvent), typeof(EventData), typeof(BoneFollowerGraphic),
        typeof(AnimationClip), typeof(Animation),
        // Scrollbar.Direction has Slider.Direction's names and values; one global serves both.
        typeof(Selectable.Transition), typeof(Toggle.ToggleTransition), typeof(Slider.Direction),
        typeof(InputField.ContentType), typeof(InputField.LineType), typeof(InputField.InputType), typeof(ScrollRect.MovementType),
        typeof(EventTriggerType), typeof(GridLayoutGroup.Corner), typeof(GridLayoutGroup.Axis), typeof(GridLayoutGroup.Constraint),
        typeof(ContentSizeFitter.FitMode),
    ];

    /// <summary>System types that cross the boundary as values: a map of object to object, a callback
    /// without arguments, a list of objects; the engine's UI event callback is that same callback.</summary>
    public static readonly IReadOnlyList<Type> SystemTypes =
    [
        typeof(Dictionary<object, object>), typeof(Action), typeof(List<object>),
    ];

    /// <summary>Members the generator skips: rebuild notifications of the UI graphics, editor- or
    /// platform-only members, and the access-control members of files and folders. An entry is the
    /// type's full name, then member names; it holds for derived types too; "set_Name" keeps the
    /// property readable and refuses writes; ".ctor" leaves out the constructors.</summary>
    public static readonly IReadOnlyList<string[]> BlackList =
    [
        // Components are made by AddComponent on their object, never on their own.
        ["Engine.Component", ".ctor"],
        // Calls methods by name, private ones too: a way around the binding.
        ["Engine.SceneObject", "SendMessage"],
        ["Engine.Component", "SendMessage"],
        // The host drives focus and quit; scripts only ask to quit.
        ["Engine.Application", "SetFocus", "RunQuit", "DelayQuitWhile", "FinishQuit", "Quitting", "set_platform"],
        ["Engine.Screen", "SetResolution"],
        // Scripts write to the log; where it goes is the host's.
        ["Engine.Log", "Write", "AddSink", "RemoveSink", "Capture", "ConsoleEnabled", "Exception"],
        // Bundles are opened and unloaded through ResManager; scripts read a bundle's name and asset names.
        ["Engine.AssetBundle", "LoadFromFile", "LoadFromFileAsync", "LoadFromMemory", "LoadFromMemoryAsync",
            "GetAllLoadedAssetBundles", "UnloadAllAssetBundles", "Entries", "set_name"],
        ["Engine.Text", "cachedLayout", "cachedTextGenerator", "GetGenerationSettings"],
        ["Engine.TextMeshText", "cachedTextGenerator"],
        ["Engine.MaskableGraphic", "UpdateMaterial"],
        // Colours cross as ColorForLua and its siblings; scripts make them with their creators.
        ["Engine.Color", ".ctor"],
        ["Engine.Color32", ".ctor"],
        ["Engine.Color2", ".ctor"],
        ["Engine.Graphic", "PopulateMesh"],
        ["Engine.Graphic", "OnRebuildRequested"],
        ["Engine.Text", "OnRebuildRequested"],
        ["Engine.Image", "OnRebuildRequested"],
        ["Engine.RawImage", "OnRebuildRequested"],
        ["System.IO.File", "GetAccessControl"],
        ["System.IO.File", "SetAccessControl"],
        ["System.IO.Directory", "GetAccessControl"],
        ["System.IO.Directory", "SetAccessControl"],
        ["System.IO.FileInfo", "GetAccessControl"],
        ["System.IO.FileInfo", "SetAccessControl"],
        ["System.IO.DirectoryInfo", "GetAccessControl"],
        ["System.IO.DirectoryInfo", "SetAccessControl"],
    ];
}
