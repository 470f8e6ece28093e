/*
 * Simulates a long session of autoplayed runs without a window and checks that it neither fails
 * nor grows. Run steps the game in blocks of one simulated minute and prints a row per block with
 * frame times, heap, pool items and scene objects. The figures of minute five are the baseline for
 * the minutes after it. CountingSink tallies log lines as they are written, which lets Run clear
 * the host's log each minute without losing the counts. The exit code is 0 only if each check at
 * the end holds.
 */
using System.Globalization;
using Entity;
using Pebblegap.Autopilot;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Bench;

/// <summary>
/// soak: an hour of simulated play, a run after another: the autopilot gives up after a few minutes of each run and
/// starts the next from the game-over panel. Per simulated minute: frame cost, managed heap after a full collection,
/// pool sizes, bodies. At the end: no exception, no error line, heap, pools and frame cost flat after the first minutes.
/// </summary>
internal static class Soak
{
    /// <summary>
    /// Minutes up to this one are warm-up, in which pools and caches may still fill.
    /// </summary>
    private const int SettledMinute = 5;

    /// <summary>
    /// Counts warnings and errors as they arrive and keeps the text of the first five errors, so a
    /// flood of them takes no extra memory.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        public int Errors, Warnings;
        public readonly List<string> FirstErrors = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) Warnings++;
            if (level != LogLevel.Error) return;
            Errors++;
            if (FirstErrors.Count < 5) FirstErrors.Add(message);
        }
    }

    public static int Run(Args args)
    {
        int minutes = args.Int("minutes", 60);
        int seed = args.Int("seed", 1);
        float giveUp = (float)args.Double("give-up", 240);

        var sink = new CountingSink();
        var session = AutoplaySession.Start(seed, restartAfterGameOver: true, log: new Logger().AddSink(sink));
        session.Pilot.GiveUpAfterSeconds = giveUp;
        var loop = new FrameLoop(session);
        var pools = new List<SpawnFactory>();
        int framesPerMinute = FrameLoop.Frames(60);
        // One slot per frame, refilled each minute, so the measuring itself adds nothing to the
        // heap it watches.
        var us = new double[framesPerMinute];
        long settledHeap = 0, maxHeapAfter = 0;
        int settledPools = 0, lastPools = 0;
        double settledMedian = 0, worstMedianAfter = 0;
        int exceptions = 0;

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "soak: seed {0}, {1} simulated minutes, the autopilot gives up after {2:0} s of a run", seed, minutes, giveUp));
        Console.WriteLine($"  {"min",3} {"runs",4} {"median µs",9} {"p99 µs",7} {"max µs",7} {"alloc B",8} {"heap KiB",8} {"pool items",10} {"bodies",6} {"objects",7} {"errors",6}");
        for (int minute = 1; minute <= minutes; minute++)
        {
            long bytes = 0;
            for (int i = 0; i < framesPerMinute; i++)
            {
                // A throwing frame is counted and printed and the soak goes on, so one failure
                // does not hide later ones. The check at the end still fails the run.
                try
                {
                    loop.Step();
                }
                catch (Exception e)
                {
                    exceptions++;
                    Console.WriteLine($"  exception at minute {minute}: {e}");
                }
                us[i] = Stats.TicksToMicroseconds(loop.LastTicks);
                bytes += loop.LastBytes;
            }
            // The host keeps every log line; the sink above has counted them.
            session.Host.Log.Clear();
            // Percentile reads sorted values, and sorting also puts the slowest frame in the last
            // slot. The frame order is lost, but the next minute overwrites the array.
            Array.Sort(us);
            double median = Stats.Percentile(us, framesPerMinute, 0.5);
            // The full collection leaves only reachable memory in the figure. It runs between the
            // frame loops, so its cost is in no frame time.
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            var scene = session.Host.Runtime.Scenes.Active!;
            // Searched again each minute, since the list must match the scene that is active now.
            pools.Clear();
            scene.FindAll(pools, includeInactive: true);
            int items = 0;
            for (int i = 0; i < pools.Count; i++) items += pools[i].Count;
            int bodies = scene.Physics.BodyCount;
            int objects = CountObjects(scene);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,3} {1,4} {2,9:0.0} {3,7:0.0} {4,7:0.0} {5,8} {6,8} {7,10} {8,6} {9,7} {10,6}",
                minute, session.Pilot.RunsEnded, median, Stats.Percentile(us, framesPerMinute, 0.99), us[framesPerMinute - 1], bytes, heap / 1024, items, bodies, objects, sink.Errors));

            if (minute == SettledMinute)
            {
                settledHeap = heap;
                settledPools = items;
                settledMedian = median;
            }
            else if (minute > SettledMinute)
            {
                // The heap and the median are judged by their worst later minute, the pools by the
                // last minute alone.
                maxHeapAfter = Math.Max(maxHeapAfter, heap);
                worstMedianAfter = Math.Max(worstMedianAfter, median);
            }
            lastPools = items;
        }

        bool ok = true;
        ok &= Check("no exception", exceptions == 0, $"{exceptions}");
        // FirstErrors[0] is read only when Errors is above zero, and the sink has then stored at
        // least one message.
        ok &= Check("nothing logged at error level", sink.Errors == 0, sink.Errors == 0 ? "0" : $"{sink.Errors}, first: {sink.FirstErrors[0]}");
        // A soak of five minutes or less has no minute after the baseline, so the flatness checks
        // are left out.
        if (minutes > SettledMinute)
        {
            // Negative if the heap shrank, which passes. Growth must stay under 512 KiB.
            long growth = maxHeapAfter - settledHeap;
            ok &= Check($"heap flat after minute {SettledMinute}", growth < 512 * 1024, $"{settledHeap / 1024} KiB then at most {maxHeapAfter / 1024} KiB");
            ok &= Check($"pools flat after minute {SettledMinute}", lastPools == settledPools, $"{settledPools} then {lastPools} items");
            // Allows half as much again plus 2 µs: a settled median of 100 µs passes up to 152 µs.
            // The fixed part keeps timer noise from failing a very small median.
            ok &= Check($"frame cost flat after minute {SettledMinute}", worstMedianAfter <= settledMedian * 1.5 + 2, $"median {settledMedian:0.0} µs then at most {worstMedianAfter:0.0} µs");
        }
        Console.WriteLine($"  runs ended: {session.Pilot.RunsEnded}, warnings logged: {sink.Warnings}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Prints the line and hands the result back, so the caller can combine results with &amp;= and
    /// still report each check after one has failed.
    /// </summary>
    private static bool Check(string what, bool met, string detail)
    {
        Console.WriteLine($"  {(met ? "ok    " : "FAILED")} {what}: {detail}");
        return met;
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) n += Count(roots[i].Transform);
        return n;
    }

    /// <summary>
    /// Counts the transform itself and everything below it: a root with two children, one of which
    /// has a child, gives 4.
    /// </summary>
    private static int Count(Pebblegap.Engine.Scenes.Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
