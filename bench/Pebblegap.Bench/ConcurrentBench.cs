using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.Json;
using Managers;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;

namespace Pebblegap.Bench;

/// <summary>
/// concurrent: many autoplayed headless runs in one process, one game runtime per thread, on 1, 2, 4 and 7 threads.
/// Every thread plays the same list of seeds, M minutes of game time each (a run that ends restarts from the
/// game-over panel), so each thread has the same work and the outcome of every run can be checked against the
/// same seed on one thread. Per thread count: runs per second in all and per thread, and the scaling factor (runs
/// per second per thread against one thread). Within a run it splits the cost into the runtime's start (new session
/// and its first frame, which composes the scene), the frames (Runtime.Frame: what a replay re-run costs) and the
/// autopilot's planning (what a replay does not do). With --dll it also times a fresh process per run against a
/// warm runtime in this one. With --replays the threads check replays instead (ReplayRunner.Check, as the leaderboard
/// verifies a best): one recorded per seed on this thread first, each an autoplayed run to its game over after about M
/// minutes (the autopilot lets go then).
/// </summary>
internal static class ConcurrentBench
{
    private sealed class RunCost
    {
        public int Seed;
        public string Outcome = "";
        public long StartTicks, FrameTicks, PilotTicks, WallTicks;
        public bool Matches = true;
    }

    private sealed record Level(int Threads, int Runs, double WallSeconds, double RunsPerSecond, double RunsPerSecondPerThread,
        double Scaling, double CpuSecondsPerRun, double GcPauseMs, int Collections, double StartMs, double FramesMs, double PilotMs, double ReplayRunsPerSecondPerThread, bool SameOutcomes);

    public static int Run(Args args)
    {
        double minutes = args.Double("minutes", 3);
        int frames = FrameLoop.Frames(minutes * 60);
        int seed = args.Int("seed", 1);
        int perThread = args.Int("runs-per-thread", 8);
        var threadCounts = (args.String("threads") ?? "1,2,4,7").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        string? dll = args.String("dll");
        int processRuns = args.Int("process-runs", 5);
        string? json = args.String("json");
        if (perThread < 1 || threadCounts.Any(t => t < 1)) throw new ArgumentException("--threads and --runs-per-thread must be positive");
        var seeds = Enumerable.Range(seed, perThread).ToArray();
        bool replays = args.Has("replays");

        string load = LoadAverage();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"concurrent: {minutes} min of game time ({frames} frames) a run, seeds {seeds[0]}..{seeds[^1]} on every thread, {Environment.ProcessorCount} cores, {(GCSettings.IsServerGC ? "server" : "workstation")} GC{(GCSettings.LatencyMode == GCLatencyMode.Batch ? " (non-concurrent)" : "")}, load average {load}"));
        Func<int, RunCost> job;
        byte[][]? files = null;
        if (replays)
        {
            var recorded = seeds.Select(s => Record(s, minutes)).ToArray();
            files = recorded;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  replays recorded: {string.Join(", ", recorded.Select(f => ReplayFile.Read(f).Outcome.Frames))} frames"));
            job = i => CheckOne(seeds[i], recorded[i]);
        }
        else job = i => PlayOne(seeds[i], frames);
        // Compiled code (tiered up, so the compiler's own threads are quiet) and the content files in the file cache
        // before anything is timed: the seeds once through on this thread.
        for (int i = 0; i < seeds.Length; i++) job(i);

        var levels = new List<Level>();
        Dictionary<int, string>? reference = null;
        foreach (int threads in threadCounts)
        {
            var costs = new RunCost[threads][];
            var failures = new Exception?[threads];
            using var start = new Barrier(threads + 1);
            var workers = new Thread[threads];
            for (int t = 0; t < threads; t++)
            {
                int index = t;
                workers[t] = new Thread(() =>
                {
                    start.SignalAndWait();
                    try
                    {
                        costs[index] = Enumerable.Range(0, seeds.Length).Select(job).ToArray();
                    }
                    catch (Exception e)
                    {
                        failures[index] = e;
                    }
                }) { IsBackground = true, Name = "run " + t };
                workers[t].Start();
            }
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var pause0 = GC.GetTotalPauseDuration();
            int gc0 = GC.CollectionCount(0);
            start.SignalAndWait();
            var wall = Stopwatch.StartNew();
            foreach (var w in workers) w.Join();
            wall.Stop();
            // Process CPU time per run: flat while runs per thread fall means the threads waited for a core, not for each other.
            double cpuPerRun = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / (threads * seeds.Length);
            // Every thread stands still while the collector runs: its pauses are time no thread plays.
            double pauseMs = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            int collections = GC.CollectionCount(0) - gc0;
            if (failures.FirstOrDefault(f => f != null) is { } failure)
            {
                Console.Error.WriteLine("a run failed: " + failure);
                return 1;
            }

            var all = costs.SelectMany(c => c).ToArray();
            reference ??= costs[0].ToDictionary(c => c.Seed, c => c.Outcome);
            bool same = all.All(c => c.Outcome == reference[c.Seed] && c.Matches);
            double seconds = wall.Elapsed.TotalSeconds;
            double rate = all.Length / seconds;
            double startMs = Ms(all.Average(c => (double)c.StartTicks));
            double framesMs = Ms(all.Average(c => (double)c.FrameTicks));
            double pilotMs = Ms(all.Average(c => (double)c.PilotTicks));
            var level = new Level(threads, all.Length, seconds, rate, rate / threads,
                levels.Count == 0 ? 1 : rate / threads / levels[0].RunsPerSecondPerThread, cpuPerRun, pauseMs, collections,
                startMs, framesMs, pilotMs, 1000 / (startMs + framesMs), same);
            levels.Add(level);
            if (replays)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {threads,2} threads: {all.Length,3} replays checked in {seconds,6:F2} s = {rate,6:F2} replays/s, {level.RunsPerSecondPerThread,5:F2} per thread, scaling {level.Scaling:F2}, {cpuPerRun:F3} CPU s a replay ({cpuPerRun * all.Length / seconds:F1} cores busy), {collections} collections pausing {pauseMs:F0} ms; a check {framesMs:F0} ms; {(same ? "all match, verdicts identical to one thread" : "verdicts DIFFERENT or not matching")}"));
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {threads,2} threads: {all.Length,3} runs in {seconds,6:F2} s = {rate,6:F2} runs/s, {level.RunsPerSecondPerThread,5:F2} per thread, scaling {level.Scaling:F2}, {cpuPerRun:F3} CPU s a run ({cpuPerRun * all.Length / seconds:F1} cores busy), {collections} collections pausing {pauseMs:F0} ms; a run: start {startMs:F1} ms, frames {framesMs:F0} ms, autopilot {pilotMs:F0} ms -> {level.ReplayRunsPerSecondPerThread:F2} replay-like runs/s per thread; outcomes {(same ? "identical to one thread" : "DIFFERENT")}"));
        }

        object? process = null;
        if (dll != null)
        {
            if (!File.Exists(dll)) throw new ArgumentException($"no such file: {dll}");
            process = replays ? FreshReplayProcesses(dll, files!, processRuns, levels[0]) : FreshProcesses(dll, seed, frames, processRuns, levels[0]);
        }

        Console.WriteLine("  load average at the end: " + LoadAverage());
        if (json != null)
        {
            File.WriteAllText(json, JsonSerializer.Serialize(new
            {
                minutes,
                frames,
                mode = replays ? "replays" : "autoplay",
                seeds,
                cores = Environment.ProcessorCount,
                server_gc = GCSettings.IsServerGC,
                load_average_before = load,
                load_average_after = LoadAverage(),
                levels = levels.Select(l => new
                {
                    threads = l.Threads, runs = l.Runs, wall_s = Math.Round(l.WallSeconds, 3),
                    runs_per_s = Math.Round(l.RunsPerSecond, 3), runs_per_s_per_thread = Math.Round(l.RunsPerSecondPerThread, 3),
                    scaling = Math.Round(l.Scaling, 3), cpu_s_per_run = Math.Round(l.CpuSecondsPerRun, 3),
                    cores_busy = Math.Round(l.CpuSecondsPerRun * l.Runs / l.WallSeconds, 2),
                    collections = l.Collections, gc_pause_ms = Math.Round(l.GcPauseMs, 1), start_ms = Math.Round(l.StartMs, 2), frames_ms = Math.Round(l.FramesMs, 1),
                    autopilot_ms = Math.Round(l.PilotMs, 1), replay_runs_per_s_per_thread = Math.Round(l.ReplayRunsPerSecondPerThread, 3),
                    same_outcomes = l.SameOutcomes,
                }),
                process,
            }, new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine);
        }
        return levels.All(l => l.SameOutcomes) ? 0 : 1;
    }

    /// <summary>One run on this thread: a new session (its own runtime), its first frame, then the frames.</summary>
    private static RunCost PlayOne(int seed, int frames)
    {
        long t0 = Stopwatch.GetTimestamp();
        var loop = new FrameLoop(AutoplaySession.Start(seed, restartAfterGameOver: true));
        loop.Step();
        long t1 = Stopwatch.GetTimestamp();
        long frameTicks = 0, pilotTicks = 0;
        for (int i = 1; i < frames; i++)
        {
            loop.Step();
            frameTicks += loop.LastTicks;
            pilotTicks += loop.LastPilotTicks;
        }
        long t2 = Stopwatch.GetTimestamp();
        var session = loop.Session;
        var runner = session.Host.Runtime.Scenes.Active?.FindFirst<PlayerController>(includeInactive: true);
        string outcome = (session.Pilot.Run ?? RunRecord.None()).ToJson() + " at " + runner?.Transform.Position.ToString("R", CultureInfo.InvariantCulture);
        return new RunCost { Seed = seed, Outcome = outcome, StartTicks = t1 - t0, FrameTicks = frameTicks, PilotTicks = pilotTicks, WallTicks = t2 - t0 };
    }

    /// <summary>An autoplayed run of about the given minutes on this thread, to its game over, as its replay file.</summary>
    private static byte[] Record(int seed, double minutes)
    {
        var session = AutoplaySession.Start(seed);
        session.Pilot.GiveUpAfterSeconds = (float)(minutes * 60);
        session.Host.Step();
        Replay? finished = null;
        GameManager.Instance.Replays!.RunFinished = r => finished = r;
        if (!session.Host.RunUntil(() => finished != null, FrameLoop.Frames(minutes * 60 + 600)))
            throw new InvalidOperationException($"seed {seed}: the run did not end");
        return finished!.ToBytes();
    }

    /// <summary>One replay checked on this thread, as the leaderboard checks a best: its own runtime, played to the end.</summary>
    private static RunCost CheckOne(int seed, byte[] file)
    {
        long t0 = Stopwatch.GetTimestamp();
        var verdict = ReplayRunner.Check(file);
        long t1 = Stopwatch.GetTimestamp();
        return new RunCost { Seed = seed, Outcome = verdict.ToJson(), Matches = verdict.Matches, FrameTicks = t1 - t0, WallTicks = t1 - t0 };
    }

    /// <summary>The command line's headless autoplay, one process per run: to the end of the run, and started only (one frame).</summary>
    private static object FreshProcesses(string dll, int seed, int frames, int runs, Level warm)
    {
        var work = Path.Combine(Path.GetTempPath(), "pebblegap-concurrent-" + Environment.ProcessId);
        try
        {
            var full = new List<double>();
            var startOnly = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                startOnly.Add(Launch(dll, work, seed + i, 1));
                full.Add(Launch(dll, work, seed + i, frames));
            }
            double fullS = Median(full), startS = Median(startOnly);
            double warmRunS = (warm.StartMs + warm.FramesMs + warm.PilotMs) / 1000, warmStartS = warm.StartMs / 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  fresh process per run (median of {runs}): {fullS:F3} s a whole run, {startS:F3} s to start and play one frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  warm runtime in this process (one thread): {warmRunS:F3} s a whole run, {warmStartS * 1000:F1} ms to start and play one frame; a fresh process adds {fullS - warmRunS:F3} s a run"));
            return new
            {
                runs,
                process_run_s = Math.Round(fullS, 3),
                process_start_s = Math.Round(startS, 3),
                warm_run_s = Math.Round(warmRunS, 3),
                warm_start_ms = Math.Round(warmStartS * 1000, 2),
            };
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>The command line's replay check (--headless --replay FILE), one process per replay, against a warm check.</summary>
    private static object FreshReplayProcesses(string dll, byte[][] files, int runs, Level warm)
    {
        var work = Path.Combine(Path.GetTempPath(), "pebblegap-concurrent-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(work);
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var file = Path.Combine(work, $"replay-{i}.bin");
                File.WriteAllBytes(file, files[i % files.Length]);
                times.Add(Launch(dll, work, "--headless", "--replay", file));
            }
            double processS = Median(times), warmS = warm.FramesMs / 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  fresh process per replay (median of {runs}): {processS:F3} s; a warm check in this process (one thread): {warmS:F3} s; a fresh process adds {processS - warmS:F3} s a replay"));
            return new { runs, process_check_s = Math.Round(processS, 3), warm_check_s = Math.Round(warmS, 3) };
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static double Launch(string dll, string work, int seed, int frames) =>
        Launch(dll, work, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture));

    private static double Launch(string dll, string work, params string[] arguments)
    {
        // A fresh data folder: every replay would start from nothing.
        var data = Path.Combine(work, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", data, "--report", Path.Combine(data, "report.json") }) info.ArgumentList.Add(a);
        // The game's lookups of a leaderboard address find none.
        info.Environment.Remove("PEBBLEGAP_LEADERBOARD_URL");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        watch.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The machine's 1, 5 and 15 minute load averages (Linux), as other work on the machine skews the figures.</summary>
    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" ", parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double Ms(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
