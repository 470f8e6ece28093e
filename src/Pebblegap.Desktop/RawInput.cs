using System.Numerics;
using Pebblegap.Engine.Input;

namespace Pebblegap.Desktop;

/// <summary>The keys the game listens to on a keyboard.</summary>
[Flags]
public enum DesktopKeys
{
    None = 0,
    Space = 1 << 0,
    Up = 1 << 1,
    W = 1 << 2,
    Down = 1 << 3,
    S = 1 << 4,
    Escape = 1 << 5,
    Enter = 1 << 6,
    KeypadEnter = 1 << 7,
    Backspace = 1 << 8,
    F11 = 1 << 9,
    Alt = 1 << 10,
    Tab = 1 << 11,
    Shift = 1 << 12,
    Left = 1 << 13,
    Right = 1 << 14,
    P = 1 << 15,
    E = 1 << 16,
    X = 1 << 17,

    AnyEnter = Enter | KeypadEnter,
}

[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    Start = 1 << 2,
    X = 1 << 3,
    Up = 1 << 4,
    Down = 1 << 5,
    Left = 1 << 6,
    Right = 1 << 7,
}

/// <summary>The left mouse button went down or up, at a point in window pixels.</summary>
public readonly record struct RawButton(bool Down, Vector2 Position);

/// <summary>A touch point as the platform reports it, in window pixels.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);

/// <summary>
/// Everything the window reported for one frame, before it means anything to the game.
/// Pressed holds every key that went down since the last frame, even one that is already up again.
/// </summary>
public struct RawInput
{
    /// <summary>Where the canvas sits in the window, to map window pixels into canvas pixels.</summary>
    public Letterbox Viewport;

    public Vector2 Mouse;

    /// <summary>The left button is down at the end of the frame.</summary>
    public bool MouseDown;

    /// <summary>
    /// The left button's presses and releases since the last frame, in order, from the platform's event queue:
    /// a click whose press and release both came inside one frame is here as both.
    /// </summary>
    public ReadOnlyMemory<RawButton> MouseButtons;

    public DesktopKeys Held;
    public DesktopKeys Pressed;

    /// <summary>Every known key held at the end of the frame, and every one that went down since the last (for bound controls).</summary>
    public KeySet HeldKeys;
    public KeySet PressedKeys;

    /// <summary>The first key that went down since the last frame, in the order they came (a key to bind).</summary>
    public Key FirstPressed;

    /// <summary>Backspace presses this frame, auto-repeats of a held key included.</summary>
    public int BackspacePresses;

    public PadButtons PadHeld;
    public PadButtons PadPressed;

    public bool Focused;

    /// <summary>Typed characters as Unicode code points, in order.</summary>
    public ReadOnlyMemory<int> Typed;

    public ReadOnlyMemory<RawTouch> Touches;
}
