using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; the desktop reports the left mouse button as finger 0.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// The input state of the current frame: pointer position in screen pixels (origin bottom-left),
/// mouse buttons and keys held, pressed and released this frame. A backend fills it at the start
/// of each frame through the Set* methods; tests drive it with <see cref="ScriptedInput"/>.
/// </summary>
public static class Input
{
    private const int KeyCount = 512;
    private const int ButtonCount = 3;

    private static readonly bool[] KeysHeld = new bool[KeyCount];
    private static readonly bool[] KeysBefore = new bool[KeyCount];
    private static readonly bool[] KeysRepeated = new bool[KeyCount];
    private static readonly bool[] ButtonsHeld = new bool[ButtonCount];
    private static readonly bool[] ButtonsBefore = new bool[ButtonCount];
    private static Vector2 _pointer;
    private static Vector2 _pointerBefore;
    private static Vector2 _scroll;
    private static string _inputString = "";

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner.</summary>
    public static Vector3 mousePosition => new(_pointer, 0);

    public static Vector2 mouseScrollDelta => _scroll;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _inputString;

    public static bool multiTouchEnabled { get; set; } = true;

    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) => Valid(button) && ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && ButtonsHeld[button] && !ButtonsBefore[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && !ButtonsHeld[button] && ButtonsBefore[button];

    public static bool GetKey(KeyCode key) => MouseButtonOf(key) is var b and >= 0 ? GetMouseButton(b) : Index(key) is var i and > 0 && KeysHeld[i];
    public static bool GetKeyDown(KeyCode key) => MouseButtonOf(key) is var b and >= 0 ? GetMouseButtonDown(b) : Index(key) is var i and > 0 && KeysHeld[i] && !KeysBefore[i];
    public static bool GetKeyUp(KeyCode key) => MouseButtonOf(key) is var b and >= 0 ? GetMouseButtonUp(b) : Index(key) is var i and > 0 && !KeysHeld[i] && KeysBefore[i];

    /// <summary>Pressed this frame, or repeated by the keyboard while held (for editing keys).</summary>
    public static bool GetKeyPressed(KeyCode key) => GetKeyDown(key) || Index(key) is var i and > 0 && KeysRepeated[i];

    public static bool anyKey
    {
        get
        {
            foreach (var k in KeysHeld) if (k) return true;
            foreach (var b in ButtonsHeld) if (b) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (KeysHeld[i] && !KeysBefore[i]) return true;
            for (int i = 0; i < ButtonCount; i++) if (ButtonsHeld[i] && !ButtonsBefore[i]) return true;
            return false;
        }
    }

    /// <summary>1 while the left button is held or was released this frame, as a phone reports one finger.</summary>
    public static int touchCount => ButtonsHeld[0] || ButtonsBefore[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var delta = _pointer - _pointerBefore;
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = _pointer, deltaPosition = delta, phase = phase, tapCount = 1 };
    }

    // Backend side.

    /// <summary>Starts a frame: this frame's edges are measured against the state left by the last one.</summary>
    internal static void NewFrame()
    {
        Array.Copy(KeysHeld, KeysBefore, KeyCount);
        Array.Copy(ButtonsHeld, ButtonsBefore, ButtonCount);
        Array.Clear(KeysRepeated);
        _pointerBefore = _pointer;
        _scroll = Vector2.Zero;
        _inputString = "";
    }

    public static void SetPointer(Vector2 screenPosition) => _pointer = screenPosition;

    public static void SetMouseButton(int button, bool held)
    {
        if (Valid(button)) ButtonsHeld[button] = held;
    }

    public static void SetKey(KeyCode key, bool held)
    {
        if (MouseButtonOf(key) is var b and >= 0) SetMouseButton(b, held);
        else if (Index(key) is var i and > 0) KeysHeld[i] = held;
    }

    /// <summary>The keyboard repeated a held key this frame.</summary>
    public static void SetKeyRepeated(KeyCode key)
    {
        if (Index(key) is var i and > 0) KeysRepeated[i] = true;
    }

    public static void AddScroll(Vector2 delta) => _scroll += delta;

    /// <summary>Adds text typed this frame.</summary>
    public static void AddTypedText(string text) => _inputString += text;

    internal static void Reset()
    {
        Array.Clear(KeysHeld);
        Array.Clear(KeysBefore);
        Array.Clear(KeysRepeated);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsBefore);
        _pointer = _pointerBefore = _scroll = Vector2.Zero;
        _inputString = "";
        multiTouchEnabled = true;
    }

    private static bool Valid(int button) => button >= 0 && button < ButtonCount;

    private static int Index(KeyCode key) => (int)key is var i && i > 0 && i < KeyCount ? i : 0;

    private static int MouseButtonOf(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : -1;
}
