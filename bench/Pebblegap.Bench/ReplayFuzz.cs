using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Pebblegap.Engine.Replays;
using Pebblegap.Replays;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Bench;

/// <summary>
/// replay-fuzz: mutated real replays checked as the command line and the service check them (ReplayRunner.Check with a
/// time limit). Each mutation is one of: bytes changed anywhere, a carried header value or the clock set to an extreme,
/// a varint lengthened, the file cut; the checksum is made good again in most, so the reader gets past it. A check must
/// end as a match, a divergence or an unplayable file (the command line's exits 0, 3 and 2): a throw or a stop by the
/// time limit is a failure. Prints the slowest check against its original's time and the process's peak RSS.
/// </summary>
internal static class ReplayFuzz
{
    private static readonly long[] s_extremes =
    {
        long.MinValue, long.MaxValue, int.MinValue, int.MaxValue, -2147483649L, 2147483648L, -1, 0, 1, 2, 7, 16, 40, 41, 48, 63, 64, 1000,
        10_000, 1L << 40, BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(1e30f), BitConverter.SingleToInt32Bits(-0.5f),
    };

    public static int Run(Args args)
    {
        int mutations = args.Int("mutations", 10_000);
        int seed = args.Int("seed", 1);
        int threads = args.Int("threads", 4);
        int runs = args.Int("runs", 4);
        double limit = args.Double("limit", 15);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay-fuzz: {mutations} mutations of {runs} recorded runs, {threads} threads, time limit {limit} s, {Environment.ProcessorCount} cores, load average {VerifyBenchLoad()}"));

        var originals = new byte[runs][];
        Parallel.For(0, runs, i => originals[i] = RecordedRun.Record(seed + i, giveUpAfter: 10 + 10 * i)
            ?? throw new InvalidOperationException("a recorded run never ended"));
        var baseline = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var clock = Stopwatch.StartNew();
                var verdict = ReplayRunner.Check(originals[i]);
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
                if (!verdict.Matches) throw new InvalidOperationException("an original does not match: " + verdict.Message);
            }
            baseline[i] = best;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  original {i}: {originals[i].Length} bytes, {ReplayFile.Read(originals[i]).FrameCount} frames, checked in {best:0.000} s"));
        }

        // The recording's runtimes are gone; the peak from here on is the checks'.
        double recordingPeak = PeakRssMb();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        bool peakReset = ResetPeakRss();

        var kinds = new int[5];
        var byMutation = new Dictionary<string, int>();
        int failures = 0;
        // The slowest few, timed again on their own once the fuzz is done: one timing on a busy machine is noise.
        var slowest = new List<(double Ratio, int N, int Which, byte[] Bytes, string How, string Detail)>();
        var sync = new object();
        var all = Stopwatch.StartNew();
        Parallel.For(0, mutations, new ParallelOptions { MaxDegreeOfParallelism = threads }, n =>
        {
            var rng = new Random(seed * 1_000_003 + n);
            int which = rng.Next(runs);
            var (bytes, how) = Mutate(originals[which], rng);
            var clock = Stopwatch.StartNew();
            int kind;
            string detail;
            try
            {
                var verdict = ReplayRunner.Check(bytes, new ReplayCheckOptions { TimeLimit = TimeSpan.FromSeconds(limit) });
                kind = verdict.Kind == ReplayVerdictKind.Stopped ? 3 : verdict.ExitCode switch { 0 => 0, 2 => 1, 3 => 2, _ => 3 };
                detail = verdict.Message;
            }
            catch (Exception e)
            {
                kind = 4;
                detail = e.GetType().Name + ": " + e.Message;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            lock (sync)
            {
                kinds[kind]++;
                byMutation[how] = byMutation.GetValueOrDefault(how) + 1;
                if (kind >= 3)
                {
                    failures++;
                    if (failures <= 10) Console.WriteLine($"  FAILED mutation {n} ({how}): {detail}");
                }
                slowest.Add((seconds / baseline[which], n, which, bytes, how, detail));
                if (slowest.Count > 8)
                {
                    slowest.Sort((a, b) => b.Ratio.CompareTo(a.Ratio));
                    slowest.RemoveAt(slowest.Count - 1);
                }
            }
        });
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {mutations} checks in {all.Elapsed.TotalSeconds:0.0} s: {kinds[0]} match (exit 0), {kinds[1]} unplayable (exit 2), {kinds[2]} diverge (exit 3), {kinds[3]} stopped by the limit, {kinds[4]} threw"));
        Console.WriteLine("  mutations: " + string.Join(", ", byMutation.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        slowest.Sort((a, b) => b.Ratio.CompareTo(a.Ratio));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  slowest as timed in the fuzz: {slowest[0].Ratio:0.00}x its original, mutation {slowest[0].N} ({slowest[0].How})"));
        var again = slowest.Select(m =>
        {
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var clock = Stopwatch.StartNew();
                ReplayRunner.Check(m.Bytes, new ReplayCheckOptions { TimeLimit = TimeSpan.FromSeconds(limit) });
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }
            double original = Math.Min(baseline[m.Which], Time(originals[m.Which]));
            return (Ratio: best / original, Seconds: best, Original: original, m.N, m.Which, m.How, m.Detail);
        }).OrderByDescending(m => m.Ratio).First();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  slowest of those {slowest.Count} timed alone (best of 3): {again.Ratio:0.00}x ({again.Seconds:0.000} s against {again.Original:0.000} s), mutation {again.N} ({again.How}) of original {again.Which}: {again.Detail}"));
        int cli = args.Int("cli", 200);
        if (cli > 0 && !ThroughCommandLine(cli, slowest.Select(m => m.Bytes), originals, seed)) failures++;

        double peak = PeakRssMb();
        Console.WriteLine(peakReset
            ? string.Create(CultureInfo.InvariantCulture, $"  peak RSS while checking ({threads} checks at a time): {peak:0} MB (recording the originals before: {recordingPeak:0} MB)")
            : string.Create(CultureInfo.InvariantCulture, $"  peak RSS of the process, recording included ({threads} checks at a time): {peak:0} MB"));
        return failures == 0 ? 0 : 1;
    }

    private static (byte[] Bytes, string How) Mutate(byte[] original, Random rng)
    {
        int pick = rng.Next(100);
        if (pick < 30) return (Header(original, rng), "header value");
        if (pick < 40) return (Clock(original, rng), "clock");
        var bytes = (byte[])original.Clone();
        string how;
        if (pick < 80)
        {
            int changes = 1 + rng.Next(4);
            for (int i = 0; i < changes; i++) bytes[rng.Next(bytes.Length - 4)] = (byte)rng.Next(256);
            how = "bytes";
        }
        else if (pick < 90)
        {
            // A varint made to continue: 0x80 bytes inserted before a byte of the first kilobyte.
            int at = 5 + rng.Next(Math.Min(1024, bytes.Length - 9));
            int extra = 1 + rng.Next(9);
            bytes = [.. bytes[..at], .. Enumerable.Repeat((byte)0xFF, extra), .. bytes[at..]];
            how = "varint";
        }
        else
        {
            bytes = bytes[..rng.Next(bytes.Length)];
            return (bytes, "cut");
        }
        // Most get a good checksum again, so the mutation reaches the fields behind it.
        if (rng.Next(10) != 0) Seal(bytes);
        else how += " (checksum left)";
        return (bytes, how);
    }

    private static byte[] Header(byte[] original, Random rng)
    {
        var replay = ReplayFile.Read(original);
        var inherited = replay.Header.Inherited;
        int changes = 1 + rng.Next(3);
        for (int i = 0; i < changes; i++)
        {
            var key = inherited[rng.Next(inherited.Count)].Key;
            long value = rng.Next(3) == 0 ? rng.NextInt64(long.MinValue, long.MaxValue) : s_extremes[rng.Next(s_extremes.Length)];
            replay.Header.SetInherited(key, value);
        }
        return replay.ToBytes();
    }

    private static byte[] Clock(byte[] original, Random rng)
    {
        var replay = ReplayFile.Read(original);
        var c = replay.Header.Clock;
        double[] times = { -1, 0, 1e9, 1e12, double.MaxValue, double.Epsilon, c.Time * 1000 };
        float[] deltas = { -1, 0, 0.1f, 1, 1e30f, float.Epsilon, 1f / 60 };
        replay.Header.Clock = rng.Next(3) switch
        {
            0 => c with { Time = times[rng.Next(times.Length)] },
            1 => c with { SceneStart = times[rng.Next(times.Length)] },
            _ => c with { DeltaTime = deltas[rng.Next(deltas.Length)], SmoothDeltaTime = deltas[rng.Next(deltas.Length)], FrameCount = rng.Next() },
        };
        return replay.ToBytes();
    }

    /// <summary>
    /// The slowest mutations, the crafted pool size and a sample of fresh mutations through the real command line
    /// (--headless --replay), one process each under /usr/bin/time: its exit code, wall time and peak RSS.
    /// </summary>
    private static bool ThroughCommandLine(int count, IEnumerable<byte[]> slowest, byte[][] originals, int seed)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Pebblegap.dll");
        string work = Directory.CreateTempSubdirectory("pebblegap-replay-fuzz-").FullName;
        try
        {
            var bomb = ReplayFile.Read(originals[0]);
            bomb.Header.SetInherited(bomb.Header.Inherited.First(p => p.Key.StartsWith("pool.", StringComparison.Ordinal)).Key, -2147483649L);
            var files = new List<(string Name, byte[] Bytes)> { ("crafted pool size", bomb.ToBytes()) };
            files.AddRange(slowest.Select((b, i) => ($"slowest {i}", b)));
            var rng = new Random(seed + 77);
            for (int i = 0; i < count; i++) files.Add(($"sample {i}", Mutate(originals[rng.Next(originals.Length)], rng).Bytes));

            var exits = new SortedDictionary<int, int>();
            double maxRss = 0, maxWall = 0, bombWall = 0, bombRss = 0;
            bool ok = true;
            for (int i = 0; i < files.Count; i++)
            {
                string file = Path.Combine(work, "m.pgr"), rss = Path.Combine(work, "rss");
                File.WriteAllBytes(file, files[i].Bytes);
                var start = new ProcessStartInfo("/usr/bin/time")
                {
                    ArgumentList = { "-f", "%M", "-o", rss, "dotnet", game, "--headless", "--replay", file, "--data-dir", Path.Combine(work, "data") },
                    RedirectStandardOutput = true, RedirectStandardError = true,
                };
                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                process.StandardOutput.ReadToEnd();
                process.StandardError.ReadToEnd();
                process.WaitForExit();
                double wall = clock.Elapsed.TotalSeconds;
                double mb = double.Parse(File.ReadAllLines(rss).Last(), CultureInfo.InvariantCulture) / 1024;
                exits[process.ExitCode] = exits.GetValueOrDefault(process.ExitCode) + 1;
                if (process.ExitCode is not (0 or 2 or 3))
                {
                    ok = false;
                    Console.WriteLine($"  FAILED through the command line: {files[i].Name} exited {process.ExitCode}");
                }
                maxRss = Math.Max(maxRss, mb);
                maxWall = Math.Max(maxWall, wall);
                if (i == 0) (bombWall, bombRss) = (wall, mb);
            }
            string codes = string.Join(", ", exits.Select(e => $"{e.Key}: {e.Value}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  through the command line, {files.Count} processes (the crafted pool size, the slowest {files.Count - 1 - count}, {count} fresh): exits {codes}; longest {maxWall:0.00} s, peak RSS at most {maxRss:0} MB; the crafted pool size: {bombWall:0.00} s, {bombRss:0} MB"));
            return ok;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Best of three checks, warm.</summary>
    private static double Time(byte[] replay)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var clock = Stopwatch.StartNew();
            ReplayRunner.Check(replay);
            best = Math.Min(best, clock.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Linux resets a process's peak RSS when 5 is written to its clear_refs.</summary>
    private static bool ResetPeakRss()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Seal(byte[] bytes) =>
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4)));

    private static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    private static string VerifyBenchLoad() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
