namespace Pebblegap.Engine.Time;

/// <summary>What the game asks of the display; the backend reads it.</summary>
public sealed class DisplaySettings
{
    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// The window fills the screen (borderless). The game asks by setting it; a desktop host applies it after the frame
    /// and writes back what the window does, so a toggle by its own keys (F11) shows here too.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// Whether the display's fonts can draw a character (a Unicode code point); null when the host cannot tell
    /// (headless), and then every character counts as drawable.
    /// </summary>
    public Func<int, bool>? CanDraw { get; set; }
}
