using System.Numerics;

namespace Pebblegap.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch; its position is in screen pixels from the left and top edges.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>The input of one frame, filled by a backend or by a headless script before the frame runs.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(10);
    private readonly List<char> _typed = new(16);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The back key (Escape, or the system back button) went down in this frame.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>The pointer in screen pixels from the left and top edges.</summary>
    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    /// <summary>The primary pointer button is held / went down / went up in this frame.</summary>
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>Editing keys for a focused text field, in this frame.</summary>
    public int BackspaceCount { get; set; }
    public bool SubmitPressed { get; set; }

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
        PointerPressed = false;
        PointerReleased = false;
        BackspaceCount = 0;
        SubmitPressed = false;
        FocusLost = false;
    }
}
