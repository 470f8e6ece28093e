/*
 * Plays the game against misbehaving local HTTP services and checks frame time, memory, log size
 * and whether the user id leaks. Run starts one service at a time and hands its address to Play,
 * which prepares a data folder, redirects the console, steps the game at 60 frames a second and
 * returns the measurements as a Result. Run compares those with the limits and carries on after a
 * failure, so the table covers the whole list. Serve is a separate entry that keeps one service up
 * for use from outside.
 */
using System.Diagnostics;
using System.Globalization;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Pebblegap.Testing;

namespace Pebblegap.Bench;

/// <summary>
/// hostile: the game, built as the launcher builds it (file settings, the console and the file log), played by the
/// autopilot in real time against each hostile loopback service in turn, with a registered player whose best and
/// name the service has not got, so every scene start and game over talks to it. Per service: the longest frame,
/// frames over 50 ms, memory growth, log growth per request, and whether the user id ever showed in the console or
/// the log file. Exit 1 if any service breaks a limit.
/// </summary>
internal static class HostileRun
{
    /// <summary>
    /// Shows looks for pieces of this id as literals, so both must change together. The pieces
    /// avoid the plus and the slash, which a JSON writer may escape, so they are still found when
    /// the whole id is not.
    /// </summary>
    private const string UserId = "7f3e9b2c+41d0/4aa1-b9e2-6c1d0e5f7a38";
    private const double FrameLimitMs = 50;
    /// <summary>
    /// 50 MiB, or 52,428,800 bytes; the log limit below is 4096 bytes. The closing message of Run
    /// spells the limits out as text and has to be kept in step by hand.
    /// </summary>
    private const long MemoryLimit = 50L << 20;
    private const long LogLimitPerRequest = 4 << 10;

    /// <summary>The services by short name, for hostile-serve.</summary>
    private static readonly Dictionary<string, Func<LoopbackHttpServer>> s_byName = new()
    {
        ["huge"] = () => HostileServices.HugeBody(200L << 20),
        ["gzip"] = () => HostileServices.GzipBomb(1536L << 20),
        ["endless"] = HostileServices.EndlessChunks,
        ["echo200"] = () => HostileServices.Echo(200),
        ["echo500"] = () => HostileServices.Echo(500),
        ["forge200"] = () => HostileServices.Forging(200, HostileServices.Forgery + new string('x', 50_000)),
        ["forge500"] = () => HostileServices.Forging(500, HostileServices.Forgery),
        ["slow"] = () => HostileServices.Slow(TimeSpan.FromMilliseconds(50)),
        ["silent"] = HostileServices.Silent,
    };

    /// <summary>hostile-serve NAME SECONDS: one hostile service; prints its address, serves, stops by itself.</summary>
    public static int Serve(string[] args)
    {
        // The command name itself is args[0], so NAME is args[1] and SECONDS is args[2].
        if (args.Length < 3 || !s_byName.TryGetValue(args[1], out var make) || !int.TryParse(args[2], out int seconds))
            throw new ArgumentException("hostile-serve NAME SECONDS, NAME one of " + string.Join(", ", s_byName.Keys));
        using var server = make();
        Console.WriteLine(server.Url(""));
        // The time is held between 1 and 600 s, so 0 serves for one second and 5000 for ten
        // minutes.
        Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 600)));
        return 0;
    }

    public static int Run(Args args)
    {
        double seconds = args.Double("seconds", 25);
        int seed = args.Int("seed", 1);
        var root = Directory.CreateTempSubdirectory("pebblegap-hostile-");
        // Holds starters, not running servers, so a service comes up when its turn arrives and is
        // disposed before the next one starts. A null server stands for playing without an
        // address.
        var services = new (string Name, Func<LoopbackHttpServer?> Start)[]
        {
            ("offline (no service)", () => null),
            ("huge body 200 MB", () => HostileServices.HugeBody(200L << 20)),
            ("gzip bomb 1.5 GB", () => HostileServices.GzipBomb(1536L << 20)),
            ("endless chunks", HostileServices.EndlessChunks),
            ("echo 200", () => HostileServices.Echo(200)),
            ("echo 500", () => HostileServices.Echo(500)),
            ("control characters 200", () => HostileServices.Forging(200, HostileServices.Forgery + new string('x', 50_000))),
            ("control characters 500", () => HostileServices.Forging(500, HostileServices.Forgery)),
            ("slow (a byte per 50 ms)", () => HostileServices.Slow(TimeSpan.FromMilliseconds(50))),
            ("silent", HostileServices.Silent),
        };
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hostile: {0:0} s of autoplay in real time per service, seed {1}, the pilot gives up after 6 s of a run", seconds, seed));
        Console.WriteLine($"  {"service",-26} {"requests",8} {"longest ms",10} {">50 ms",6} {"memory +MiB",11} {"log B/request",13} {"id in clear",11}");
        bool failed = false;
        try
        {
            // Warm-up, not counted: the code of a scene, a request and an answer compiled once, as in a window
            // that has been open a while.
            using (var plain = new LoopbackHttpServer(_ => (200, "OK", "{}")))
                Play(Path.Combine(root.FullName, "warm-up"), plain.Url(""), 8, seed);
            foreach (var (name, start) in services)
            {
                using var server = start();
                // The folder is named after the service's position in the table, which gives it
                // fresh settings and logs. The position is looked up by name, so names must be
                // distinct or two services would share a folder.
                var result = Play(Path.Combine(root.FullName, services.ToList().FindIndex(s => s.Name == name).ToString(CultureInfo.InvariantCulture)),
                    server?.Url(""), seconds, seed);
                // The limits are inclusive: a longest frame of exactly 50 ms passes.
                bool over = result.LongestMs > FrameLimitMs || result.MemoryGrowth > MemoryLimit || result.LogPerRequest > LogLimitPerRequest || result.IdShown;
                failed |= over;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-26} {1,8} {2,10:0.0} {3,6} {4,11:0.0} {5,13:0} {6,11}{7}",
                    name, result.Requests, result.LongestMs, result.SlowFrames, result.MemoryGrowth / 1048576.0, result.LogPerRequest,
                    result.IdShown ? "YES" : "no", over ? "   <- over a limit" : ""));
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
        Console.WriteLine(failed ? "hostile: a limit was broken" : "hostile: every service within the limits (frame 50 ms, memory 50 MiB, log 4 KiB a request, no id in the clear)");
        return failed ? 1 : 0;
    }

    private readonly record struct Result(int Requests, double LongestMs, int SlowFrames, long MemoryGrowth, double LogPerRequest, bool IdShown);

    /// <summary>
    /// Saves a player's settings, plays the game on them and measures while it runs; the log and
    /// console files are read back only once play has ended. The console is redirected for the
    /// whole process meanwhile, so two calls must not overlap.
    /// </summary>
    private static Result Play(string data, string? url, double seconds, int seed)
    {
        Directory.CreateDirectory(data);
        var settingsPath = Path.Combine(data, "settings.json");
        var stored = new StoredSettings(new FileSettingsBackend(settingsPath));
        stored.SetInt("FirstRun", 0);
        stored.SetInt(ScoreManager.HighScoreStoreKey, 500);
        stored.SetString(ScoreManager.PlayerNameKey, "ACE");
        if (url != null)
        {
            stored.SetString(ScoreManager.UserIdKey, UserId);
            // The address passes through the same Check that configures the leaderboard below, so
            // the stored and the configured address have the same form.
            stored.SetString(ScoreManager.UserIdAddressKey, LeaderboardConfig.Check(url).BaseUrl!);
        }
        // Must come before the host opens its own backend on this file, so that the game starts
        // from these values.
        stored.Save();

        var consolePath = Path.Combine(data, "console.txt");
        var logPath = Path.Combine(data, "pebblegap.log");
        var savedOut = Console.Out;
        var savedError = Console.Error;
        using var console = new StreamWriter(consolePath) { AutoFlush = true };
        // Done before the console sink is created, so its output is captured. The finally block
        // restores the old writers before the stream is disposed at the end of the method.
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            using var fileLog = new FileLogSink(logPath);
            var logger = new Logger().AddSink(new ConsoleLogSink()).AddSink(fileLog);
            var host = new HeadlessHost(new HeadlessOptions { Log = logger, Settings = new FileSettingsBackend(settingsPath), Seed = seed });
            host.Runtime.Slots.Set(url == null ? new LeaderboardSettings() : LeaderboardConfig.Check(url));
            GameScenes.Register(host.Runtime);
            var pilot = new Autopilot.Autopilot { RestartAfterGameOver = true, GiveUpAfterSeconds = 6 };
            host.BeforeFrame = pilot.BeforeFrame;
            host.LoadScene(GameScenes.Game);

            // Clears garbage from the setup and the previous service before the baseline is taken,
            // so it weighs less on this service's figure.
            GC.Collect();
            long memoryBefore = Environment.WorkingSet, memoryMax = memoryBefore;
            // Taken after the scene is loaded, which keeps the setup's own log lines out of the
            // growth.
            long logBefore = new FileInfo(logPath).Length;
            // 25 s gives 1500 frames.
            int frames = (int)(seconds * 60), slow = 0;
            long longest = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long took = Stopwatch.GetTimestamp() - t0;
                longest = Math.Max(longest, took);
                if (took * 1000.0 / Stopwatch.Frequency > FrameLimitMs) slow++;
                // Samples the working set every 30 frames, about twice a second; a last sample
                // follows the loop.
                if (i % 30 == 0) memoryMax = Math.Max(memoryMax, Environment.WorkingSet);
                // Real time, so the transfers run alongside the frames as they would in a window.
                double due = (i + 1) * 1000.0 / 60;
                // The wait is measured against a schedule fixed at the start, not against the
                // previous frame. The third frame is due at 50 ms: at 43.5 ms the loop sleeps 6
                // ms, while at 80 ms it does not sleep, and later frames run back to back until
                // they catch up.
                double wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
            }
            memoryMax = Math.Max(memoryMax, Environment.WorkingSet);
            // Changes scene and takes one more step, untimed, before the log closes, so that
            // whatever this writes is searched for the id as well.
            host.Runtime.Scenes.Load(GameScenes.Entry);
            host.Step();
            // Closes the log so that it is complete when read below. The using statement disposes
            // it again on leaving the block, so the sink has to accept a second Dispose.
            fileLog.Dispose();
            console.Flush();
            string logText = File.ReadAllText(logPath), consoleText = File.ReadAllText(consolePath);
            // Requests are inferred from the log: every occurrence of this marker counts as one,
            // so changing that log text changes the figure.
            int requests = CountLines(logText, "params: ");
            long logGrowth = new FileInfo(logPath).Length - logBefore;
            bool shown = Shows(logText) || Shows(consoleText);
            // With no requests the whole log growth stands in for the ratio, which avoids dividing
            // by zero; otherwise 8192 bytes over 4 requests give 2048.
            return new Result(requests, longest * 1000.0 / Stopwatch.Frequency, slow, memoryMax - memoryBefore,
                requests == 0 ? logGrowth : (double)logGrowth / requests, shown);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    /// <summary>The id, or a telling piece of it, as it is or as JSON writes it.</summary>
    private static bool Shows(string text) =>
        text.Contains(UserId, StringComparison.Ordinal) || text.Contains("9b2c", StringComparison.Ordinal)
        || text.Contains("41d0", StringComparison.Ordinal) || text.Contains("6c1d0e5f", StringComparison.Ordinal);

    /// <summary>
    /// Counts occurrences rather than lines, so two markers on one line count as two.
    /// </summary>
    private static int CountLines(string text, string marker)
    {
        int count = 0;
        for (int i = text.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = text.IndexOf(marker, i + 1, StringComparison.Ordinal)) count++;
        return count;
    }
}
