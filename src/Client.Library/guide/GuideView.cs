/*
 * Draws one tutorial step at a time over the rest of the UI. Awake looks up the overlay's children
 * and wires its mask, button and drag proxies. ShowHint then runs DoShowHint as a frame task,
 * which lays out the bubble and either fits the button over the target or starts DragHint. Setup
 * and tap handlers share isShowing, which blocks taps until the layout is complete. HideGuide ends
 * both tasks and clears the hint; StopGuide also removes the mask. Awake has to run first, since
 * the other methods work on the fields it fills.
 */
using System.Numerics;
using Client.Library.Binding;
using Client.Library.UI;
using Engine;

namespace Client.Library.Guide;

/// <summary>
/// The tutorial overlay ("GuideChat"): a mask that swallows input, a speech bubble with its character, and either a
/// hand over the target with an optional dark screen around a hole, or a hand travelling from a drag source to its
/// destination. Taps and drags on it become the guide's mask-click, target-click and drag-end actions.
/// </summary>
[LuaType]
[RegisterComponent]
public sealed class GuideView : Behaviour
{
    /// <summary>
    /// Plain delegate fields: assigning one replaces the previous handler, and an unset one is
    /// skipped when its event comes.
    /// </summary>
    public Action? OnMaskClickAction, OnButtonClickAction, OnDragEndAction;

    public ButtonOstrel? mask;
    public ButtonOstrel? button;
    public SceneObject? bottomLeft, bottomRight, left, right;
    public Text? bottomLeftTxt, bottomRightTxt, leftTxt, rightTxt;
    public Image? leftBg, rightBg, leftBottomBg, rightBottomBg;
    public SceneObject? hand;
    public RectTransform? buttonRect;
    public SkeletonGraphic? handSkein;
    // The hand's picture: a skeleton when the overlay has one, else whatever the object shows.
    private SceneObject? handObj;
    public SceneObject? drag;
    /// <summary>
    /// Source and destination of the latest drag hint. The forwarded drag events pass these objects
    /// as sender, so the handlers see the real controls and not the overlay's proxies.
    /// </summary>
    public SceneObject? dragStart, dragEnd;
    public SceneObject? dragHand;
    public TestDrag? startTestDrag, endTestDrag;
    public SkeletonGraphic? leftPerson, rightPerson;
    public SceneObject? shadow;
    public RectTransform? leftShadow, rightShadow, topShadow, bottomShadow, hole;
    /// <summary>
    /// These eight delegates are copied from the real controls' TestDrag parts when a drag hint is
    /// set up, and the proxies call them.
    /// </summary>
    public OnBeginDragDelegate? onBeginStartDragAction;
    public OnDragDelegate? onStartDragAction;
    public OnDropDelegate? onStartDropAction;
    public OnEndDragDelegate? onEndStartDragAction;
    public OnBeginDragDelegate? onBeginEndDragAction;
    public OnDragDelegate? onEndDragAction;
    public OnDropDelegate? onEndDropAction;
    public OnEndDragDelegate? onEndEndDragAction;
    /// <summary>
    /// True from the start of DoShowHint to its end, including the wait for a character's entrance;
    /// both tap handlers ignore input meanwhile.
    /// </summary>
    [LuaCallable] public bool isShowing;

    /// <summary>The direction of the running drag hint.</summary>
    public MoveDirect Direction { get; private set; }

    /// <summary>
    /// The drag task is separate because it keeps the hand moving after the hint task has finished.
    /// </summary>
    private FrameTask? hintTask, dragTask;

    protected override void Awake()
    {
        var t = transform;
        // A missing child is logged and gives null instead of throwing. The fields may therefore
        // stay null, and later code checks them before use.
        SceneObject? Obj(string path)
        {
            var found = t.Find(path)?.gameObject;
            if (found == null) Log.Error($"GuideView: the overlay has no \"{path}\"");
            return found;
        }
        T? Part<T>(string path) where T : Component => Obj(path)?.GetComponent<T>();
        mask = Obj("mask") is { } m ? ButtonOstrel.Get(m) : null;
        button = Obj("hand/button") is { } b ? ButtonOstrel.Get(b) : null;
        bottomLeft = Obj("bottomLeft");
        bottomRight = Obj("bottomRight");
        left = Obj("left");
        right = Obj("right");
        bottomLeftTxt = Part<Text>("bottomLeft/text");
        bottomRightTxt = Part<Text>("bottomRight/text");
        leftTxt = Part<Text>("left/text");
        rightTxt = Part<Text>("right/text");
        leftBg = Part<Image>("left/bg");
        rightBg = Part<Image>("right/bg");
        leftBottomBg = Part<Image>("bottomLeft/bg");
        rightBottomBg = Part<Image>("bottomRight/bg");
        hand = Obj("hand");
        buttonRect = button?.gameObject.EnsureRectTransform();
        handObj = Obj("hand/hand");
        // Fetched without a log entry, since the hand may have no skeleton.
        handSkein = handObj?.GetComponent<SkeletonGraphic>();
        drag = Obj("hand/drag");
        dragHand = Obj("hand/dragHand");
        // The proxies get a TestDrag added when the overlay has none, so the wiring below depends
        // only on the child objects existing.
        startTestDrag = drag?.GetOrAddComponent<TestDrag>();
        endTestDrag = Obj("hand/endDrag")?.GetOrAddComponent<TestDrag>();
        leftPerson = Part<SkeletonGraphic>("leftPerson");
        rightPerson = Part<SkeletonGraphic>("rightPerson");
        shadow = Obj("shadow");
        leftShadow = Obj("shadow/left")?.EnsureRectTransform();
        rightShadow = Obj("shadow/right")?.EnsureRectTransform();
        topShadow = Obj("shadow/top")?.EnsureRectTransform();
        bottomShadow = Obj("shadow/bottom")?.EnsureRectTransform();
        hole = Obj("shadow/hole")?.EnsureRectTransform();

        if (mask != null) mask.onClick = OnMaskTap;
        if (button != null) button.onClick = OnButtonTap;
        if (startTestDrag != null)
        {
            // The lambdas read dragStart and the action fields when the event fires, not now.
            // DoShowHint can therefore swap them for each step without wiring the proxies again.
            startTestDrag.m_onBeginDrag = _ => { if (dragStart != null) onBeginStartDragAction?.Invoke(dragStart); };
            startTestDrag.m_onDrag = _ => { if (dragStart != null) onStartDragAction?.Invoke(dragStart); };
            startTestDrag.m_onDrop = _ => { if (dragStart != null) onStartDropAction?.Invoke(dragStart); };
            startTestDrag.m_onEndDrag = _ =>
            {
                if (dragStart != null) onEndStartDragAction?.Invoke(dragStart);
                // Runs after the source's own end-drag handler, so the guide hears of the drag
                // once the game has processed it. The end proxy has no such call, so a drag begun
                // there is not reported to the guide.
                OnDragEndAction?.Invoke();
            };
        }
        if (endTestDrag != null)
        {
            endTestDrag.m_onBeginDrag = _ => { if (dragEnd != null) onBeginEndDragAction?.Invoke(dragEnd); };
            endTestDrag.m_onDrag = _ => { if (dragEnd != null) onEndDragAction?.Invoke(dragEnd); };
            endTestDrag.m_onDrop = _ => { if (dragEnd != null) onEndDropAction?.Invoke(dragEnd); };
            endTestDrag.m_onEndDrag = _ => { if (dragEnd != null) onEndEndDragAction?.Invoke(dragEnd); };
        }
    }

    private void OnMaskTap(SceneObject sender)
    {
        // While the overlay's button is visible, only a tap on it may answer the step, so mask
        // taps are dropped. With no target the hand is hidden, which makes the button inactive in
        // the hierarchy and lets the mask tap through.
        if (isShowing || button != null && button.gameObject.activeInHierarchy) return;
        OnMaskClickAction?.Invoke();
    }

    private void OnButtonTap(SceneObject sender)
    {
        if (isShowing) return;
        OnButtonClickAction?.Invoke();
    }

    private static void Active(SceneObject? obj, bool on)
    {
        // Skips null parts and objects that are no longer alive, so callers can pass any field
        // unchecked.
        if (obj != null && obj.IsAlive) StageHelper.SetSelfActive(obj, on);
    }

    private static void Active(Component? part, bool on) => Active(part?.gameObject, on);

    /// <summary>Starts showing one step (any step still being set up is dropped).</summary>
    [LuaCallable]
    public void ShowHint(GuideAnimationType animType, GuideCharPosType posType, string? content, int shadowable, SceneObject? button = null, SceneObject? button2 = null)
    {
        // Two setups running together would fight over the same objects. The stopped one never
        // reaches the line that clears isShowing, but the new one sets the flag itself and clears
        // it at its end.
        hintTask?.Stop();
        hintTask = StartTask(DoShowHint(animType, posType, content, shadowable, button, button2));
    }

    /// <summary>Shows one step: mask, bubble and character, then the hand over the target or the drag hint.</summary>
    public IEnumerator<object?> DoShowHint(GuideAnimationType animType, GuideCharPosType posType, string? content, int shadowable, SceneObject? button = null, SceneObject? button2 = null)
    {
        // Set before anything becomes visible, so that a tap cannot answer a half-built step.
        isShowing = true;
        ShowMask();
        SceneObject? bubble = posType switch
        {
            GuideCharPosType.Left => left,
            GuideCharPosType.Right => right,
            GuideCharPosType.LeftBottom => bottomLeft,
            GuideCharPosType.RightBottom => bottomRight,
            _ => null,
        };
        // At most one bubble stays on: LeftBottom keeps bottomLeft and turns the other three off,
        // while None turns all four off.
        foreach (var b in new[] { left, right, bottomLeft, bottomRight }) Active(b, b == bubble && bubble != null);
        Text? text = null;
        Image? bg = null;
        SkeletonGraphic? person = null;
        if (bubble != null)
        {
            (text, bg, person) = posType switch
            {
                GuideCharPosType.Left => (leftTxt, leftBg, leftPerson),
                GuideCharPosType.Right => (rightTxt, rightBg, rightPerson),
                GuideCharPosType.LeftBottom => (bottomLeftTxt, leftBottomBg, leftPerson),
                _ => (bottomRightTxt, rightBottomBg, rightPerson),
            };
            // Both bottom positions reuse the side characters, so LeftBottom shows leftPerson and
            // hides rightPerson.
            Active(leftPerson, person == leftPerson);
            Active(rightPerson, person == rightPerson);
            if (text != null) text.text = content ?? "";
            // The side bubbles grow with their text; the bottom ones keep their authored size.
            if (text != null && bg != null && posType is GuideCharPosType.Left or GuideCharPosType.Right)
            {
                var r = bg.rectTransform;
                // Only the height changes: a text 60 high gives a background of 100. The text has
                // to be assigned first, because its preferred height depends on the content.
                r.sizeDelta = new Vector2(r.sizeDelta.X, text.preferredHeight + 40);
            }
        }
        else
        {
            Active(leftPerson, false);
            Active(rightPerson, false);
        }

        if (bubble != null && text != null && person != null)
        {
            if (animType == GuideAnimationType.Born)
            {
                // Text and background stay hidden until the entrance animation has played.
                Active(text, false);
                Active(bg, false);
                bool born = false;
                // The callback ends the wait. When PlayAnimation returns null there is no
                // animation to wait for, so the loop is skipped; otherwise the step would hang
                // with isShowing set.
                if (person.PlayAnimation("born", false, () => born = true) != null)
                    while (!born) yield return null;
                Active(text, true);
                Active(bg, true);
                person.PlayAnimation("stand", true);
            }
            else
            {
                // Text and background are turned on again here because an entrance stopped halfway
                // by another ShowHint leaves them hidden.
                Active(text, true);
                if (person.startingAnimation != "stand") person.PlayAnimation("stand", true);
                Active(bg, true);
            }
        }

        // The parameter hides the field of the same name: "button" is the game's control to point
        // at, and "this.button" is the overlay's own button placed over it.
        if (button == null)
        {
            Active(hand, false);
            Active(shadow, false);
        }
        else if (button2 == null)
        {
            Active(hand, true);
            // A preceding drag hint turns the button off and the drag parts on, so each part is
            // set explicitly here. Turning dragHand off also ends a DragHint loop that is still
            // running.
            Active(this.button, true);
            Active(drag, false);
            Active(endTestDrag, false);
            Active(dragHand, false);
            Active(handObj, true);
            var size = button.EnsureRectTransform().rect;
            // The tap area is at least 100 each way, so a target of 60 by 140 gets a button of 100
            // by 140.
            if (buttonRect != null) buttonRect.sizeDelta = new Vector2(Math.Max(size.width, 100), Math.Max(size.height, 100));
            if (hand != null) hand.transform.position = button.transform.position;
            if (shadowable == 1)
            {
                Active(shadow, true);
                setHolePos(button.transform.position);
            }
            else Active(shadow, false);
        }
        else if (button.GetComponent<TestDrag>() is { } from && button2.GetComponent<TestDrag>() is { } to)
        {
            // Set before DragHint starts, because it reads its two end points from these fields.
            dragStart = button;
            dragEnd = button2;
            Active(hand, true);
            Active(shadow, false);
            // With the button off, the drag proxies take the input instead of the tap target.
            Active(this.button, false);
            Active(handObj, false);
            // The proxy takes over the source's dragObj along with its handlers, so dragging the
            // proxy acts for the real control.
            if (startTestDrag != null) startTestDrag.dragObj = from.dragObj;
            onBeginStartDragAction = from.m_onBeginDrag;
            onStartDragAction = from.m_onDrag;
            onStartDropAction = from.m_onDrop;
            onEndStartDragAction = from.m_onEndDrag;
            if (endTestDrag != null) endTestDrag.dragObj = to.dragObj;
            onBeginEndDragAction = to.m_onBeginDrag;
            onEndDragAction = to.m_onDrag;
            onEndDropAction = to.m_onDrop;
            onEndEndDragAction = to.m_onEndDrag;
            // An older loop would move the same dragHand, so it is stopped first. The hand was
            // activated above because DragHint runs only while dragHand is active in the
            // hierarchy.
            dragTask?.Stop();
            dragTask = StartTask(DragHint());
        }
        else
        {
            // Without both drag handles only the bubble shows.
            Active(hand, false);
            Active(shadow, false);
        }
        // The drag hint goes on by itself; setup does not wait for it, so input is accepted from
        // here on.
        isShowing = false;
    }

    /// <summary>Places the hole at a world position and the four dark panels around it.</summary>
    public void setHolePos(Vector3 position)
    {
        if (hole == null) return;
        // Position first, then read localPosition: the panels are laid out in local coordinates,
        // and this assignment converts the world position into them.
        hole.position = position;
        var size = hole.rect;
        // With the hole at local (50, 0) and 200 by 100 in size, the left panel ends at -50, the
        // right one starts at 150, the top one starts at 50 and the bottom one ends at -50.
        float w = size.width, h = size.height;
        var c = hole.localPosition;
        if (leftShadow != null)
        {
            leftShadow.offsetMax = new Vector2(c.X - w / 2, leftShadow.offsetMax.Y);
            // The side panels also follow the hole vertically, while the top and bottom ones only
            // move the edge that faces it.
            leftShadow.localPosition = leftShadow.localPosition with { Y = c.Y };
        }
        if (rightShadow != null)
        {
            rightShadow.offsetMin = new Vector2(c.X + w / 2, rightShadow.offsetMin.Y);
            rightShadow.localPosition = rightShadow.localPosition with { Y = c.Y };
        }
        if (topShadow != null) topShadow.offsetMin = new Vector2(topShadow.offsetMin.X, c.Y + h / 2);
        if (bottomShadow != null) bottomShadow.offsetMax = new Vector2(bottomShadow.offsetMax.X, c.Y - h / 2);
    }

    private IEnumerator<object?> DragHint()
    {
        // When an end point or a hand part is missing, the task ends before it moves or shows
        // anything.
        if (dragStart == null || dragEnd == null || dragHand == null || drag == null) yield break;
        var from = dragStart.transform.position;
        var to = dragEnd.transform.position;
        dragHand.transform.position = from;
        var sourceSize = dragStart.EnsureRectTransform().rect;
        // A source with almost no width or height would leave nothing to grab, so 0 by 80 becomes
        // 100 by 100. Both proxies use this size, whatever the destination measures.
        var proxySize = sourceSize.width < 0.1f || sourceSize.height < 0.1f ? new Vector2(100, 100) : new Vector2(sourceSize.width, sourceSize.height);
        var dragRect = drag.EnsureRectTransform();
        dragRect.sizeDelta = proxySize;
        dragRect.position = from;
        if (endTestDrag != null)
        {
            var endRect = endTestDrag.gameObject.EnsureRectTransform();
            endRect.position = to;
            endRect.sizeDelta = proxySize;
        }
        // The whole distance serves as the speed per second, so a trip takes about one second
        // however long it is: over 300 units, a frame of 0.1 s moves the hand 30.
        var speed = to - from;
        Active(dragHand, true);
        Active(drag, true);
        Active(endTestDrag, true);
        // The horizontal part decides whenever it exceeds 0.01, even if the vertical one is
        // larger: (5, 200) counts as Right. Up and Down apply only to nearly vertical drags.
        Direction = speed.X > 0.01f ? MoveDirect.Right : speed.X < -0.01f ? MoveDirect.Left : speed.Y > 0.01f ? MoveDirect.Up : MoveDirect.Down;
        // Repeats until the hand is hidden or destroyed, so hiding any of its parents ends the
        // task too.
        while (dragHand.IsAlive && dragHand.activeInHierarchy)
        {
            var p = dragHand.transform.position + speed * Time.deltaTime;
            bool passed = Direction switch
            {
                MoveDirect.Left => p.X < to.X,
                MoveDirect.Right => p.X > to.X,
                MoveDirect.Up => p.Y > to.Y,
                _ => p.Y < to.Y,
            };
            // Once past the destination on the chosen axis, the hand jumps back to the source and
            // the trip repeats.
            dragHand.transform.position = passed ? from : p;
            yield return null;
        }
    }

    [LuaCallable] public void ShowMask() => Active(mask, true);

    /// <summary>Hides hand, hole, bubbles and characters and ends a step still being set up; the mask stays.</summary>
    [LuaCallable]
    public void HideGuide()
    {
        // A setup stopped here cannot clear isShowing itself, and leaving it set would block all
        // later taps until another step had been shown.
        if (hintTask is { IsRunning: true })
        {
            hintTask.Stop();
            isShowing = false;
        }
        hintTask = null;
        // Stopped explicitly because the drag loop is a task of its own and is not ended with
        // hintTask.
        dragTask?.Stop();
        dragTask = null;
        Active(hand, false);
        Active(shadow, false);
        foreach (var b in new[] { left, right, bottomLeft, bottomRight }) Active(b, false);
        Active(leftPerson, false);
        Active(rightPerson, false);
    }

    /// <summary>Hides everything, mask included.</summary>
    [LuaCallable]
    public void StopGuide()
    {
        isShowing = false;
        Active(mask, false);
        HideGuide();
    }
}
