using System.Numerics;

namespace QM.Platform;

/// <summary>Keys the game reads. Escape is the back key; it never quits.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One input event, as the host or a test feeds it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, int Button = 0, Vector2 Position = default, float Scroll = 0, string? Text = null);

public enum InputEventKind { KeyDown, KeyUp, PointerMove, PointerDown, PointerUp, Scroll, Text }

/// <summary>
/// Keyboard and pointer state of the current frame. Hosts and tests queue events; the input phase at
/// the start of each frame applies them in order. The mouse is pointer 0; buttons 0 (left), 1 (right), 2 (middle).
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

    readonly object gate = new();
    readonly List<InputEvent> queued = new();
    readonly HashSet<Key> held = new(), pressed = new(), released = new();
    readonly bool[] buttons = new bool[ButtonCount], buttonsDown = new bool[ButtonCount], buttonsUp = new bool[ButtonCount];
    readonly System.Text.StringBuilder typed = new();
    readonly List<InputEvent> frameEvents = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TypedText => typed.ToString();

    /// <summary>The events applied at the start of this frame, in arrival order. A press and release
    /// inside one frame shows here as two events although the button state only says "up".</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key);
    public bool GetButton(int b) => b >= 0 && b < ButtonCount && buttons[b];
    public bool GetButtonDown(int b) => b >= 0 && b < ButtonCount && buttonsDown[b];
    public bool GetButtonUp(int b) => b >= 0 && b < ButtonCount && buttonsUp[b];
    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);
    public bool AnyKeyHeld => held.Count > 0 || buttons.Any(b => b);

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public void Enqueue(InputEvent e) { lock (gate) queued.Add(e); }

    public void InjectKey(Key key, bool down) => Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, key));
    /// <summary>A press and release within one frame: down this frame, not held afterwards.</summary>
    public void InjectKeyTap(Key key) { InjectKey(key, true); InjectKey(key, false); }
    public void InjectPointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerMove, Position: position));
    public void InjectButton(int button, bool down, Vector2 position) =>
        Enqueue(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Button: button, Position: position));
    public void InjectScroll(float amount) => Enqueue(new InputEvent(InputEventKind.Scroll, Scroll: amount));
    public void InjectText(string text) => Enqueue(new InputEvent(InputEventKind.Text, Text: text));

    internal void BeginFrame()
    {
        pressed.Clear(); released.Clear();
        Array.Clear(buttonsDown); Array.Clear(buttonsUp);
        ScrollDelta = 0;
        typed.Clear();
        frameEvents.Clear();
        var before = PointerPosition;
        InputEvent[] events;
        lock (gate) { events = queued.ToArray(); queued.Clear(); }
        foreach (var e in events) { Apply(e); frameEvents.Add(e); }
        PointerDelta = PointerPosition - before;
    }

    void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (held.Add(e.Key)) pressed.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key)) released.Add(e.Key);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown when e.Button is >= 0 and < ButtonCount:
                PointerPosition = e.Position;
                if (!buttons[e.Button]) { buttons[e.Button] = true; buttonsDown[e.Button] = true; }
                break;
            case InputEventKind.PointerUp when e.Button is >= 0 and < ButtonCount:
                PointerPosition = e.Position;
                if (buttons[e.Button]) { buttons[e.Button] = false; buttonsUp[e.Button] = true; }
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                break;
            case InputEventKind.Text when e.Text != null:
                typed.Append(e.Text);
                break;
        }
    }
}

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    static InputState S => Engine.RequireCurrent().Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetButton(int button) => S.GetButton(button);
    public static bool GetButtonDown(int button) => S.GetButtonDown(button);
    public static bool GetButtonUp(int button) => S.GetButtonUp(button);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float ScrollDelta => S.ScrollDelta;
    public static bool BackPressed => S.BackPressed;
}
