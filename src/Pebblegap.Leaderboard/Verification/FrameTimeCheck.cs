using System.Globalization;

namespace Pebblegap.Leaderboard.Verification;

/// <summary>
/// Whether a replay's frame times could have come from a real display. A script can hand the game any frame time;
/// a screen cannot. Refused: a frame time shorter than 1/500 s (faster than any display refreshes) or longer than
/// 1/10 s (beyond the longest step the game counts) other than now and then (a stall, which any machine has); and a
/// steady stretch of identical frame times at a rate no display refreshes at (a paced screen repeats its period; a
/// loaded machine jitters and never repeats one exactly for long).
/// </summary>
public static class FrameTimeCheck
{
    public const float Shortest = 1f / 500;
    public const float Longest = 1f / 10;

    /// <summary>Frames over <see cref="Longest"/> a run may have as stalls: one in this many.</summary>
    public const int StallsOneIn = 100;

    /// <summary>A stretch of one repeated frame time this long must be a display's period.</summary>
    public const double SteadySeconds = 1;

    /// <summary>Refresh rates displays give (Hz); a steady stretch must be within <see cref="RateTolerance"/> of one.</summary>
    public static readonly double[] DisplayRates =
        { 24, 25, 30, 48, 50, 56, 59.94, 60, 70, 72, 75, 85, 90, 100, 110, 119.88, 120, 144, 160, 165, 170, 175, 180, 200, 240, 280, 300, 360, 390, 480, 500 };

    public const double RateTolerance = 0.005;

    /// <summary>Null when plausible, else the reason in one line.</summary>
    public static string? Problem(ReadOnlySpan<float> frameTimes)
    {
        int stalls = 0;
        int runStart = 0;
        for (int i = 0; i < frameTimes.Length; i++)
        {
            float t = frameTimes[i];
            if (!float.IsFinite(t) || t < Shortest)
                return string.Format(CultureInfo.InvariantCulture, "implausible frame times: frame {0} lasted {1:0.####} ms, shorter than 1/500 s", i, t * 1000);
            if (t > Longest && ++stalls > 1 + frameTimes.Length / StallsOneIn)
                return string.Format(CultureInfo.InvariantCulture,
                    "implausible frame times: {0} frames of {1} lasted longer than 1/10 s (frame {2}: {3:0.#} ms)", stalls, frameTimes.Length, i, t * 1000);
            if (i > 0 && BitConverter.SingleToInt32Bits(t) != BitConverter.SingleToInt32Bits(frameTimes[i - 1]))
            {
                if (Steady(frameTimes, runStart, i) is { } why) return why;
                runStart = i;
            }
        }
        return Steady(frameTimes, runStart, frameTimes.Length);
    }

    private static string? Steady(ReadOnlySpan<float> frameTimes, int start, int end)
    {
        if (end <= start) return null;
        double period = frameTimes[start];
        // Stalls are counted on their own.
        if (period > Longest) return null;
        double seconds = period * (end - start);
        if (seconds < SteadySeconds) return null;
        double rate = 1 / period;
        foreach (double display in DisplayRates)
            if (Math.Abs(rate - display) <= display * RateTolerance) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "implausible frame times: a steady {0:0.##} Hz for {1:0.#} s from frame {2}; no display refreshes at that rate", rate, seconds, start);
    }
}
