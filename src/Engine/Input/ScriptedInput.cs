using System.Numerics;

namespace Engine;

/// <summary>
/// An input backend for tests and tools: each frame applies the next queued device state;
/// when the queue is empty the last state holds. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Queue<State> _queue = new();
    private State _current = new(Vector2.Zero, false, [], Vector2.Zero, "");

    private sealed record State(Vector2 Pointer, bool Pressed, KeyCode[] Keys, Vector2 Scroll, string Typed);

    private State Last => _queue.Count > 0 ? _queue.Last() : _current;

    /// <summary>Next frame: pointer at <paramref name="p"/> with the left button down.</summary>
    public ScriptedInput Press(Vector2 p) => Enqueue(Last with { Pointer = p, Pressed = true, Scroll = Vector2.Zero, Typed = "" });

    /// <summary>Next frame: pointer moved, button as it was.</summary>
    public ScriptedInput Move(Vector2 p) => Enqueue(Last with { Pointer = p, Scroll = Vector2.Zero, Typed = "" });

    /// <summary>Next frame: pointer at <paramref name="p"/> with the left button up.</summary>
    public ScriptedInput Release(Vector2 p) => Enqueue(Last with { Pointer = p, Pressed = false, Scroll = Vector2.Zero, Typed = "" });

    /// <summary>Next frame: these keys held (and no others).</summary>
    public ScriptedInput Keys(params KeyCode[] keys) => Enqueue(Last with { Keys = keys, Scroll = Vector2.Zero, Typed = "" });

    public ScriptedInput Scroll(Vector2 delta) => Enqueue(Last with { Scroll = delta, Typed = "" });

    public ScriptedInput Type(string text) => Enqueue(Last with { Scroll = Vector2.Zero, Typed = text });

    /// <summary>Next frame: nothing changes.</summary>
    public ScriptedInput Idle() => Enqueue(Last with { Scroll = Vector2.Zero, Typed = "" });

    /// <summary>Frames still queued.</summary>
    public int Pending => _queue.Count;

    private ScriptedInput Enqueue(State s)
    {
        _queue.Enqueue(s);
        return this;
    }

    public void Poll()
    {
        var previous = _current;
        if (_queue.Count > 0) _current = _queue.Dequeue();
        else _current = _current with { Scroll = Vector2.Zero, Typed = "" };
        Input.SetPointer(_current.Pointer);
        Input.SetMouseButton(0, _current.Pressed);
        foreach (var k in previous.Keys) Input.SetKey(k, false);
        foreach (var k in _current.Keys) Input.SetKey(k, true);
        if (_current.Scroll != Vector2.Zero) Input.AddScroll(_current.Scroll);
        if (_current.Typed.Length > 0) Input.AddTypedText(_current.Typed);
    }
}
