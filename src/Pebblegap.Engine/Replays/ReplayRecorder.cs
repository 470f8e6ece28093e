using Pebblegap.Engine.Input;

namespace Pebblegap.Engine.Replays;

/// <summary>
/// Records a run while it plays: every frame's frame time and input, as the runtime hands them to the simulation
/// (<see cref="Runtime.Frame"/> calls <see cref="Capture"/> before the clock moves), and the ghost samples the game
/// takes. Buffers are kept from run to run and grow by doubling, so a frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder
{
    // Sized for a run of ten minutes and more, so a long run does not grow them either; they are kept from run to run.
    private readonly FrameTimeWriter _frameTimes = new();
    private readonly InputCodec _input = new();
    private readonly ByteSink _ghostCodes = new();
    private readonly List<string> _spriteNames = new(8);
    private int _ghostSamples;
    private GridChannel _ghostTime, _ghostX, _ghostY;
    private long _ghostDeltaTime, _ghostDeltaX, _ghostDeltaY;
    private int _lastGhostFrame;
    private ReplayHeader? _header;

    public bool IsRecording { get; private set; }

    /// <summary>Frames recorded so far in this run.</summary>
    public int FrameCount { get; private set; }

    public ReplayHeader? Header => _header;

    /// <summary>Starts a run's recording; the next frame is its first.</summary>
    public void Begin(ReplayHeader header)
    {
        _header = header ?? throw new ArgumentNullException(nameof(header));
        _frameTimes.Clear();
        _input.Clear();
        _ghostCodes.Clear();
        // Allocated at the first run a runtime records: ten minutes of a busy run fit (see bench/README.md).
        _frameTimes.Sink.Reserve(4 * 1024);
        _input.Sink.Reserve(64 * 1024);
        _ghostCodes.Reserve(64 * 1024);
        // A run that shows a new sprite late (the 17th, minutes in) would otherwise grow the list in that frame.
        _spriteNames.EnsureCapacity(ReplayFile.MaxGhostSprites);
        _spriteNames.Clear();
        _ghostSamples = 0;
        _ghostTime.Reset();
        _ghostX.Reset();
        _ghostY.Reset();
        _ghostDeltaTime = _ghostDeltaX = _ghostDeltaY = 0;
        _lastGhostFrame = -1;
        FrameCount = 0;
        IsRecording = true;
    }

    /// <summary>One frame: the frame time the simulation is given and its input, as it will read them.</summary>
    public void Capture(float frameTime, InputState input)
    {
        if (!IsRecording) return;
        _frameTimes.Add(frameTime);
        _input.Write(FrameCount, input);
        FrameCount++;
    }

    /// <summary>
    /// A ghost sample for the frame just played: the run time as the game counts it (seconds), the runner's position and
    /// the sprite it shows. At most one a frame; the game decides how often (every <see cref="ReplayFile.GhostInterval"/> s).
    /// </summary>
    public void Sample(float runTime, float x, float y, string? sprite)
    {
        int frame = FrameCount - 1;
        if (!IsRecording || frame < 0 || frame == _lastGhostFrame) return;
        var sink = _ghostCodes;
        sink.Varint((ulong)(frame - _lastGhostFrame - 1));
        _lastGhostFrame = frame;
        _ghostTime.WriteRounded(sink, runTime, ReplayFile.GhostTimeGrid, ref _ghostDeltaTime, predict: true);
        _ghostX.WriteRounded(sink, x, ReplayFile.GhostGrid, ref _ghostDeltaX, predict: true);
        _ghostY.WriteRounded(sink, y, ReplayFile.GhostGrid, ref _ghostDeltaY, predict: false);
        sink.Byte(GhostTrack.SpriteIndex(_spriteNames, sprite));
        sink.Byte(GhostTrack.Check(x, y));
        _ghostSamples++;
    }

    /// <summary>Ends the recording with the run's outcome and returns the replay (this allocates, once a run).</summary>
    public Replay Finish(ReplayOutcome outcome)
    {
        if (!IsRecording || _header == null) throw new InvalidOperationException("No run is being recorded.");
        IsRecording = false;
        _frameTimes.Flush();
        // The track is read back from its own codes, so it holds exactly what the file will.
        var ghost = ReplayFile.ReadGhost(_spriteNames, _ghostSamples, _ghostCodes.ToArray(), FrameCount);
        return new Replay(_header, FrameCount, _frameTimes.Sink.ToArray(), _input.Sink.ToArray(), outcome with { Frames = FrameCount }, ghost);
    }

    /// <summary>Drops the run (it was left, not finished).</summary>
    public void Cancel() => IsRecording = false;
}
