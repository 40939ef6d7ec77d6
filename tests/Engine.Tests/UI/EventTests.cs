/*
 * Plays scripted pointer and key input through the engine's frame loop and checks what the engine
 * reports back. A pointer test builds a small UI tree, queues steps on the script and calls Run,
 * and behaviours on the scene objects append "name.event" entries to one static list. That log is
 * mostly compared as joined text, so a changed order of calls fails as surely as a missing call.
 * The constructor empties the list and installs the script as FrameLoop.Input; Dispose takes it
 * out again.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class EventTests : WorldTest
{
    /// <summary>
    /// Static because the nested behaviours are created by AddComponent and hold no reference to
    /// the running test.
    /// </summary>
    private static readonly List<string> Events = [];

    /// <summary>Logs every pointer event it gets, prefixed by its object's name.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Deltas = [];
        /// <summary>
        /// Holds the event object itself, so an assertion made after Run reads whatever state that
        /// object has by then.
        /// </summary>
        public PointerEventData? LastDrag;
        private void Add(string e) => Events.Add($"{name}.{e}");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) => Add("click");
        public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
        public void OnBeginDrag(PointerEventData d) => Add("begin");
        public void OnDrag(PointerEventData d) { Add("drag"); Deltas.Add(d.delta); LastDrag = d; }
        public void OnEndDrag(PointerEventData d) => Add("end");
    }

    /// <summary>
    /// Takes clicks but neither presses nor drags, so those have to be delivered to an ancestor
    /// that handles them.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => Events.Add($"{name}.click");
    }

    private sealed class DropTarget : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnDrop(PointerEventData d) => Events.Add($"{name}.drop");
        public void OnPointerEnter(PointerEventData d) => Events.Add($"{name}.enter");
        public void OnPointerExit(PointerEventData d) => Events.Add($"{name}.exit");
    }

    private readonly ScriptedInput _input = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so entries left in the static list by an
    /// earlier case are dropped here.
    /// </summary>
    public EventTests()
    {
        Events.Clear();
        FrameLoop.Input = _input;
    }

    /// <summary>
    /// FrameLoop.Input is static and outlives this instance; clearing it keeps a used script from
    /// feeding a later test.
    /// </summary>
    public override void Dispose()
    {
        FrameLoop.Input = null;
        base.Dispose();
    }

    /// <summary>
    /// A button (handler on the parent, the hit graphic is its child label) at the screen centre
    /// and a drop slot 200 pixels to its right; the canvas is 640 x 1136 at scale 1.
    /// </summary>
    private Recorder Scene()
    {
        var root = Ui.Root("UIRoot");
        var button = Ui.Image("button", root.transform, Color.white, new Vector2(100, 60));
        var recorder = button.gameObject.AddComponent<Recorder>();
        Ui.Image("label", button.transform, Color.black, new Vector2(80, 40)); // child hit first, no handlers
        var slot = Ui.Image("slot", root.transform, Color.gray, new Vector2(100, 100), new Vector2(200, 0));
        slot.gameObject.AddComponent<DropTarget>();
        return recorder;
    }

    /// <summary>
    /// Half of the 640 x 1136 canvas. The slot's centre is 200 further right, 320 + 200 = 520,
    /// matching the offset given in Scene.
    /// </summary>
    private static readonly Vector2 Centre = new(320, 568);
    private static readonly Vector2 SlotCentre = new(520, 568);

    /// <summary>
    /// Relies on Frame taking steps off the script, or the loop would not end. No extra frame
    /// follows the last step, so assertions see the state that step left.
    /// </summary>
    private void Run()
    {
        while (_input.Pending > 0) Frame();
    }

    /// <summary>
    /// The press and the release belong to the button even when the pointer has left it, but a
    /// click also needs the release to land on it. A finished drag replaces the click, and the drop
    /// reaches the slot between the button's up and end. With no hits the joined log is an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("tap", "button.down button.init button.up button.click")]
    [InlineData("release elsewhere", "button.down button.init button.up")]
    [InlineData("small wobble", "button.down button.init button.up button.click")]
    [InlineData("drag to slot", "button.down button.init button.begin button.drag slot.enter button.drag button.up slot.drop button.end")]
    [InlineData("press outside", "")]
    public void PointerGesturesReachTheNearestHandler(string gesture, string expected)
    {
        Scene();
        switch (gesture)
        {
            case "tap":
                _input.Move(Centre).Press(Centre).Release(Centre);
                break;
            case "release elsewhere":
                // The button reaches 30 pixels above and below its centre, so 300 is well outside.
                // The jump arrives with the release itself, and no begin or drag is expected from
                // it.
                _input.Move(Centre).Press(Centre).Release(Centre + new Vector2(0, 300));
                break;
            case "small wobble": // under the 10-pixel drag threshold
                // The offset (5, 3) is about 5.8 pixels long, so the click survives.
                _input.Move(Centre).Press(Centre).Move(Centre + new Vector2(5, 3)).Release(Centre + new Vector2(5, 3));
                break;
            case "drag to slot":
                // The first move passes the threshold, giving begin and drag in one go, yet x =
                // 350 is still on the button. The second reaches the slot, which spans 470 to 570,
                // so its enter is logged before that move's drag.
                _input.Move(Centre).Press(Centre).Move(Centre + new Vector2(30, 0)).Move(SlotCentre).Release(SlotCentre);
                break;
            case "press outside":
                _input.Move(new Vector2(10, 10)).Press(new Vector2(10, 10)).Release(new Vector2(10, 10));
                break;
        }
        Run();
        Assert.Equal(expected, string.Join(' ', Events));
    }

    [Fact]
    public void DragCarriesPositionsAndDeltas()
    {
        var rec = Scene();
        // There is no release, so the drag is still running when the assertions read it. Each
        // delta is measured from the previous position: (15, 0) from the press, then (40 - 15, -10
        // - 0) = (25, -10). The first delta is the full distance, with no threshold taken off.
        _input.Move(Centre).Press(Centre).Move(Centre + new Vector2(15, 0)).Move(Centre + new Vector2(40, -10));
        Run();
        Assert.Equal([new Vector2(15, 0), new Vector2(25, -10)], rec.Deltas);
        var d = rec.LastDrag!;
        Assert.True(d.dragging);
        Assert.Equal(Centre, d.pressPosition);
        Assert.Equal(Centre + new Vector2(40, -10), d.position);
        Assert.Same(rec.gameObject, d.pointerDrag);
        Assert.True(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void ADragFromAHandlerBelowCancelsTheClickOfTheOneAbove()
    {
        // A click-only cell inside a draggable list: dragging the list releases the cell unclicked.
        var root = Ui.Root("UIRoot");
        var list = Ui.Image("list", root.transform, Color.white, new Vector2(400, 400));
        list.gameObject.AddComponent<Recorder>();
        var cell = Ui.Image("cell", list.transform, Color.gray, new Vector2(100, 100));
        cell.gameObject.AddComponent<ClickOnly>();
        // One press is split between two objects: down and up go to the list, the nearest ancestor
        // with those handlers, while the click goes to the cell.
        _input.Move(Centre).Press(Centre).Release(Centre);
        Run();
        Assert.Equal("list.down list.init list.up cell.click", string.Join(' ', Events));
        Events.Clear();
        // The pointer already rests at the centre from the first gesture, so no opening Move is
        // queued. A 50-pixel move starts the list's drag, and cell.click must then be absent.
        _input.Press(Centre).Move(Centre + new Vector2(0, 50)).Release(Centre + new Vector2(0, 50));
        Run();
        Assert.Equal("list.down list.init list.begin list.drag list.up list.end", string.Join(' ', Events));
    }

    [Fact]
    public void BlockedOrDisabledInputSendsNothingAndReleasesAPress()
    {
        var rec = Scene();
        // The group sits on the button, so it takes the button and its child label out of hit
        // testing together.
        var group = rec.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        _input.Move(Centre).Press(Centre).Release(Centre);
        Run();
        Assert.Empty(Events);

        group.blocksRaycasts = true;
        // The press is left open on purpose: input is switched off while the button is held, and
        // the button must still get its up, but no click.
        _input.Press(Centre);
        Run();
        EventSystem.enabled = false;
        _input.Release(Centre);
        Run();
        Assert.Equal("button.down button.init button.up", string.Join(' ', Events));
    }

    [Fact]
    public void KeysAndTheBackKeyShowDownHeldAndUp()
    {
        var seen = new List<string>();
        // Samples the key state once per frame, after the update, so four scripted steps give four
        // entries.
        FrameLoop.AfterUpdate += () =>
            seen.Add($"{Input.GetKeyDown(KeyCode.Escape)}/{Input.GetKey(KeyCode.Escape)}/{Input.GetKeyUp(KeyCode.Escape)}");
        // Each Keys call names the keys held in that frame: Escape, Escape again, then none. Down
        // shows in the first frame alone and up in the third; the idle fourth frame proves that up
        // does not linger.
        _input.Keys(KeyCode.Escape).Keys(KeyCode.Escape).Keys().Idle();
        Run();
        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
    }
}
