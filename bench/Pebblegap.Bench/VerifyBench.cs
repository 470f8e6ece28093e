using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Scenes;
using Pebblegap.Testing.Replays;
using Pilot = Pebblegap.Autopilot.Autopilot;

namespace Pebblegap.Bench;

/// <summary>
/// verify: how fast the leaderboard's verification re-runs replays. It records K autoplayed runs (the autopilot lets
/// go after --minutes of play, so each ends in a game over a little later), then re-runs them with the service's own
/// GameReplayVerifier, one warm verifier per thread as the service's workers have, on 1 thread and on each count in
/// --threads: replays per second in all and per thread, and the scaling (per thread against one thread). Every
/// re-run must come out verified with the recorded score. --save DIR keeps the replays (for replay-flood).
///
/// replay-flood: keeps a service's verification queue full: registers --users users, sends each one's best and then
/// its replay again and again from --clients connections for --seconds, counting the answers (200, 503...).
/// </summary>
internal static class VerifyBench
{
    public static int Run(Args args)
    {
        double minutes = args.Double("minutes", 3);
        int count = args.Int("replays", 8);
        int seed = args.Int("seed", 1);
        int rounds = args.Int("rounds", 3);
        var threadCounts = (args.String("threads") ?? ("1," + VerificationWorkers.DefaultWorkers)).Split(',')
            .Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        string? save = args.String("save");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: {count} runs given up after {minutes} min, {rounds} re-runs of each per thread, {Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        var clock = Stopwatch.StartNew();
        var replays = new byte[count][];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
            i => replays[i] = Record(seed + i, (float)(minutes * 60)));
        var read = replays.Select(ReplayFile.Read).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded in {clock.Elapsed.TotalSeconds:0.0} s: {read.Average(r => r.Seconds()):0.0} s of play on average ({read.Min(r => r.Seconds()):0.0} to {read.Max(r => r.Seconds()):0.0}), {read.Average(r => r.FrameCount):0} frames, {replays.Average(r => r.Length) / 1024:0.0} KiB a file"));
        if (save != null)
        {
            Directory.CreateDirectory(save);
            for (int i = 0; i < count; i++)
            {
                File.WriteAllBytes(Path.Combine(save, $"run-{seed + i}.pgr"), replays[i]);
                // Beside it, the score it proves: what a script sends as the best before the replay.
                File.WriteAllText(Path.Combine(save, $"run-{seed + i}.score"), ReplayFile.Read(replays[i]).Outcome.Score.ToString(CultureInfo.InvariantCulture));
            }
        }

        // Warm: the code compiled and the content in the file cache before anything is timed.
        using (var warm = new GameReplayVerifier()) Check(warm, replays[0], read[0]);

        double? single = null;
        Console.WriteLine("threads | replays | wall s | replays/s | per thread | scaling | CPU s a replay | replays per CPU s | game s re-run per wall s per thread | MB allocated a replay");
        foreach (int threads in threadCounts)
        {
            var failures = new Exception?[threads];
            var allocated = new long[threads];
            using var start = new Barrier(threads + 1);
            var workers = new Thread[threads];
            for (int t = 0; t < threads; t++)
            {
                int me = t;
                workers[t] = new Thread(() =>
                {
                    try
                    {
                        using var verifier = new GameReplayVerifier();
                        start.SignalAndWait();
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        for (int r = 0; r < rounds; r++)
                            for (int i = 0; i < count; i++)
                            {
                                int k = (i + me) % count;
                                Check(verifier, replays[k], read[k]);
                            }
                        allocated[me] = GC.GetAllocatedBytesForCurrentThread() - before;
                    }
                    catch (Exception e)
                    {
                        failures[me] = e;
                    }
                }) { IsBackground = true, Name = "verify " + t };
                workers[t].Start();
            }
            start.SignalAndWait();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            foreach (var w in workers) w.Join();
            double seconds = wall.Elapsed.TotalSeconds;
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            if (failures.FirstOrDefault(f => f != null) is { } failure) throw new InvalidOperationException("a re-run failed: " + failure.Message, failure);
            int done = threads * rounds * count;
            double perSecond = done / seconds, perThread = perSecond / threads;
            single ??= perThread;
            double played = read.Sum(r => r.Seconds()) * rounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{threads,7} | {done,7} | {seconds,6:0.00} | {perSecond,9:0.00} | {perThread,10:0.00} | {perThread / single.Value,7:0.00} | {cpuSeconds / done,14:0.000} | {done / cpuSeconds,17:0.00} | {played / seconds,8:0} | {allocated.Sum() / (double)done / 1e6,6:0.0}"));
        }
        Console.WriteLine("load average at the end " + LoadAverage());
        return 0;
    }

    /// <summary>
    /// Throws unless the verdict is verified with the recorded score, so a wrong result can never
    /// be counted as throughput.
    /// </summary>
    private static void Check(GameReplayVerifier verifier, byte[] bytes, Replay replay)
    {
        var verdict = verifier.Verify(bytes, CancellationToken.None);
        if (verdict.Kind != VerdictKind.Verified || verdict.Score != replay.Outcome.Score)
            throw new InvalidOperationException($"seed {replay.Header.Seed}: {verdict.Kind} {verdict.Reason}");
    }

    /// <summary>One autoplayed run in a runtime of its own, given up after that much play; its replay file.</summary>
    internal static byte[] Record(int seed, float giveUpAfter) =>
        RecordedRun.Record(seed, giveUpAfter) ?? throw new InvalidOperationException($"seed {seed}: the run never ended");

    public static int Flood(Args args)
    {
        string url = args.String("url") ?? throw new ArgumentException("--url is needed");
        string folder = args.String("replays") ?? throw new ArgumentException("--replays DIR (from verify --save) is needed");
        int users = args.Int("users", 64), clients = args.Int("clients", 32);
        double seconds = args.Double("seconds", 30);
        var files = Directory.GetFiles(folder, "*.pgr").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        if (files.Length == 0) throw new ArgumentException("no replays in " + folder);
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(120) };

        async Task<(int Status, string Body)> Post(string call, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/game/pebblegap/" + call) { Content = new StringContent(body, Encoding.UTF8) };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
            using var response = await http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        var bodies = new string[users];
        for (int u = 0; u < users; u++)
        {
            var registered = Post("registration", "{\"Login\":\"\"}").GetAwaiter().GetResult();
            string secret = JsonDocument.Parse(registered.Body).RootElement.GetProperty("Data").GetProperty("ID").GetString()!;
            var replay = files[u % files.Length];
            Post("sendhiscore", "{\"HighScore\":" + ReplayFile.Read(replay).Outcome.Score + ",\"UserID\":\"" + secret + "\"}").GetAwaiter().GetResult();
            bodies[u] = "{\"UserID\":\"" + secret + "\",\"Replay\":\"" + Convert.ToBase64String(replay) + "\"}";
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay-flood: {users} users, {clients} connections, {seconds} s against {url}"));
        var counts = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var wall = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (int n = c; DateTime.UtcNow < until; n += clients)
            {
                int status;
                try
                {
                    status = (await Post("sendreplay", bodies[n % users])).Status;
                }
                catch (HttpRequestException)
                {
                    status = -1;
                }
                counts.AddOrUpdate(status, 1, (_, v) => v + 1);
                // A refused (busy) send waits a little, as a client honouring Retry-After would not come back at once.
                if (status is 503 or 429) await Task.Delay(20);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // 202: queued (the same best's replay sent again while it waits answers the same job); 429: the address's or
        // player's share of the queue is taken; 503: the queue is full.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"answers: {string.Join(", ", counts.OrderBy(p => p.Key).Select(p => p.Key + ": " + p.Value))} in {wall.Elapsed.TotalSeconds:0.0} s"));
        return counts.Keys.Any(k => k is not (200 or 202 or 429 or 503)) ? 1 : 0;
    }

    /// <summary>
    /// The 1, 5 and 15 minute load averages from Linux's /proc, printed because other work on the
    /// machine skews the timings. Where the file does not exist the read throws an IOException and
    /// the result is "?".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
