namespace Pebblegap.Engine.Time;

/// <summary>
/// Turns measured frame times into the ones the simulation is given: a frame within a small tolerance of a whole
/// number of display intervals counts as exactly that many, so a steady display gives a steady frame time (the same
/// float every frame, which a replay stores once). The difference is kept and the snapping stops while it would add
/// up to more than half an interval: that frame is given as measured plus what is owed, so game time keeps up with the
/// clock on the wall. A frame far from any interval (a stall) is given the same way; an unpaced loop is never snapped.
/// </summary>
public sealed class FrameTimeSnap
{
    /// <summary>How near, as a share of the interval, a frame must be to snap.</summary>
    public const float Tolerance = 0.05f;

    private double _behind;

    /// <summary>What the clock is owed (measured minus given), in seconds.</summary>
    public double Behind => _behind;

    /// <param name="measured">the frame's measured time, seconds</param>
    /// <param name="rate">the display's frames per second; 0 or less gives every frame as measured</param>
    public float Next(float measured, int rate)
    {
        if (rate <= 0 || !(measured > 0) || float.IsInfinity(measured)) return measured;
        float interval = 1f / rate;
        float intervals = MathF.Round(measured / interval);
        if (intervals >= 1 && intervals <= 8)
        {
            float snapped = intervals == 1 ? interval : intervals / rate;
            double behind = _behind + (measured - snapped);
            if (MathF.Abs(measured - snapped) <= Tolerance * interval && Math.Abs(behind) <= interval * 0.5)
            {
                _behind = behind;
                return snapped;
            }
        }
        // Given as measured, with what the snapped frames before it owe the clock.
        float owed = (float)(measured + _behind);
        _behind = 0;
        return owed > 0 ? owed : measured;
    }
}
