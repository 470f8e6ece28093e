namespace Pebblegap.Engine.Time;

/// <summary>What the game asks of the display; the backend reads it.</summary>
public sealed class DisplaySettings
{
    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}
