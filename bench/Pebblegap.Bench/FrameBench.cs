/*
 * Measures what a game frame costs in time and allocated bytes, and prints the figures beside
 * their targets. Run first plays a throwaway session, then starts a fresh one with the same seed,
 * discards its opening seconds and steps through the rest, copying the FrameLoop's Last readings
 * after every Step because the next Step overwrites them. The autopilot's cost is gathered
 * separately from the frame's. Percentiles are taken from the sorted samples after the loop, and a
 * missed target shows in the table while the exit code stays 0.
 */
using System.Globalization;
using System.Text.Json;
using Pebblegap.Autopilot;

namespace Pebblegap.Bench;

/// <summary>
/// frames: the real game scene, autoplayed headless for S simulated seconds at 1/60 s; the cost and the allocations of
/// every frame after the warm-up, against the targets.
/// </summary>
internal static class FrameBench
{
    public const double MedianTargetUs = 50, P99TargetUs = 250, AllocTargetBytes = 0, FpsTarget = 10_000;

    // Menus, the start click and the first run's intro are not the steady state.
    private const double SkipSeconds = 15;

    public static int Run(Args args)
    {
        double seconds = args.Double("seconds", 120);
        int seed = args.Int("seed", 1);
        string? json = args.String("json");

        FrameLoop.WarmUp(seed);
        var loop = new FrameLoop(AutoplaySession.Start(seed, restartAfterGameOver: true));
        loop.Run(FrameLoop.Frames(SkipSeconds));

        // Rounded up to whole frames: 120 s at 1/60 s gives 7200. At least one frame is needed,
        // because the maximum is read from the last element and the averages divide by this count.
        int frames = FrameLoop.Frames(seconds);
        var us = new double[frames];
        var pilotUs = new double[frames];
        long bytes = 0, worstBytes = 0, pilotBytes = 0;
        int allocating = 0, firstAllocating = -1;
        for (int i = 0; i < frames; i++)
        {
            loop.Step();
            us[i] = Stats.TicksToMicroseconds(loop.LastTicks);
            pilotUs[i] = Stats.TicksToMicroseconds(loop.LastPilotTicks);
            bytes += loop.LastBytes;
            pilotBytes += loop.LastPilotBytes;
            if (loop.LastBytes > 0)
            {
                allocating++;
                // The index counts from zero after the skipped frames; -1 in the report means that
                // no measured frame allocated.
                if (firstAllocating < 0) firstAllocating = i;
                worstBytes = Math.Max(worstBytes, loop.LastBytes);
            }
        }
        double total = 0;
        for (int i = 0; i < frames; i++) total += us[i];
        // Sorting in place puts the maximum last but loses the frame order, so whatever depends on
        // a frame's position has to be recorded in the loop above.
        Array.Sort(us);
        Array.Sort(pilotUs);
        var result = new FrameResult
        {
            Frames = frames,
            MedianUs = Stats.Percentile(us, frames, 0.5),
            P99Us = Stats.Percentile(us, frames, 0.99),
            MaxUs = us[frames - 1],
            AllocBytesPerFrame = (double)bytes / frames,
            FramesPerSecond = frames / (total / 1e6),
        };

        var run = loop.Session.Pilot.Run;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frames bench: seed {0}, {1:0} s simulated after {2:0} s skipped, Runtime.Frame only", seed, seconds, SkipSeconds));
        Console.WriteLine($"  {"figure",-22} {"measured",14} {"target",12}");
        Row("median", $"{result.MedianUs:0.0} µs", $"≤ {MedianTargetUs} µs", result.MedianUs <= MedianTargetUs);
        Row("99th percentile", $"{result.P99Us:0.0} µs", $"≤ {P99TargetUs} µs", result.P99Us <= P99TargetUs);
        Row("max", $"{result.MaxUs:0.0} µs", "", true);
        // The verdict uses the unrounded average: 24 bytes over 7200 frames is 0.0033, which
        // prints as 0 B and still counts as missed.
        Row("allocated per frame", $"{result.AllocBytesPerFrame:0.##} B", "0 B", result.AllocBytesPerFrame <= AllocTargetBytes);
        // The rate counts time inside Runtime.Frame alone: 7200 frames totalling 360,000 µs are
        // 0.36 s, so 20,000 frames per second.
        Row("frames per second", $"{result.FramesPerSecond:0}", $"≥ {FpsTarget:0}", result.FramesPerSecond >= FpsTarget);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frames that allocated: {0} (first at measured frame {1}, most in one: {2} B)", allocating, firstAllocating, worstBytes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  autopilot, outside the measured frame: median {0:0.0} µs, 99th percentile {1:0.0} µs, {2} B allocated in all",
            Stats.Percentile(pilotUs, frames, 0.5), Stats.Percentile(pilotUs, frames, 0.99), pilotBytes));
        if (run != null) Console.WriteLine("  " + run.Summary());

        if (json != null)
        {
            var text = JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(json, text + Environment.NewLine);
        }
        return 0;
    }

    /// <summary>
    /// An empty target leaves the verdict blank whatever met says, which is how the max row is
    /// shown without a judgement.
    /// </summary>
    private static void Row(string name, string measured, string target, bool met) =>
        Console.WriteLine($"  {name,-22} {measured,14} {target,12}  {(target.Length == 0 ? "" : met ? "met" : "MISSED")}");

    private sealed class FrameResult
    {
        [System.Text.Json.Serialization.JsonPropertyName("frames")] public int Frames { get; init; }
        [System.Text.Json.Serialization.JsonPropertyName("median_us")] public double MedianUs { get; init; }
        [System.Text.Json.Serialization.JsonPropertyName("p99_us")] public double P99Us { get; init; }
        [System.Text.Json.Serialization.JsonPropertyName("max_us")] public double MaxUs { get; init; }
        [System.Text.Json.Serialization.JsonPropertyName("alloc_bytes_per_frame")] public double AllocBytesPerFrame { get; init; }
        [System.Text.Json.Serialization.JsonPropertyName("frames_per_second")] public double FramesPerSecond { get; init; }
    }
}
