namespace Pebblegap.Engine.Time;

/// <summary>The frame clock, driven by the host so headless runs are exact and repeatable.</summary>
public sealed class Clock
{
    /// <summary>A frame longer than this is counted as this long (a stall must not throw bodies through the ground).</summary>
    public const float MaximumDeltaTime = 0.1f;

    private const float SmoothingFactor = 0.2f;
    private double _time;
    private double _sceneStart;

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>A running average of recent frame times.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime started.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    public float TimeSinceSceneLoad => (float)(_time - _sceneStart);

    public int FrameCount { get; private set; }

    /// <summary>Advances one frame; a host may dictate the smoothed value (tests of code that reads it).</summary>
    public void Advance(float deltaTime, float? smoothDeltaTime = null)
    {
        if (deltaTime < 0) deltaTime = 0;
        if (deltaTime > MaximumDeltaTime) deltaTime = MaximumDeltaTime;
        DeltaTime = deltaTime;
        SmoothDeltaTime = smoothDeltaTime ?? (FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * SmoothingFactor);
        _time += deltaTime;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => _sceneStart = _time;
}
