namespace Pebblegap.Engine.Time;

/// <summary>The frame clock, driven by the host so headless runs are exact and repeatable.</summary>
public sealed class Clock
{
    /// <summary>A frame longer than this is counted as this long (a stall must not throw bodies through the ground).</summary>
    public const float MaximumDeltaTime = 0.1f;

    private const float SmoothingFactor = 0.2f;
    private double _time;
    private double _sceneStart;

    /// <summary>Seconds since the previous frame, in game time (the real time times <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The real seconds of the frame, whatever the time scale (what a player spent).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// How fast game time runs against real time, from 0.1 to 1: below 1 everything that runs on game time (physics,
    /// routines, animation, the smoothed frame time) runs slower. Sound is not game time. <see cref="Runtime.Frame"/>
    /// applies it, before a replay records the frame, so a replay keeps the game time it was played at.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.1f, 1f);
    }

    private float _timeScale = 1;

    /// <summary>A running average of recent frame times.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime started.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    public float TimeSinceSceneLoad => (float)(_time - _sceneStart);

    public int FrameCount { get; private set; }

    /// <summary>The frame time a frame given this much is counted as: never negative, at most <see cref="MaximumDeltaTime"/>.</summary>
    public static float Counted(float deltaTime) =>
        deltaTime < 0 || float.IsNaN(deltaTime) ? 0 : deltaTime > MaximumDeltaTime ? MaximumDeltaTime : deltaTime;

    /// <summary>Advances one frame; a host may dictate the smoothed value (tests of code that reads it).</summary>
    /// <param name="deltaTime">The frame's game time (already scaled by <see cref="TimeScale"/>).</param>
    /// <param name="realDeltaTime">The frame's real time, when it differs (a slowed game).</param>
    public void Advance(float deltaTime, float? smoothDeltaTime = null, float? realDeltaTime = null)
    {
        deltaTime = Counted(deltaTime);
        UnscaledDeltaTime = realDeltaTime is { } real ? Counted(real) : deltaTime;
        DeltaTime = deltaTime;
        SmoothDeltaTime = smoothDeltaTime ?? (FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * SmoothingFactor);
        _time += deltaTime;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => _sceneStart = _time;

    /// <summary>Everything the clock carries from frame to frame, so a replay can start from where its run started.</summary>
    public ClockState Capture() => new(_time, _sceneStart, DeltaTime, SmoothDeltaTime, FrameCount);

    public void Restore(in ClockState state)
    {
        _time = state.Time;
        _sceneStart = state.SceneStart;
        DeltaTime = state.DeltaTime;
        SmoothDeltaTime = state.SmoothDeltaTime;
        FrameCount = state.FrameCount;
    }
}

/// <summary>The clock between two frames: game time, the scene's load time, the last and the smoothed frame time, the frame count.</summary>
public readonly record struct ClockState(double Time, double SceneStart, float DeltaTime, float SmoothDeltaTime, int FrameCount);
