using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Desktop;

public sealed class DesktopOptions
{
    public required Logger Log { get; init; }
    public required ISettingsBackend Settings { get; init; }
    public required Device Device { get; init; }
    public int Seed { get; init; }
    public int? Frames { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Screenshot { get; init; }
    public int EntryScene { get; init; }

    /// <summary>Where drawn sprites and rendered sounds are kept between launches; null: made afresh every time.</summary>
    public string? CacheFolder { get; init; } = DataFolder.Cache("pebblegap");

    /// <summary>Runs before every frame, after the window's input is in; tools and tests script input here.</summary>
    public Action<Runtime>? BeforeFrame { get; init; }

    /// <summary>When set, every frame is timed and its draws counted here (the batch is then flushed before the swap).</summary>
    public FrameStats? Stats { get; init; }
}
