using System.Numerics;

namespace Pebblegap.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One touch; its position is in screen pixels from the left and top edges. A touch made by a key or a pad button
/// (FromKey) stands for a control, not for a point on the screen: it never presses a widget and is never held back
/// because the pointer rests on a button.
/// </summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, bool FromKey = false);

/// <summary>The primary pointer button went down or up, at a point in screen pixels; a frame keeps them in order.</summary>
public readonly record struct PointerButton(bool Down, Vector2 Position);

/// <summary>
/// What a keyboard or a pad asked for in a frame, beside the touches its keys make: moving the interface's focus
/// (next and previous in reading order, or towards a side), pressing the focused button, pausing, and the action key.
/// </summary>
[Flags]
public enum InputCommands
{
    None = 0,
    Next = 1 << 0,
    Previous = 1 << 1,
    Up = 1 << 2,
    Down = 1 << 3,
    Left = 1 << 4,
    Right = 1 << 5,
    Confirm = 1 << 6,
    Pause = 1 << 7,
    Action = 1 << 8,

    Directions = Up | Down | Left | Right,
}

/// <summary>The input of one frame, filled by a backend or by a headless script before the frame runs.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(10);
    private readonly List<char> _typed = new(16);
    private readonly List<PointerButton> _pointerButtons = new(4);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The back key (Escape, or the system back button) went down in this frame.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>The pointer in screen pixels from the left and top edges.</summary>
    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    /// <summary>The primary pointer button is held at the end of this frame.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>
    /// The primary button's presses and releases in this frame, in the order they happened: a click whose press and
    /// release both fell inside one frame is a press followed by a release, not nothing.
    /// </summary>
    public IReadOnlyList<PointerButton> PointerButtons => _pointerButtons;

    /// <summary>The primary pointer button went down / went up (at least once) in this frame.</summary>
    public bool PointerPressed => Any(down: true);
    public bool PointerReleased => Any(down: false);

    /// <summary>Queues a press (or a release) of the primary button; the position defaults to the pointer's.</summary>
    public void AddPointerButton(bool down, Vector2? position = null) =>
        _pointerButtons.Add(new PointerButton(down, position ?? PointerPosition));

    private bool Any(bool down)
    {
        for (int i = 0; i < _pointerButtons.Count; i++)
            if (_pointerButtons[i].Down == down) return true;
        return false;
    }

    /// <summary>Editing keys for a focused text field, in this frame.</summary>
    public int BackspaceCount { get; set; }
    public bool SubmitPressed { get; set; }

    /// <summary>The keyboard and pad commands of this frame.</summary>
    public InputCommands Commands { get; set; }

    /// <summary>The keys of the run's controls; kept from frame to frame.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>
    /// Set by the game while it waits for a key to bind: the backend then hands the next key over as
    /// <see cref="CapturedKey"/> and maps no key to anything else (no jump, no back key, no focus move).
    /// </summary>
    public bool KeyCapture { get; set; }

    /// <summary>The key pressed in this frame while <see cref="KeyCapture"/> is on, or none.</summary>
    public Key CapturedKey { get; set; }

    /// <summary>The window lost the focus in this frame.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Characters typed in this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public void ClearTouches() => _touches.Clear();
    public void AddTouch(Touch touch) => _touches.Add(touch);
    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>Clears what lasts a single frame; held state stays with the backend.</summary>
    public void ClearFrame()
    {
        _touches.Clear();
        _typed.Clear();
        BackKeyDown = false;
        _pointerButtons.Clear();
        Commands = InputCommands.None;
        BackspaceCount = 0;
        SubmitPressed = false;
        FocusLost = false;
        CapturedKey = Key.None;
    }
}
