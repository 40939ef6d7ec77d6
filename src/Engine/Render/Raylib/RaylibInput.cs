/*
 * Copies the window's mouse and keyboard state into the static Input class, one snapshot per call
 * of Poll. Poll maps the pointer into the renderer's viewport, then reports buttons, wheel, the
 * keys of a table built once, and the text typed since the last call. The viewport is the one the
 * renderer's last SyncScreen set, so the pointer is mapped against that size.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>Reads the window's mouse and keyboard into <see cref="Input"/>, in game-screen pixels from the bottom-left.</summary>
public sealed class RaylibInput(RaylibRenderer window) : IInputBackend
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private readonly StringBuilder _typed = new();

    public void Poll()
    {
        var m = Raylib.GetMousePosition();
        var vp = window.Viewport;
        // Window y runs down from the top, game y up from the viewport's bottom: with vp.y 50,
        // height 600 and mouse y 150 the result is 500. Over the bars beside the viewport the
        // values fall outside the screen; they are not clamped here.
        Input.SetPointer(new Vector2(m.X - vp.x, vp.height - (m.Y - vp.y)));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        foreach (var (key, rl) in Keys)
        {
            // Sent for held and released keys alike, so Input also learns of releases.
            Input.SetKey(key, Raylib.IsKeyDown(rl));
            if (Raylib.IsKeyPressedRepeat(rl)) Input.SetKeyRepeated(key);
        }

        _typed.Clear();
        // GetCharPressed takes one codepoint off a queue and gives 0 once it is empty. Surrogate
        // halves and values past 0x10FFFF are skipped because ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) Input.AddTypedText(_typed.ToString());
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Menu, KeyboardKey.KeyboardMenu), (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
        };
        // Counts through both enums in step, which needs the letters, and below the digits and F
        // keys, to be consecutive in each.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }
}
