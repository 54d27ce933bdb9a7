using System.Numerics;
using Raylib_cs;

namespace MurmurManor.Engine.Input;

/// <summary>
/// The primary pointer and the keys as this frame sees them: from the mouse and keyboard in a window, or from
/// injected steps (scripts, tests) which play out one frame at a time. While injected steps are pending or an
/// injected press is held, the real mouse is not read, so the two never fight over the pointer.
/// </summary>
internal sealed class PointerDevice
{
    private readonly Queue<PointerStep> _injected = new();
    private readonly List<string> _keysThisFrame = new();
    private Vector2 _lastRealPosition = new(float.NaN, float.NaN);
    private bool _injectedHeld;

    public Vector2 Position { get; set; }
    public bool Held { get; private set; }
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public Vector2 DownPosition { get; private set; }
    public Vector2 UpPosition { get; private set; }
    public float Wheel { get; private set; }
    public bool BackKeyDown { get; private set; }

    public bool HasPending => _injected.Count > 0;

    public void Inject(PointerStep step) => _injected.Enqueue(step);

    public bool KeyWentDown(string name)
    {
        for (var i = 0; i < _keysThisFrame.Count; i++)
            if (string.Equals(_keysThisFrame[i], name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Collects this frame's steps into <paramref name="steps"/> (reused) and updates the polled state.</summary>
    public void BeginFrame(bool readWindow, List<PointerStep> steps)
    {
        steps.Clear();
        _keysThisFrame.Clear();
        WentDown = WentUp = BackKeyDown = false;
        Wheel = 0;
        if (_injected.Count > 0)
        {
            while (_injected.Count > 0)
            {
                var s = _injected.Dequeue();
                if (s.Kind == PointerStepKind.FrameEnd) break;
                if (s.Kind == PointerStepKind.Down) _injectedHeld = true;
                if (s.Kind == PointerStepKind.Up) _injectedHeld = false;
                steps.Add(s);
            }
        }
        else if (readWindow && !_injectedHeld) ReadWindow(steps);
        for (var i = 0; i < steps.Count; i++) Apply(steps[i]);
    }

    private void Apply(PointerStep s)
    {
        switch (s.Kind)
        {
            case PointerStepKind.Move: Position = s.Position; break;
            case PointerStepKind.Down:
                Position = s.Position;
                Held = true;
                WentDown = true;
                DownPosition = s.Position;
                break;
            case PointerStepKind.Up:
                Position = s.Position;
                Held = false;
                WentUp = true;
                UpPosition = s.Position;
                break;
            case PointerStepKind.Scroll: Wheel += s.Value; break;
            case PointerStepKind.Key:
                if (s.Key != null)
                {
                    _keysThisFrame.Add(s.Key);
                    if (string.Equals(s.Key, "Escape", StringComparison.OrdinalIgnoreCase)) BackKeyDown = true;
                }
                break;
        }
    }

    private void ReadWindow(List<PointerStep> steps)
    {
        var p = Raylib.GetMousePosition();
        if (p != _lastRealPosition)
        {
            _lastRealPosition = p;
            steps.Add(new PointerStep(PointerStepKind.Move, p));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) steps.Add(new PointerStep(PointerStepKind.Down, p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) steps.Add(new PointerStep(PointerStepKind.Up, p));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) steps.Add(new PointerStep(PointerStepKind.Scroll, p, wheel));
        // The queue of presses also holds a key pressed and released within one frame, which the key state misses.
        var back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.Escape) back = true;
            else if (KeyName((KeyboardKey)key) is { } name) steps.Add(new PointerStep(PointerStepKind.Key, p, 0, name));
        }
        if (back) steps.Add(new PointerStep(PointerStepKind.Key, p, 0, "Escape"));
    }

    /// <summary>The names scripts use for keys (the same as a script's "key NAME"), or null for other keys.</summary>
    private static string? KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter => "Enter",
        KeyboardKey.Space => "Space",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.F1 => "F1",
        KeyboardKey.F2 => "F2",
        KeyboardKey.F3 => "F3",
        KeyboardKey.F12 => "F12",
        _ => null,
    };
}
