using System.Diagnostics;
using System.Globalization;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Time;
using Pebblegap.Replays;

namespace Pebblegap.Bench;

/// <summary>
/// Replays: what recording costs a frame, how big a three-minute run's file is at 60 and 144 Hz (steady frame times,
/// and a display's jittered ones as the desktop gives them, snapped and not), and how fast a replay plays headless.
/// </summary>
internal static class ReplayBench
{
    public static int Run(Args args)
    {
        int seed = args.Int("seed", 1);
        double seconds = args.Double("seconds", 180);
        double jitter = args.Double("jitter-us", 50) * 1e-6;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "replay bench: seed {0}, runs of {1:0} s played by the autopilot headless (it lets go at {1:0} s and the run ends at the next obstacle)", seed, seconds));

        Console.WriteLine($"  {"frame times",-34} {"frames",8} {"seconds",8} {"bytes",8} {"B/frame",8} {"match",6}");
        Replay? main = null;
        foreach (var (name, rate, shake, snap) in new[]
        {
            ("60 Hz steady (1/60 s)", 60, 0.0, false),
            ("144 Hz steady (1/144 s)", 144, 0.0, false),
            ($"60 Hz, ±{jitter * 1e6:0} µs jitter, snapped", 60, jitter, true),
            ($"144 Hz, ±{jitter * 1e6:0} µs jitter, snapped", 144, jitter, true),
            ($"60 Hz, ±{jitter * 1e6:0} µs jitter, as measured", 60, jitter, false),
            ($"144 Hz, ±{jitter * 1e6:0} µs jitter, as measured", 144, jitter, false),
        })
        {
            var replay = Record(seed, seconds, rate, shake, snap);
            if (replay == null)
            {
                Console.WriteLine($"  {name,-34} the run did not last {seconds:0} s");
                continue;
            }
            var bytes = replay.ToBytes();
            var check = ReplayRunner.Check(bytes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-34} {1,8} {2,8:0.0} {3,8} {4,8:0.00} {5,6}",
                name, replay.FrameCount, replay.Seconds(), bytes.Length, (double)bytes.Length / replay.FrameCount, check.Matches ? "yes" : "NO"));
            main ??= replay;
        }
        if (main == null) return 1;

        Capture(main);
        Playback(main);
        return 0;
    }

    /// <summary>A run of the autopilot that lets go after the given time, recorded to its game over.</summary>
    private static Replay? Record(int seed, double seconds, int rate, double jitter, bool snap)
    {
        var session = AutoplaySession.Start(seed);
        session.Pilot.GiveUpAfterSeconds = (float)seconds;
        Replay? done = null;
        session.Host.Step();
        var game = GameManager.Instance;
        game.Replays!.RunFinished = r => done = r;
        var random = new Random(seed);
        var snapper = new FrameTimeSnap();
        float steady = 1f / rate;
        for (int i = 0; i < rate * (seconds + 120) && done == null; i++)
        {
            float frameTime = steady;
            if (jitter > 0)
            {
                // A display's frames as a clock measures them: the interval, give or take the jitter.
                float measured = (float)(1.0 / rate + (random.NextDouble() * 2 - 1) * jitter);
                frameTime = snap ? snapper.Next(measured, rate) : measured;
            }
            session.Host.Step(frameTime);
        }
        return done != null && done.Seconds() >= seconds ? done : null;
    }

    /// <summary>Times the recorder alone over the replay's own frames, and counts what it allocates.</summary>
    private static void Capture(Replay replay)
    {
        var input = new InputState();
        var recorder = new ReplayRecorder();
        var times = new double[replay.FrameCount];
        long allocated = 0;
        for (int round = 0; round < 3; round++)
        {
            // Round 0 warms the code and grows the buffers to the run's size; the later rounds are measured.
            var playback = new ReplayPlayback(replay);
            recorder.Begin(replay.Header);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < replay.FrameCount; i++)
            {
                float dt = playback.Next(input, 0);
                long start = Stopwatch.GetTimestamp();
                recorder.Capture(dt, input);
                times[i] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            recorder.Cancel();
        }
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  recording: {0} frames, median {1:0.000} µs, p99 {2:0.000} µs, max {3:0.0} µs a frame; {4} B allocated in the measured pass (playback's own decoding included)",
            replay.FrameCount, Stats.Percentile(times, times.Length, 0.5), Stats.Percentile(times, times.Length, 0.99), times[^1], allocated));
    }

    /// <summary>Plays the replay headless, as the command line and the leaderboard do, a few times.</summary>
    private static void Playback(Replay replay)
    {
        ReplayRunner.Play(replay);
        double best = 0;
        for (int i = 0; i < 3; i++)
        {
            var verdict = ReplayRunner.Play(replay);
            double fps = verdict.FramesPlayed / verdict.Elapsed.TotalSeconds;
            best = Math.Max(best, fps);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  playback: {0} frames in {1:0.000} s (scene load included): {2:0} frames/s, {3:0.0}x real time; {4}",
                verdict.FramesPlayed, verdict.Elapsed.TotalSeconds, fps, replay.Seconds() / verdict.Elapsed.TotalSeconds, verdict.Matches ? "matches" : "DIVERGES"));
        }
    }
}
