/*
 * Runs the tutorial as a state machine over one current module, a group index and a step index,
 * advanced by view changes and by taps, presses and drags on the overlay. Init sets the flag that
 * Clear reads, Clear builds the model that CheckGuide marks with progress, and UpdatePlayer must
 * follow Clear, which resets the levels. From there TriggerModule picks a module, TriggerStep
 * waits for the view and shows the step, a player action or view change finishes it, and
 * TriggerNextStep moves on. The waiting flags keep these paths from overlapping, and the
 * generation counter makes callbacks from before a rebuild do nothing.
 */
using System.Globalization;
using Client.Library.Binding;
using Client.Library.UI;
using Engine;

namespace Client.Library.Guide;

/// <summary>
/// The table-driven tutorial: builds its modules from the table "Guide", learns the player's progress from
/// "checkGuide", starts a module once its first view is on screen, walks the steps as views change, drives
/// the overlay, performs the guided presses and reports progress with "guideFinished".
/// </summary>
[LuaType]
public sealed class GuideManager : SingletonBehaviour<GuideManager>
{
    public const string RootName = "GuideRoot";
    public const string AssetName = "GuideChat";
    public const string GroupName = "Guide";
    public const string CheckGuideCommand = "checkGuide";
    public const string GuideFinishedCommand = "guideFinished";

    public List<GuideModule> modules = [];
    /// <summary>
    /// Null means that no module plays, which is the state in which ViewChanged and UpdatePlayer
    /// look for one to start.
    /// </summary>
    public GuideModule? currentGuideModule;
    /// <summary>
    /// Both indexes are positions in the sorted lists, not the group id or the step order from the
    /// table, so sorting or changing the lists during play would move the current place.
    /// </summary>
    public int currentGuideGroupIndex;
    public int currentGuideStepIndex;
    /// <summary>
    /// Set only once the step's waits are over; until then it still holds the previous step, or
    /// null for the first step of a module.
    /// </summary>
    public GuideStepItem? currentStep;
    [LuaCallable] public int level = 1;
    [LuaCallable] public int vipLevel;
    [LuaCallable] public bool allFinished;
    [LuaCallable] public GuideView? guideView;
    [LuaCallable] public bool isGuideTrue = true;
    [LuaCallable] public string isGuideTrueName = "isGuideTrue";
    /// <summary>
    /// True while DoTriggerStep prepares a step; TriggerNextStep refuses to move on during that
    /// time.
    /// </summary>
    public bool waiting;
    /// <summary>
    /// Taken from the answer of a guided press. While false, TriggerNextStep does nothing, until a
    /// later press answers true or Clear resets it.
    /// </summary>
    public bool enableNext = true;
    /// <summary>
    /// True while a finished press waits for its notify condition, before its progress is reported.
    /// </summary>
    public bool waitingNotify;
    /// <summary>
    /// True from an accepted tap, press or drag until its task has ended; further overlay input and
    /// view changes are ignored meanwhile, so one step cannot be finished twice.
    /// </summary>
    public bool waitingEnd;

    private Canvas? root;
    private CanvasGroup? rootGroup;
    // Bumped by every build: callbacks of presses made before it are stale.
    private int generation;
    // The shown step's control was not found: a tap on the mask ends the step.
    private bool targetMissing;

    protected override void AfterAwake() => ModuleServices.GuideViewChanged = ViewChanged;

    protected override void OnDestroy()
    {
        // Delegates compare equal by target and method, so this clears the hook only if it still
        // belongs to this instance; a hook set since by another object stays.
        if (ModuleServices.GuideViewChanged == ViewChanged) ModuleServices.GuideViewChanged = null;
        base.OnDestroy();
    }

    /// <summary>Reads the enable flag from the table "Constant".</summary>
    [LuaCallable]
    public void Init()
    {
        var constant = ResTableContainer.instance.GetTable(ConstantTbl.tblName);
        // Only the exact text "1" enables the tutorial; a missing table gives null and so disables
        // it.
        isGuideTrue = constant?.Get(isGuideTrueName, ConstantTbl.val) == "1";
    }

    /// <summary>Stops every guide task and lets the next step follow; when enabled, rebuilds the model and the overlay.</summary>
    [LuaCallable]
    public override void Clear()
    {
        StopAllTasks();
        enableNext = true;
        // Raised before the early return, so that press callbacks still under way go stale even
        // when the tutorial is disabled and nothing is rebuilt.
        generation++;
        if (!isGuideTrue) return;
        if (guideView != null && guideView.IsAlive) EngineObject.DestroyImmediate(guideView.gameObject);
        guideView = null;
        currentGuideModule = null;
        currentGuideGroupIndex = currentGuideStepIndex = 0;
        currentStep = null;
        // The levels fall back to their starting values here, so IsOpen judges by level 1 and VIP
        // 0 until UpdatePlayer is called again.
        level = 1;
        vipLevel = 0;
        // The tasks stopped above never reach the lines that lower these flags; left raised,
        // waitingEnd would block ViewChanged and every overlay action from then on.
        allFinished = waitingEnd = waiting = waitingNotify = false;
        targetMissing = false;
        BuildModel();
        BuildOverlay();
    }

    /// <summary>
    /// Groups the table's rows into modules and groups, creating each on its first row. A missing
    /// table leaves the model empty, and a row that gives no step is passed over.
    /// </summary>
    private void BuildModel()
    {
        modules.Clear();
        if (ResTableContainer.instance.GetTable(GuideTbl.tblName) is not { } table) return;
        // Two separate keys must be unique: the step id, which reports and the bubble text use,
        // and the place (module, group, order), which decides the sequence. The first row wins in
        // both cases, and a row dropped for its place has already claimed its id.
        var seen = new HashSet<(int, int, int)>();
        var ids = new HashSet<int>();
        foreach (var key in table.GetCol(GuideTbl.id) ?? [])
        {
            if (GuideStepItem.FromRow(table, key) is not { } step) continue;
            if (!ids.Add(step.id))
            {
                Log.Error($"Guide: step id {step.id} comes twice; the later row is skipped");
                continue;
            }
            if (!seen.Add((step.module, step.group, step.order)))
            {
                Log.Error($"Guide: step {step.id} repeats order {step.order} of module {step.module} group {step.group}; skipped");
                continue;
            }
            var module = modules.Find(m => m.moduleId == step.module);
            if (module == null) modules.Add(module = new GuideModule { moduleId = step.module });
            var group = module.CheckGroup(step.group);
            if (group == null) module.groups.Add(group = new GuideGroup { groupId = step.group });
            group.stepItems.Add(step);
        }
        // Rows arrive in table order, while the walk goes by list index, so sorting has to come
        // before any step is triggered.
        Sort();
    }

    private void BuildOverlay()
    {
        // A destroyed root can still be referenced; dropping it lets OverlayRoot start from null
        // instead of a dead canvas.
        if (root != null && !root.IsAlive) root = null;
        var made = RootManager.OverlayRoot(ref root, RootName, "GuideLayer", 1);
        rootGroup = made.gameObject.GetOrAddComponent<CanvasGroup>();
        // The assets may arrive after another Clear; comparing this number in the callback keeps
        // an outdated load from adding a second overlay.
        var built = generation;
        ObjectCache.instance.CacheAssets(false, GroupName, null, () =>
        {
            if (built != generation || made == null || !made.IsAlive) return;
            var obj = ObjectCache.instance.CreateObject(AssetName, true, made.transform);
            if (obj == null)
            {
                Log.Error($"Guide: the overlay \"{AssetName}\" could not be made; the tutorial runs without it");
                return;
            }
            StageHelper.SetAdaption(obj);
            guideView = obj.GetComponent<GuideView>() ?? obj.AddComponent<GuideView>();
            guideView.OnMaskClickAction = OnMaskClick;
            guideView.OnButtonClickAction = OnBtnClick;
            guideView.OnDragEndAction = OnEndDrag;
        }, [AssetName]);
    }

    /// <summary>Sorts modules, groups and steps by their ids and orders.</summary>
    [LuaCallable]
    public void Sort()
    {
        // Module order is also priority, since TriggerModule starts the first one that qualifies.
        modules.Sort((a, b) => a.moduleId.CompareTo(b.moduleId));
        foreach (var m in modules)
        {
            m.groups.Sort((a, b) => a.groupId.CompareTo(b.groupId));
            foreach (var g in m.groups) g.stepItems.Sort((a, b) => a.order.CompareTo(b.order));
        }
    }

    /// <summary>Fetches the player's progress and applies it, then <paramref name="onFinished"/>; at once when disabled.</summary>
    [LuaCallable]
    public void CheckGuide(ActionDelegate? onFinished)
    {
        if (!isGuideTrue)
        {
            onFinished?.Invoke();
            return;
        }
        HttpBehaviour.instance.HttpRequest<CheckGuideReq, CheckGuideResp>(CheckGuideCommand, new CheckGuideReq(), resp =>
        {
            ApplyProgress(resp);
            onFinished?.Invoke();
        }, showLoading: false, retry: true);
    }

    /// <summary>Takes the server's progress: statuses of modules and groups, then each module settled.</summary>
    public void ApplyProgress(CheckGuideResp? resp)
    {
        // Without an answer all statuses and allFinished stay as they are; CheckGuide still calls
        // its callback afterwards.
        if (resp?.modules == null) return;
        foreach (var pb in resp.modules)
        {
            var module = modules.Find(m => m.moduleId == pb.moduleId);
            if (module == null) continue;
            module.status = (GuideStatus)pb.status;
            if (module.status != GuideStatus.Started) continue;
            foreach (var gpb in pb.groups)
            {
                var group = module.CheckGroup(gpb.groupId);
                if (group == null) continue;
                // && binds before ||: a finished group counts as finished, and so does a started
                // one whose key step is done, provided the local group has a key step. A started
                // group reported with keyStepFinished but without a local key step is left alone.
                if (gpb.status == (int)GuideStatus.Started && gpb.keyStepFinished && group.HasKeyStep || gpb.status == (int)GuideStatus.Finished)
                    group.Reset(GuideStatus.Finished);
            }
        }
        // Runs for modules the answer did not mention too, and before allFinished is computed from
        // their statuses. An empty model also yields allFinished = true, because TrueForAll holds
        // for an empty list.
        foreach (var m in modules) m.Reset();
        allFinished = modules.TrueForAll(m => m.status == GuideStatus.Finished);
    }

    /// <summary>Takes the player's levels and, when no module plays, tries to start one.</summary>
    [LuaCallable]
    public void UpdatePlayer(int level, int vipLevel)
    {
        if (!isGuideTrue) return;
        this.level = level;
        this.vipLevel = vipLevel;
        if (!allFinished && currentGuideModule == null) TriggerModule();
    }

    /// <summary>Whether the row <paramref name="sys"/> of "UIOpenBase" lets the player in.</summary>
    [LuaCallable]
    public bool IsOpen(int sys)
    {
        var table = ResTableContainer.instance.GetTable(UIOpenTbl.tblName);
        var key = sys.ToString(CultureInfo.InvariantCulture);
        if (table == null || !table.HasKey(key)) return false;
        // Cells that are empty or not a number count as 0, so a blank isOpen closes the row and a
        // blank level demands nothing.
        int Int(string column) => int.TryParse(table.Get(key, column), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (Int(UIOpenTbl.isOpen) != 1) return false;
        int needLevel = Int(UIOpenTbl.level), needVip = Int(UIOpenTbl.vipLevel);
        // With level 10 and VIP 2 required, a player of level 12 and VIP 0 fails type 1 (both
        // needed), passes type 2 (either is enough) and passes any other type, where only the
        // level counts.
        return Int(UIOpenTbl.conditionType) switch
        {
            1 => level >= needLevel && vipLevel >= needVip,
            2 => level >= needLevel || vipLevel >= needVip,
            _ => level >= needLevel,
        };
    }

    private static ModuleBase? CurrentModule => ModuleManager.Existing?.CurrentModule;

    /// <summary>
    /// Starts the first unfinished module, in list order, whose opening step has an open system and
    /// a view now active; modules that do not qualify are passed over and looked at again on a
    /// later call.
    /// </summary>
    private void TriggerModule()
    {
        if (CurrentModule is not { } current) return;
        foreach (var module in modules)
        {
            if (module.status == GuideStatus.Finished) continue;
            if (module.groups.Count == 0 || module.groups[0].stepItems.Count == 0) continue;
            var step = module.groups[0].stepItems[0];
            if (!IsOpen(step.sys)) continue;
            if (current.CheckActiveView(step.view) is not { } view) continue;
            // Set before the step begins to wait, so view changes during that wait do not start a
            // second module.
            currentGuideModule = module;
            module.status = GuideStatus.Started;
            currentGuideGroupIndex = currentGuideStepIndex = 0;
            TriggerStep(view, step);
            return;
        }
    }

    /// <summary>The shown views changed: start a module, or finish and follow the current step.</summary>
    [LuaCallable]
    public void ViewChanged()
    {
        // While waitingEnd is set, the task finishing the step calls TriggerNextStep itself, so a
        // view change caused by the press must not advance the tutorial here.
        if (!isGuideTrue || allFinished || waitingEnd) return;
        if (currentGuideModule == null)
        {
            TriggerModule();
            return;
        }
        if (currentStep == null || waitingNotify) return;
        if (currentStep.autoFinishWhenViewChanged && currentStep.status == GuideStatus.Started) DoStepFinished(true);
        // Harmless for a step still under way: TriggerNextStep returns unless the current step is
        // finished. This call also retries a next step whose view was not on screen before.
        TriggerNextStep();
    }

    /// <summary>Stops the overlay, mask included.</summary>
    [LuaCallable]
    public void StopGuide()
    {
        if (guideView != null && guideView.IsAlive) guideView.StopGuide();
    }

    private void TriggerStep(ViewBase view, GuideStepItem step)
    {
        // Keeps a step already shown from being started again by repeated view changes.
        if (step == currentStep) return;
        StartTask(DoTriggerStep(view, step));
    }

    /// <summary>
    /// Waits in turn for the view to take input, for module switches and asset loading to end, for
    /// the listed views to close and for the step's own condition, and only then shows the step.
    /// Each wait polls once per frame.
    /// </summary>
    private IEnumerator<object?> DoTriggerStep(ViewBase view, GuideStepItem step)
    {
        waiting = true;
        while (view.IsAlive && !view.interactable) yield return null;
        while (ModuleManager.Existing is { Showing: true } || ObjectCache.Existing is { InCaching: true }) yield return null;
        if (step.waitDeactiveView.Count > 0)
        {
            while (step.waitDeactiveView.Exists(n => CurrentModule?.CheckActiveView(n) != null))
            {
                // Repeated on each pass, so the overlay stays down as long as one of the listed
                // views is active.
                StopGuide();
                yield return null;
            }
        }
        if (!view.IsAlive)
        {
            // Its view went while the step waited: a later view change tries again.
            waiting = false;
            yield break;
        }
        currentStep = step;
        step.status = GuideStatus.Started;
        if (step.condScript.Length > 0)
        {
            // The mask goes up before the condition is met, so the player sees it while the step
            // is still held back.
            guideView?.ShowMask();
            while (view.IsAlive && !view.GuideCondition(step.condScript)) yield return null;
            if (!view.IsAlive)
            {
                waiting = false;
                yield break;
            }
        }
        ShowStep(view, step);
        waiting = false;
    }

    private void ShowStep(ViewBase view, GuideStepItem step)
    {
        // Runs before the controls are looked up, so that what the action changes in the view is
        // taken into account.
        if (step.actionScript.Length > 0) view.GuideAction(step.actionScript);
        var target = FindButtonObj(view, step.listName, step.listIndex, step.button);
        var destination = FindButtonObj(view, step.listName2, step.listIndex2, step.button2);
        targetMissing = step.HasTarget && target == null || step.HasDestination && destination == null;
        // A drag needs TestDrag on both ends. If one lacks it, the step is treated like one with a
        // missing control, since otherwise it could not be completed by dragging.
        if (!targetMissing && target != null && destination != null &&
            (target.GetComponent<TestDrag>() == null || destination.GetComponent<TestDrag>() == null))
        {
            Log.Error($"Guide: step {step.id} drags between controls without a TestDrag; a tap on the mask ends it");
            targetMissing = true;
        }
        else if (targetMissing)
            Log.Error($"Guide: step {step.id} points at a control that is not in view \"{step.view}\"; a tap on the mask ends it");
        // When anything is missing neither control is passed on, even if one was found; the step
        // then behaves as a plain hint ended by a tap.
        if (guideView != null && guideView.IsAlive)
            guideView.ShowHint(step.charAnimation, step.charPos, CharText(step), step.shadow, targetMissing ? null : target, targetMissing ? null : destination);
    }

    // The bubble's text read again when shown: the language may have changed since the model was built.
    private static string CharText(GuideStepItem step)
    {
        var table = ResTableContainer.instance.GetTable(GuideTbl.tblName);
        return table?.Get(step.id.ToString(CultureInfo.InvariantCulture), GuideTbl.charText) ?? step.charText;
    }

    /// <summary>The control a step points at: a named control in the view, or a list's cell (or a control inside it).</summary>
    public static SceneObject? FindButtonObj(ViewBase view, string? listName, int listIndex, string? button)
    {
        // Four cases: no names give null, a button alone is searched in the whole view, a list
        // alone gives its cell, and both give the control inside that cell.
        if (string.IsNullOrEmpty(button) && string.IsNullOrEmpty(listName)) return null;
        var inside = view.gameObject;
        if (!string.IsNullOrEmpty(listName))
        {
            var list = StageHelper.FindContain(view.gameObject, listName);
            if (list == null) return null;
            // Indexes count from 0, so a list with 3 children accepts up to 2; index 3 is logged
            // and gives null, which ShowStep treats as a missing control.
            if (listIndex >= list.transform.childCount)
            {
                Log.Error("index > grid children count");
                return null;
            }
            inside = list.transform.GetChild(listIndex).gameObject;
            if (string.IsNullOrEmpty(button)) return inside;
        }
        return StageHelper.FindContain(inside, button!);
    }

    private ViewBase? StepView(GuideStepItem step) => CurrentModule?.CheckActiveView(step.view);

    // ----- player actions on the overlay -----

    private void OnMaskClick()
    {
        if (currentStep == null || waitingEnd) return;
        // A step with a usable control must be done by pressing or dragging it; the mask ends only
        // plain hints and steps whose control is missing.
        if (currentStep.HasTarget && !targetMissing) return;
        waitingEnd = true;
        StartTask(DoMaskOrDrag(hide: true));
    }

    private void OnBtnClick()
    {
        if (currentStep == null || !currentStep.HasTarget || waitingEnd || targetMissing) return;
        waitingEnd = true;
        StartTask(DoPress());
    }

    private void OnEndDrag()
    {
        if (currentStep == null || !currentStep.HasTarget || !currentStep.HasDestination || waitingEnd || targetMissing) return;
        waitingEnd = true;
        StartTask(DoMaskOrDrag(hide: false));
    }

    /// <summary>
    /// Finishes a step that has no press to perform. A tap hides the hint before the end condition
    /// is awaited, while after a drag it stays until DoStepFinished. If the step's view is gone,
    /// nothing is finished and input is simply accepted again.
    /// </summary>
    private IEnumerator<object?> DoMaskOrDrag(bool hide)
    {
        var step = currentStep!;
        if (StepView(step) is { } view)
        {
            if (hide) guideView?.HideGuide();
            if (step.endCondScript.Length > 0)
                while (view.IsAlive && !view.GuideCondition(step.endCondScript)) yield return null;
            DoStepFinished(true);
            TriggerNextStep();
        }
        waitingEnd = false;
    }

    /// <summary>
    /// Performs the press for the player through the view. waitingEnd stays raised when this task
    /// ends; DoPressFinished lowers it after the view has called back.
    /// </summary>
    private IEnumerator<object?> DoPress()
    {
        var step = currentStep!;
        if (StepView(step) is not { } view)
        {
            waitingEnd = false;
            yield break;
        }
        guideView?.HideGuide();
        if (step.endCondScript.Length > 0)
            while (view.IsAlive && !view.GuideCondition(step.endCondScript)) yield return null;
        var http = HttpBehaviour.instance;
        // Set before the event, so requests the press sends already find the guide state in place.
        http.guiding = true;
        http.guideId = step.id;
        var built = generation;
        view.DoGuideEvent(step.listName, step.listIndex, step.button, next =>
        {
            // After a rebuild the step belongs to a discarded model; going on would finish
            // whichever step is current in the new one.
            if (built != generation) return;
            enableNext = next;
            StartTask(DoPressFinished(view, step));
        });
    }

    private IEnumerator<object?> DoPressFinished(ViewBase view, GuideStepItem step)
    {
        waitingNotify = false;
        // Finished without a report: the server hears of it only after the notify condition below
        // holds.
        DoStepFinished(false);
        if (step.notifyCondScript.Length > 0)
        {
            waitingNotify = true;
            while (view.IsAlive && !view.GuideCondition(step.notifyCondScript)) yield return null;
        }
        // Must precede TriggerNextStep, because the report is chosen from the current indexes and
        // step.
        DoWhenFinished(currentGuideModule);
        waitingNotify = false;
        if (enableNext) TriggerNextStep();
        else guideView?.HideGuide();
        waitingEnd = false;
    }

    // ----- progress -----

    private void DoStepFinished(bool autoNotify)
    {
        if (currentStep is not { } step || currentGuideModule is not { } module) return;
        // The closing script needs the view, so it is skipped when the view is no longer active.
        if (step.afterScript.Length > 0 && StepView(step) is { } view) view.GuideAction(step.afterScript);
        step.status = GuideStatus.Finished;
        if (guideView != null && guideView.IsAlive)
        {
            if (step.pauseGuide) guideView.StopGuide();
            else guideView.HideGuide();
        }
        if (currentGuideGroupIndex < module.groups.Count)
        {
            var group = module.groups[currentGuideGroupIndex];
            // In a group of 3 steps, index 2 gives 2 + 1 == 3 and finishes the group; an earlier
            // index only turns an untouched group into a started one.
            if (currentGuideStepIndex + 1 == group.stepItems.Count) group.status = GuideStatus.Finished;
            else if (group.status == GuideStatus.None) group.status = GuideStatus.Started;
        }
        if (autoNotify) DoWhenFinished(module);
    }

    private void TriggerNextStep()
    {
        if (!enableNext || currentStep is not { status: GuideStatus.Finished } || waiting || currentGuideModule is not { } module) return;
        int groupIndex = currentGuideGroupIndex, stepIndex = currentGuideStepIndex + 1;
        if (stepIndex >= module.groups[groupIndex].stepItems.Count)
        {
            module.groups[groupIndex].status = GuideStatus.Finished;
            // Looks only forward and skips groups already finished. After the last group the start
            // index equals the count, which FindIndex accepts and answers with -1, ending the
            // module.
            groupIndex = module.groups.FindIndex(groupIndex + 1, g => g.status != GuideStatus.Finished);
            stepIndex = 0;
            if (groupIndex < 0)
            {
                DoFinished(module);
                currentGuideModule = null;
                TriggerModule();
                return;
            }
        }
        var next = module.groups[groupIndex].stepItems[stepIndex];
        // Returns before the indexes move, so the place is kept and the next view change tries the
        // same step again.
        if (StepView(next) is not { } view) return;
        currentGuideGroupIndex = groupIndex;
        currentGuideStepIndex = stepIndex;
        TriggerStep(view, next);
    }

    private void DoFinished(GuideModule module)
    {
        // Marked finished before the report, which makes DoWhenFinished send the full snapshot;
        // the indexes and the step are cleared only after it, since the report reads them.
        module.status = GuideStatus.Finished;
        StopGuide();
        DoWhenFinished(module);
        currentGuideModule = null;
        currentGuideGroupIndex = currentGuideStepIndex = 0;
        currentStep = null;
    }

    /// <summary>What a finished step tells the server: a full snapshot, an empty module record, or nothing.</summary>
    private void DoWhenFinished(GuideModule? module)
    {
        if (module == null) return;
        var group = currentGuideGroupIndex < module.groups.Count ? module.groups[currentGuideGroupIndex] : null;
        GuideModulePB pb;
        // In a first group of 4 steps without a key step, index 0 sends the snapshot, 1 and 2 send
        // nothing, and 3 sends an empty record with the step id. A key step or a finished module
        // sends the snapshot at any index.
        if (currentGuideGroupIndex == 0 && currentGuideStepIndex == 0 || currentStep is { keyStep: true } || module.status == GuideStatus.Finished)
        {
            pb = new GuideModulePB { moduleId = module.moduleId, status = (int)module.status };
            foreach (var g in module.groups)
                pb.groups.Add(new GuideGroupPB { groupId = g.groupId, status = (int)g.status, keyStepFinished = g.KeyStepPassed });
        }
        else if (currentGuideStepIndex == 0 || group != null && currentGuideStepIndex == group.stepItems.Count - 1)
            pb = new GuideModulePB();
        else return;
        // Falls back to the last step of the module's last group when no step is current, and to 0
        // when there is none.
        int stepId = currentStep?.id ?? module.LastGroup?.LastStep?.id ?? 0;
        var sdk = SDKHelper.instance;
        if (sdk.enableSDK) sdk.newGuide(stepId);
        HttpBehaviour.instance.InfoHttpRequest<GuideFinishedReq, GuideFinishedResp>(GuideFinishedCommand,
            new GuideFinishedReq { module = pb, stepId = stepId }, null, showLoading: false, retry: true);
    }

    // A message box must stay answerable: while one is shown the overlay stands aside and lets input through.
    protected override void LateUpdate()
    {
        if (rootGroup == null || !rootGroup.IsAlive) return;
        var box = MessageManager.Existing?.Shown;
        bool boxUp = box != null && box.IsAlive && box.gameObject.activeInHierarchy;
        // Applied to the root rather than the overlay itself, so the hint's own state is untouched
        // and shows again once the box closes.
        rootGroup.alpha = boxUp ? 0 : 1;
        rootGroup.blocksRaycasts = !boxUp;
    }
}
