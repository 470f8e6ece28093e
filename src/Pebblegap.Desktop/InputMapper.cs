using System.Numerics;
using System.Text;
using Pebblegap.Engine.Input;

namespace Pebblegap.Desktop;

/// <summary>
/// Turns a frame of keyboard, mouse, gamepad and touch-screen state into the game's touch input:
/// the left mouse button is a touch at the pointer, the jump keys a touch beginning on the right half,
/// the slide keys a touch held on the left half. Keeps what it needs from frame to frame to give each touch its phase.
/// </summary>
public sealed class InputMapper
{
    public const int MouseTouchId = 0;
    public const int JumpTouchId = 1;
    public const int SlideTouchId = 2;
    /// <summary>Touch-screen points get ids from here up.</summary>
    public const int ScreenTouchIdBase = 10;

    private const int MaxScreenTouches = 16;

    private readonly int _canvasWidth;
    private readonly int _canvasHeight;
    private readonly Vector2 _jumpPoint;
    private readonly Vector2 _slidePoint;

    private bool _mouseActive;
    private Vector2 _mouseTouch;
    private bool _jumpActive;
    private bool _slideActive;
    private bool? _wasFocused;
    private bool _shiftWasHeld;
    private bool _altWasHeld;

    // Touch-screen points of the last frame and of this one, swapped each frame.
    private (int Id, Vector2 Position)[] _screenTouches = new (int, Vector2)[MaxScreenTouches];
    private (int Id, Vector2 Position)[] _nextScreenTouches = new (int, Vector2)[MaxScreenTouches];
    private int _screenTouchCount;

    public InputMapper(int canvasWidth = 1280, int canvasHeight = 720)
    {
        _canvasWidth = canvasWidth;
        _canvasHeight = canvasHeight;
        _jumpPoint = new Vector2(canvasWidth * 0.75f, canvasHeight * 0.5f);
        _slidePoint = new Vector2(canvasWidth * 0.25f, canvasHeight * 0.5f);
    }

    /// <summary>F11 or Alt+Enter went down in the last mapped frame.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>Clears the frame's input and fills it from the raw state.</summary>
    public void Apply(in RawInput raw, InputState input)
    {
        input.ClearFrame();

        // An Alt that went down with the Enter in one frame (a chord sent at once), or was let go within it, still
        // makes the Enter a fullscreen toggle and nothing else.
        bool altHeld = ((raw.Held | raw.Pressed) & DesktopKeys.Alt) != 0 || _altWasHeld;
        _altWasHeld = (raw.Held & DesktopKeys.Alt) != 0;
        bool enterPressed = (raw.Pressed & DesktopKeys.AnyEnter) != 0;
        FullscreenToggleRequested = (raw.Pressed & DesktopKeys.F11) != 0 || (enterPressed && altHeld);

        var pointer = raw.Viewport.ToCanvas(raw.Mouse);
        input.PointerPosition = pointer;
        input.PointerHeld = raw.MouseDown;

        MapMouse(raw, Clamp(pointer), input);
        MapScreenTouches(raw, input);

        // Waiting for a key to bind: the first key is handed over and means nothing else; held controls let go.
        if (input.KeyCapture)
        {
            // F11 and Alt+Enter keep their meaning here too: they toggle fullscreen and are no key to bind.
            input.CapturedKey = FullscreenToggleRequested ? Key.None
                : raw.FirstPressed != Key.None ? raw.FirstPressed : FirstOf(raw.Pressed);
            MapKey(SlideTouchId, _slidePoint, false, restartOnPress: false, pressed: false, ref _slideActive, input);
            MapKey(JumpTouchId, _jumpPoint, false, restartOnPress: true, pressed: false, ref _jumpActive, input);
            input.FocusLost = _wasFocused == true && !raw.Focused;
            _wasFocused = raw.Focused;
            return;
        }

        var bindings = input.Bindings;
        var held = raw.HeldKeys | KeysOf(raw.Held);
        var pressed = raw.PressedKeys | KeysOf(raw.Pressed);

        // The game lets the last touch on a half decide, so the keys go last: a held mouse button on the
        // right half must not hide a key's jump.
        bool slideWanted = (held | pressed).Overlaps(bindings.Slide) || ((raw.PadHeld | raw.PadPressed) & PadButtons.B) != 0;
        MapKey(SlideTouchId, _slidePoint, slideWanted, restartOnPress: false, pressed: false, ref _slideActive, input);
        bool jumpPressed = pressed.Overlaps(bindings.Jump) || (raw.PadPressed & PadButtons.A) != 0;
        bool jumpWanted = jumpPressed || held.Overlaps(bindings.Jump) || (raw.PadHeld & PadButtons.A) != 0;
        MapKey(JumpTouchId, _jumpPoint, jumpWanted, restartOnPress: true, pressed: jumpPressed, ref _jumpActive, input);

        input.BackKeyDown = (raw.Pressed & DesktopKeys.Escape) != 0 || (raw.PadPressed & PadButtons.Start) != 0;
        // A Shift let go within the frame of the Tab, or just before it (a chord sent at once can straddle two
        // frames), still counts as held.
        bool shift = ((raw.Held | raw.Pressed) & DesktopKeys.Shift) != 0 || _shiftWasHeld;
        _shiftWasHeld = (raw.Held & DesktopKeys.Shift) != 0;
        input.Commands = Commands(raw, enterPressed && !altHeld, shift, pressed, bindings);
        input.BackspaceCount = raw.BackspacePresses;
        input.SubmitPressed = enterPressed && !altHeld;

        var typed = raw.Typed.Span;
        Span<char> units = stackalloc char[2];
        for (int i = 0; i < typed.Length; i++)
        {
            if (!Rune.TryCreate(typed[i], out var rune)) continue;
            int n = rune.EncodeToUtf16(units);
            for (int u = 0; u < n; u++) input.AddTyped(units[u]);
        }

        input.FocusLost = _wasFocused == true && !raw.Focused;
        _wasFocused = raw.Focused;
    }

    /// <summary>
    /// The button's queued presses and releases, in order, each as the mouse touch's begin or end (a press and a release
    /// inside one frame are a touch that begins and ends in it); without any, a held button moves or holds the touch.
    /// </summary>
    private void MapMouse(in RawInput raw, Vector2 at, InputState input)
    {
        var buttons = raw.MouseButtons.Span;
        for (int i = 0; i < buttons.Length; i++)
        {
            var point = raw.Viewport.ToCanvas(buttons[i].Position);
            input.AddPointerButton(buttons[i].Down, point);
            if (buttons[i].Down)
            {
                // A press without the release before it (lost to the platform) ends the old touch first.
                if (_mouseActive) input.AddTouch(new Touch(MouseTouchId, _mouseTouch, TouchPhase.Ended));
                _mouseTouch = Clamp(point);
                input.AddTouch(new Touch(MouseTouchId, _mouseTouch, TouchPhase.Began));
                _mouseActive = true;
            }
            else if (_mouseActive)
            {
                input.AddTouch(new Touch(MouseTouchId, _mouseTouch, TouchPhase.Ended));
                _mouseActive = false;
            }
        }
        if (buttons.Length > 0 || !_mouseActive) return;
        if (raw.MouseDown)
        {
            input.AddTouch(new Touch(MouseTouchId, at, at == _mouseTouch ? TouchPhase.Stationary : TouchPhase.Moved));
            _mouseTouch = at;
            return;
        }
        // Up without a release in the queue (the window lost the button to another): the touch ends all the same.
        input.AddTouch(new Touch(MouseTouchId, _mouseTouch, TouchPhase.Ended));
        _mouseActive = false;
    }

    private void MapScreenTouches(in RawInput raw, InputState input)
    {
        var touches = raw.Touches.Span;
        int count = Math.Min(touches.Length, MaxScreenTouches);
        var next = _nextScreenTouches;
        for (int i = 0; i < count; i++)
        {
            int id = ScreenTouchIdBase + touches[i].Id;
            var at = Clamp(raw.Viewport.ToCanvas(touches[i].Position));
            int before = FindScreenTouch(id);
            var phase = before < 0 ? TouchPhase.Began
                : _screenTouches[before].Position == at ? TouchPhase.Stationary : TouchPhase.Moved;
            input.AddTouch(new Touch(id, at, phase));
            next[i] = (id, at);
        }
        // Points that went away end where they were last seen.
        for (int i = 0; i < _screenTouchCount; i++)
        {
            var (id, at) = _screenTouches[i];
            bool still = false;
            for (int j = 0; j < count; j++)
                if (next[j].Id == id) { still = true; break; }
            if (!still) input.AddTouch(new Touch(id, at, TouchPhase.Ended));
        }
        _nextScreenTouches = _screenTouches;
        _screenTouches = next;
        _screenTouchCount = count;
    }

    private int FindScreenTouch(int id)
    {
        for (int i = 0; i < _screenTouchCount; i++)
            if (_screenTouches[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Keys and pad buttons for the interface's focus and the run's own keys. Up and Down move the focus as well as
    /// jumping and sliding: which one counts is the game's state, as nothing can take the focus during a run.
    /// </summary>
    private static InputCommands Commands(in RawInput raw, bool enter, bool shift, KeySet pressed, KeyBindings bindings)
    {
        var keys = raw.Pressed;
        var pad = raw.PadPressed;
        var c = InputCommands.None;
        if ((keys & DesktopKeys.Tab) != 0) c |= shift ? InputCommands.Previous : InputCommands.Next;
        if ((keys & DesktopKeys.Up) != 0 || (pad & PadButtons.Up) != 0) c |= InputCommands.Up;
        if ((keys & DesktopKeys.Down) != 0 || (pad & PadButtons.Down) != 0) c |= InputCommands.Down;
        if ((keys & DesktopKeys.Left) != 0 || (pad & PadButtons.Left) != 0) c |= InputCommands.Left;
        if ((keys & DesktopKeys.Right) != 0 || (pad & PadButtons.Right) != 0) c |= InputCommands.Right;
        if (enter || (keys & DesktopKeys.Space) != 0 || (pad & PadButtons.A) != 0) c |= InputCommands.Confirm;
        // The pad's Start pauses a run as well as being its back button in the menus.
        if (pressed.Overlaps(bindings.Pause) || (pad & PadButtons.Start) != 0) c |= InputCommands.Pause;
        if (pressed.Overlaps(bindings.Throw) || (pad & PadButtons.X) != 0) c |= InputCommands.Action;
        return c;
    }

    private static readonly (DesktopKeys Flag, Key Key)[] s_flagKeys =
    {
        (DesktopKeys.Space, Key.Space), (DesktopKeys.Up, Key.Up), (DesktopKeys.W, Key.W), (DesktopKeys.Down, Key.Down),
        (DesktopKeys.S, Key.S), (DesktopKeys.Escape, Key.Escape), (DesktopKeys.Enter, Key.Enter), (DesktopKeys.KeypadEnter, Key.KeypadEnter),
        (DesktopKeys.Backspace, Key.Backspace), (DesktopKeys.F11, Key.F11), (DesktopKeys.Tab, Key.Tab), (DesktopKeys.Left, Key.Left),
        (DesktopKeys.Right, Key.Right), (DesktopKeys.P, Key.P), (DesktopKeys.E, Key.E), (DesktopKeys.X, Key.X),
    };

    /// <summary>The keys behind the interface's own flags (a backend may report a key only as its flag).</summary>
    private static KeySet KeysOf(DesktopKeys flags)
    {
        var set = KeySet.Empty;
        if (flags == DesktopKeys.None) return set;
        for (int i = 0; i < s_flagKeys.Length; i++)
            if ((flags & s_flagKeys[i].Flag) != 0) set = set.With(s_flagKeys[i].Key);
        return set;
    }

    private static Key FirstOf(DesktopKeys flags)
    {
        for (int i = 0; i < s_flagKeys.Length; i++)
            if ((flags & s_flagKeys[i].Flag) != 0) return s_flagKeys[i].Key;
        return Key.None;
    }

    /// <summary>A key as a touch at a fixed point: begins when wanted, stays while held, ends when let go.</summary>
    private static void MapKey(int id, Vector2 at, bool wanted, bool restartOnPress, bool pressed, ref bool active, InputState input)
    {
        if (wanted)
        {
            // A fresh press while another key holds the touch is a new tap (a double jump).
            var phase = !active || (restartOnPress && pressed) ? TouchPhase.Began : TouchPhase.Stationary;
            input.AddTouch(new Touch(id, at, phase, FromKey: true));
            active = true;
        }
        else if (active)
        {
            input.AddTouch(new Touch(id, at, TouchPhase.Ended, FromKey: true));
            active = false;
        }
    }

    // A press on a bar beside the canvas counts for the nearest edge, so the halves reach the window's sides.
    private Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0, _canvasWidth), Math.Clamp(p.Y, 0, _canvasHeight));
}
