/*
 * Gathers one frame of player input from raylib into a RawInput that the caller passes by ref.
 * Attach chooses at run time where left-button clicks come from, and Read branches on that choice
 * through _queue; the rest of the input is polled from raylib on every platform. Two static tables
 * translate raylib's key codes, one to a small flag set and one to the game's wider Key values,
 * and Read fills both views of the keyboard. The button, typed and touch lists handed out are
 * windows onto arrays this object owns, so a later Read can overwrite them. A consumer that keeps
 * them past the frame must copy them.
 */
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Logging;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>Reads the window's keyboard, mouse, gamepad and touch state into a reused snapshot.</summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>
    /// Index of the one gamepad that is read; input from any other connected pad is ignored.
    /// </summary>
    private const int Gamepad = 0;
    private const int MaxTyped = 64;
    private const int MaxTouches = 16;

    /// <summary>
    /// Several keys may share a flag: both Alt keys map to Alt and both Shift keys to Shift, so
    /// code using the flags cannot tell left from right. The second table keeps them apart. Enter
    /// and keypad Enter have separate flags here.
    /// </summary>
    private static readonly (KeyboardKey Key, DesktopKeys Flag)[] s_keys =
    {
        (KeyboardKey.Space, DesktopKeys.Space),
        (KeyboardKey.Up, DesktopKeys.Up),
        (KeyboardKey.W, DesktopKeys.W),
        (KeyboardKey.Down, DesktopKeys.Down),
        (KeyboardKey.S, DesktopKeys.S),
        (KeyboardKey.Escape, DesktopKeys.Escape),
        (KeyboardKey.Enter, DesktopKeys.Enter),
        (KeyboardKey.KpEnter, DesktopKeys.KeypadEnter),
        (KeyboardKey.Backspace, DesktopKeys.Backspace),
        (KeyboardKey.F11, DesktopKeys.F11),
        (KeyboardKey.LeftAlt, DesktopKeys.Alt),
        (KeyboardKey.RightAlt, DesktopKeys.Alt),
        (KeyboardKey.Tab, DesktopKeys.Tab),
        (KeyboardKey.LeftShift, DesktopKeys.Shift),
        (KeyboardKey.RightShift, DesktopKeys.Shift),
        (KeyboardKey.Left, DesktopKeys.Left),
        (KeyboardKey.Right, DesktopKeys.Right),
        (KeyboardKey.P, DesktopKeys.P),
        (KeyboardKey.E, DesktopKeys.E),
        (KeyboardKey.X, DesktopKeys.X),
    };

    // Every key the game can bind, raylib's code beside the game's.
    private static readonly (KeyboardKey Code, Key Key)[] s_allKeys =
    {
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z), (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1),
        (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5),
        (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8),
        (KeyboardKey.Nine, Key.D9), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Grave, Key.Grave), (KeyboardKey.Comma, Key.Comma),
        (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8), (KeyboardKey.F9, Key.F9),
        (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2),
        (KeyboardKey.Kp3, Key.Keypad3), (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5),
        (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7), (KeyboardKey.Kp8, Key.Keypad8),
        (KeyboardKey.Kp9, Key.Keypad9), (KeyboardKey.KpEnter, Key.KeypadEnter),
    };

    /// <summary>
    /// Allocated once at full size, so filling them each frame creates no garbage. The matching
    /// constants cap how much of a frame's typing and touches is kept.
    /// </summary>
    private readonly int[] _typed = new int[MaxTyped];
    private readonly RawTouch[] _touches = new RawTouch[MaxTouches];
    /// <summary>
    /// Clicks are collected in the list, which can grow freely, then copied to the array, because
    /// ReadOnlyMemory can wrap an array but not a List.
    /// </summary>
    private readonly List<RawButton> _buttonList = new(8);
    private RawButton[] _buttons = new RawButton[8];
    private IButtonQueue? _queue;

    /// <summary>Whether clicks come from the platform's event queue (else raylib's once-a-frame sample).</summary>
    public bool Queued => _queue != null;

    /// <summary>
    /// Call once the window is open: takes the left button from the platform's event queue where there is one
    /// (XInput2 on X11, the window procedure on Windows, the window's sendEvent: on macOS), so a press and release
    /// inside one frame both arrive.
    /// </summary>
    public unsafe void Attach(Logger log)
    {
        // A null result, whether from the platform's attempt or from running on another system, is
        // not an error: Queued stays false and Read falls back to sampling the button through
        // raylib.
        _queue = OperatingSystem.IsWindows() ? Win32Buttons.TryAttach((nint)Raylib.GetWindowHandle())
            : OperatingSystem.IsLinux() ? X11Buttons.TryOpen(log)
            : OperatingSystem.IsMacOS() ? MacButtons.TryAttach((nint)Raylib.GetWindowHandle())
            : null;
    }

    public void Dispose()
    {
        _queue?.Dispose();
        // Clearing the field makes a second Dispose harmless and sends any later Read down the
        // sampling path instead of to a disposed queue.
        _queue = null;
    }

    /// <summary>
    /// Finds the flag by linear search; a key outside the table gives None, which changes nothing
    /// when OR-ed into a set.
    /// </summary>
    public static DesktopKeys FlagOf(KeyboardKey key)
    {
        for (int i = 0; i < s_keys.Length; i++)
            if (s_keys[i].Key == key) return s_keys[i].Flag;
        return DesktopKeys.None;
    }

    /// <summary>
    /// Same search over the wider table, so a key can have a Key but no flag: F5 gives Key.F5 here
    /// and DesktopKeys.None from FlagOf.
    /// </summary>
    public static Key KeyOf(KeyboardKey code)
    {
        for (int i = 0; i < s_allKeys.Length; i++)
            if (s_allKeys[i].Code == code) return s_allKeys[i].Key;
        return Key.None;
    }

    /// <summary>Call after the window polled its events (after EndDrawing), once per frame: it drains raylib's queues.</summary>
    public void Read(ref RawInput raw, Letterbox viewport)
    {
        // The viewport is only passed along. Mouse and touch positions are stored as raylib
        // reports them, not converted by it.
        raw.Viewport = viewport;
        raw.Mouse = Raylib.GetMousePosition();
        _buttonList.Clear();
        if (_queue != null)
        {
            _queue.Drain(_buttonList, raw.Mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            raw.MouseDown = _queue.Held;
        }
        else
        {
            raw.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            // Should both be reported in one frame, the release is listed first, so the list ends
            // with the button down. Sampling has no position per click, so both use the frame's
            // mouse position.
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _buttonList.Add(new RawButton(false, raw.Mouse));
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _buttonList.Add(new RawButton(true, raw.Mouse));
        }
        // Grows to twice the need, so a slightly busier frame later does not allocate again: 9
        // events outgrow the first 8 slots and give an array of 18.
        if (_buttons.Length < _buttonList.Count) _buttons = new RawButton[_buttonList.Count * 2];
        _buttonList.CopyTo(_buttons);
        // The length comes from the list, since slots past it may still hold clicks from earlier
        // frames.
        raw.MouseButtons = new ReadOnlyMemory<RawButton>(_buttons, 0, _buttonList.Count);

        var held = DesktopKeys.None;
        // OR-ing keeps a shared flag set while either of its keys is down: letting go of left
        // Shift with right Shift still held leaves Shift on.
        for (int i = 0; i < s_keys.Length; i++)
            if (Raylib.IsKeyDown(s_keys[i].Key)) held |= s_keys[i].Flag;
        raw.Held = held;
        var heldKeys = KeySet.Empty;
        for (int i = 0; i < s_allKeys.Length; i++)
            if (Raylib.IsKeyDown(s_allKeys[i].Code)) heldKeys = heldKeys.With(s_allKeys[i].Key);
        raw.HeldKeys = heldKeys;
        var pressedKeys = KeySet.Empty;
        // The caller's struct may still carry last frame's key, and the loop below only fills this
        // while it is None.
        raw.FirstPressed = Key.None;

        // The queue keeps presses that were released before this frame looked; IsKeyPressed would miss those.
        var pressed = DesktopKeys.None;
        int backspaces = 0;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var flag = FlagOf((KeyboardKey)key);
            pressed |= flag;
            var known = KeyOf((KeyboardKey)key);
            pressedKeys = pressedKeys.With(known);
            // An unlisted key leaves this at None, so the first key the table knows wins: an
            // unlisted key followed by A gives A.
            if (raw.FirstPressed == Key.None) raw.FirstPressed = known;
            if (flag == DesktopKeys.Backspace) backspaces++;
        }
        // Auto-repeat from a held key does not enter the pressed queue, so it is counted
        // separately. Two taps and one repeat in a frame make 3.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;
        raw.Pressed = pressed;
        raw.PressedKeys = pressedKeys;
        raw.BackspacePresses = backspaces;

        var padHeld = PadButtons.None;
        var padPressed = PadButtons.None;
        // With no pad connected both sets stay None and are still written below, so a pad
        // unplugged mid-press does not leave buttons stuck down.
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            Pad(GamepadButton.RightFaceDown, PadButtons.A, ref padHeld, ref padPressed);
            Pad(GamepadButton.RightFaceRight, PadButtons.B, ref padHeld, ref padPressed);
            Pad(GamepadButton.MiddleRight, PadButtons.Start, ref padHeld, ref padPressed);
            Pad(GamepadButton.RightFaceLeft, PadButtons.X, ref padHeld, ref padPressed);
            Pad(GamepadButton.LeftFaceUp, PadButtons.Up, ref padHeld, ref padPressed);
            Pad(GamepadButton.LeftFaceDown, PadButtons.Down, ref padHeld, ref padPressed);
            Pad(GamepadButton.LeftFaceLeft, PadButtons.Left, ref padHeld, ref padPressed);
            Pad(GamepadButton.LeftFaceRight, PadButtons.Right, ref padHeld, ref padPressed);
        }
        raw.PadHeld = padHeld;
        raw.PadPressed = padPressed;

        raw.Focused = Raylib.IsWindowFocused();

        int typed = 0;
        // Reads until raylib returns 0, even once the buffer is full; characters past the 64th are
        // taken and dropped rather than written beyond the array. Values are Unicode code points,
        // not UTF-16 units.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (typed < MaxTyped) _typed[typed++] = c;
        raw.Typed = new ReadOnlyMemory<int>(_typed, 0, typed);

        // Clamped so the loop cannot run past the array; touches after the sixteenth are left out.
        int touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < touches; i++)
            _touches[i] = new RawTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        raw.Touches = new ReadOnlyMemory<RawTouch>(_touches, 0, touches);
    }

    /// <summary>
    /// Adds one button to the two running sets: held while it is down, pressed only in the frame it
    /// goes down.
    /// </summary>
    private static void Pad(GamepadButton button, PadButtons flag, ref PadButtons held, ref PadButtons pressed)
    {
        if (Raylib.IsGamepadButtonDown(Gamepad, button)) held |= flag;
        if (Raylib.IsGamepadButtonPressed(Gamepad, button)) pressed |= flag;
    }
}
