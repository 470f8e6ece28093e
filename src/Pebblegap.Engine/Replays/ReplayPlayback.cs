using Pebblegap.Engine.Input;

namespace Pebblegap.Engine.Replays;

/// <summary>
/// Feeds a replay to the runtime: while it is the runtime's <see cref="Runtime.Playback"/>, every frame takes its frame
/// time and its whole input from the replay instead of the host. Decodes as it goes; allocates nothing per frame.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly InputCodec _input = new();
    private InputCodec.Cursor _cursor;
    private FrameTimeReader _frameTimes;

    public ReplayPlayback(Replay replay)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        _frameTimes = new FrameTimeReader(replay.FrameTimeCodes, replay.FrameCount);
        _cursor = _input.Begin(replay.InputCodes);
    }

    public Replay Replay { get; }

    /// <summary>Frames handed out so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Every frame of the replay has been played.</summary>
    public bool Finished => Frame >= Replay.FrameCount;

    /// <summary>The host's back key (Escape) in the last frame, before the replay's input replaced it: how a viewer leaves.</summary>
    public bool HostBackPressed { get; private set; }

    /// <summary>Replaces the frame's input with the replay's and returns its frame time; past the end, an empty input and the last frame time.</summary>
    public float Next(InputState input, float hostFrameTime)
    {
        HostBackPressed = input.BackKeyDown;
        if (Finished)
        {
            input.ClearFrame();
            input.PointerHeld = false;
            return hostFrameTime;
        }
        _input.Read(ref _cursor, Frame);
        _input.Frame.ApplyTo(input);
        Frame++;
        return _frameTimes.Next();
    }
}
