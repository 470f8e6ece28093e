/*
 * Starts the game and a bare window as child processes, times each from outside, and reports
 * medians against fixed targets. Run gives each game one unmeasured launch to fill its data
 * folder, then works in rounds; each launch goes through Launch or LaunchBare to Time, which
 * watches the child's output for the mark. Record puts the outcome in a result list or a failure
 * count, and Run builds its figures from those. BareWindow is the other end: it runs inside the
 * child that LaunchBare starts. Run sets s_timeout before the first launch because Time reads it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Pebblegap.Bench;

/// <summary>
/// launch: time from starting the game to its first presented main-menu frame (the swap done, nothing after it
/// counted), with the desktop's sound device there as a player has it. The game writes a line right after the swap
/// of each scene's first frame (PEBBLEGAP_PRESENT_MARKS); the clock is the bench's, from starting the process to
/// reading the line for the menu's scene. First launches start with an empty cache folder, later launches with the
/// folder the launch before filled. A bare Raylib-cs window (open, draw once, the same mark) is measured in the same
/// run, interleaved with the game's launches, for scale.
/// </summary>
internal static class LaunchBench
{
    /// <summary>
    /// The targets only decide the printed "met" or "MISSED"; a missed one does not change the exit
    /// code. Meeting a target exactly counts as met.
    /// </summary>
    public const double LaterTargetSeconds = 0.5;
    public const double FirstTargetSeconds = 0.9;
    /// <summary>
    /// Ratios divide a game's median by the bare window's: 0.40 s over a bare 0.20 s is 2.00×,
    /// which still meets this one.
    /// </summary>
    public const double LaterRatioTarget = 2.0;
    public const double FirstRatioTarget = 3.0;
    public const double WorkingSetTargetMb = 200;
    /// <summary>
    /// Must equal the scene name the game prints in its mark; a launch that never prints it counts
    /// as failed.
    /// </summary>
    private const string MenuScene = "Game";

    /// <summary>One build under test: a Pebblegap.dll run by dotnet, or a packaged executable.</summary>
    private sealed record Game(string? Dll, string? Exe)
    {
        /// <summary>
        /// Run sets exactly one of the two, so Dll is not null when Exe is.
        /// </summary>
        public string Path => Exe ?? Dll!;
        public readonly List<Result> First = new(), Later = new();
        /// <summary>
        /// A field and not a property, because Record takes it by ref.
        /// </summary>
        public int Failed;
    }

    /// <summary>
    /// Returns 1 if any launch failed, the bare window's and the unmeasured ones included, and 0
    /// otherwise. Bad arguments throw ArgumentException, which Program.Main turns into a message,
    /// the usage text and exit code 2.
    /// </summary>
    public static int Run(Args args)
    {
        var games = new List<Game>();
        foreach (var dll in Split(args.String("dll"))) games.Add(new Game(dll, null));
        foreach (var exe in Split(args.String("exe"))) games.Add(new Game(null, exe));
        if (games.Count == 0) throw new ArgumentException("launch needs --dll PATH (a built Pebblegap.dll) or --exe PATH (a packaged Pebblegap); several, comma-separated, are launched in turn");
        // Checked before anything is started, so a mistyped path ends the bench at once and not
        // after minutes of launches.
        foreach (var g in games)
            if (!File.Exists(g.Path)) throw new ArgumentException($"no such file: {g.Path}");
        int runs = args.Int("runs", 7);
        int firstRuns = args.Int("first-runs", 5);
        s_timeout = TimeSpan.FromSeconds(args.Int("timeout", 60));
        string? json = args.String("json");
        // The bench's own assembly, which LaunchBare starts again with the bare-window command.
        string bench = typeof(LaunchBench).Assembly.Location;

        // The process id keeps two benches running at once out of each other's folders.
        var work = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebblegap-launch-" + Environment.ProcessId);
        try
        {
            bool sound = SoundDevicePresent();
            if (!sound) Console.WriteLine("  warning: no PulseAudio server answers (pactl info); measured without a sound device, unlike a player's desktop");
            for (int g = 0; g < games.Count; g++)
            {
                // The very first launch makes the settings and goes to the tutorial; it is not measured, but it warms the file cache.
                Directory.CreateDirectory(DataDir(work, g));
                // The setup launch has a cache folder of its own, so the folder used for first
                // launches is still untouched when they begin. It waits for the tutorial's scene,
                // since a new data folder does not lead to the menu.
                if (Launch(games[g], DataDir(work, g), System.IO.Path.Combine(work, "cache-setup-" + g), 120, "Tutorial") == null) games[g].Failed++;
            }

            var bare = new List<Result>();
            int bareFailed = 0;
            // Runs as many rounds as the larger count needs. With the defaults of 7 and 5, rounds
            // 1 to 5 do both kinds of launch and rounds 6 and 7 only later ones.
            for (int i = 0; i < Math.Max(runs, firstRuns); i++)
            {
                // Taking the games in turn within a round spreads a slow change in the machine's
                // load over all of them, where one block per game would let it fall on a single
                // build.
                for (int g = 0; g < games.Count; g++)
                {
                    var game = games[g];
                    string cache = System.IO.Path.Combine(work, "cache-" + g), data = DataDir(work, g);
                    string name = games.Count > 1 ? $"[{g + 1}] " : "";
                    if (i < firstRuns)
                    {
                        // An empty cache folder; the launch runs long enough (10 s) for the caches to be filled behind the menu.
                        try { Directory.Delete(cache, true); } catch (DirectoryNotFoundException) { }
                        // The order matters: this launch refills the cache folder just emptied,
                        // and the later launch below in the same round starts from it.
                        Record(name + "first launch", i + 1, Launch(game, data, cache, 600, MenuScene), game.First, ref game.Failed);
                    }
                    if (i < runs)
                    {
                        // Runs once per game in each round, so the bare median rests on more
                        // samples than a game's: two games and 7 runs give 14.
                        Record("bare window ", i + 1, LaunchBare(bench), bare, ref bareFailed);
                        Record(name + "later launch", i + 1, Launch(game, data, cache, 60, MenuScene), game.Later, ref game.Failed);
                    }
                }
            }

            double bareS = Median(bare.Select(r => r.Seconds)), wsBare = Median(bare.Select(r => r.WorkingSetMb));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch bench: to the first presented menu frame, {(sound ? "PulseAudio sound device present" : "NO sound device")}, {s_timeout.TotalSeconds:0} s at most a launch"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  bare Raylib-cs window, median of {bare.Count}: {bareS:0.000} s ({Min(bare):0.000}–{Max(bare):0.000}), working set {wsBare:0} MB{Failures(bareFailed)}"));
            var results = new List<(Game Game, double First, double Later, double Ws, double WsFirst)>();
            for (int g = 0; g < games.Count; g++)
            {
                var game = games[g];
                // A list left empty by failures gives NaN here. Comparisons with NaN are false, so
                // its verdicts read "MISSED".
                double firstS = Median(game.First.Select(r => r.Seconds)), laterS = Median(game.Later.Select(r => r.Seconds));
                double ws = Median(game.Later.Select(r => r.WorkingSetMb)), wsFirst = Median(game.First.Select(r => r.WorkingSetMb));
                results.Add((game, firstS, laterS, ws, wsFirst));
                Console.WriteLine((games.Count > 1 ? $"  [{g + 1}] " : "  ") + game.Path + Failures(game.Failed));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    first launch (empty cache), median of {game.First.Count}: {firstS:0.000} s ({Min(game.First):0.000}–{Max(game.First):0.000}), {firstS / bareS:0.00}× the bare window; targets ≤ {FirstTargetSeconds} s: {Verdict(firstS <= FirstTargetSeconds)}, ≤ {FirstRatioTarget}×: {Verdict(firstS / bareS <= FirstRatioTarget)}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    later launch, median of {game.Later.Count}: {laterS:0.000} s ({Min(game.Later):0.000}–{Max(game.Later):0.000}), {laterS / bareS:0.00}× the bare window; targets ≤ {LaterTargetSeconds} s: {Verdict(laterS <= LaterTargetSeconds)}, ≤ {LaterRatioTarget}×: {Verdict(laterS / bareS <= LaterRatioTarget)}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    working set at the first menu frame: later {ws:0} MB, first {wsFirst:0} MB; target ≤ {WorkingSetTargetMb} MB: {Verdict(ws <= WorkingSetTargetMb && wsFirst <= WorkingSetTargetMb)}"));
            }
            if (json != null)
            {
                using var stream = File.Create(json);
                // Disposed before the stream, in reverse order of declaration, which flushes the
                // buffered JSON while the file is still open.
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteNumber("bare_window_s", Math.Round(bareS, 4));
                w.WriteNumber("bare_working_set_mb", Math.Round(wsBare, 1));
                w.WriteBoolean("sound_device", sound);
                w.WriteStartArray("games");
                foreach (var r in results)
                {
                    w.WriteStartObject();
                    w.WriteString("path", r.Game.Path);
                    w.WriteNumber("first_launch_s", Math.Round(r.First, 4));
                    w.WriteNumber("later_launch_s", Math.Round(r.Later, 4));
                    // Taken from the unrounded medians, so it can differ in the last digit from a
                    // division of the rounded values above.
                    w.WriteNumber("first_over_bare", Math.Round(r.First / bareS, 3));
                    w.WriteNumber("later_over_bare", Math.Round(r.Later / bareS, 3));
                    w.WriteNumber("working_set_mb", Math.Round(r.Ws, 1));
                    w.WriteNumber("first_working_set_mb", Math.Round(r.WsFirst, 1));
                    w.WriteNumber("failed_launches", r.Game.Failed);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return games.Any(g => g.Failed > 0) || bareFailed > 0 ? 1 : 0;
        }
        finally
        {
            // Also covers a folder that was never made, as DirectoryNotFoundException is an
            // IOException. Failing to clean up must not hide the result or an earlier exception.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Limits the whole life of one child, not just the time to its mark.
    /// </summary>
    private static TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Blank entries are dropped after trimming: "a.dll, ,b.dll" gives two paths, and a missing
    /// option gives none.
    /// </summary>
    private static IEnumerable<string> Split(string? list) =>
        list == null ? Array.Empty<string>() : list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// One folder per game, kept for the whole bench, so the settings made by the setup launch are
    /// there for the measured ones.
    /// </summary>
    private static string DataDir(string work, int game) => System.IO.Path.Combine(work, "data-" + game);

    private static string Failures(int failed) => failed == 0 ? "" : $"; {failed} launch(es) FAILED (left out of the figures)";

    /// <summary>A launch that failed or timed out counts as failed and the run goes on.</summary>
    private static void Record(string what, int i, Result? r, List<Result> into, ref int failed)
    {
        if (r == null)
        {
            failed++;
            Console.WriteLine($"  {what} {i}: FAILED");
            return;
        }
        into.Add(r);
        Print(what, i, r);
    }

    /// <summary>
    /// Seconds is the bench's clock and the one the medians use. ProcessSeconds is what the child
    /// reported of itself and is only printed, for comparison.
    /// </summary>
    private sealed record Result(double Seconds, double WorkingSetMb, double ProcessSeconds);

    private static void Print(string what, int i, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {what} {i}: {r.Seconds:0.000} s (the process's own clock {r.ProcessSeconds:0.000} s), working set {r.WorkingSetMb:0} MB"));

    private static string Verdict(bool met) => met ? "met" : "MISSED";
    /// <summary>
    /// An even count averages the middle two: 0.3, 0.4, 0.5 and 0.6 give 0.45. An empty list gives
    /// NaN and does not throw, so a game whose launches all failed can still be reported.
    /// </summary>
    private static double Median(IEnumerable<double> values) { var v = values.Order().ToArray(); return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2; }
    private static double Min(List<Result> r) => r.Count == 0 ? double.NaN : r.Min(x => x.Seconds);
    private static double Max(List<Result> r) => r.Count == 0 ? double.NaN : r.Max(x => x.Seconds);

    private static bool SoundDevicePresent()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return false;
            // Emptied before the wait, since a child blocked on a full output pipe would never
            // exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when pactl cannot be started, for instance because it is not installed; that
            // counts as no sound device.
            return false;
        }
    }

    /// <summary>
    /// The frame count sets how long the child runs after its mark, about 1 s for 60 frames at 60
    /// Hz and 10 s for 600. Time waits for that end, so it has to fit within the timeout.
    /// </summary>
    private static Result? Launch(Game game, string dataDir, string cache, int frames, string scene)
    {
        var start = new ProcessStartInfo(game.Exe ?? "dotnet");
        if (game.Dll != null) start.ArgumentList.Add(game.Dll);
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--seed", "1" })
            start.ArgumentList.Add(a);
        // Redirects the cache for this child alone; the rest of the environment is inherited.
        start.Environment["XDG_CACHE_HOME"] = cache;
        return Time(start, scene);
    }

    /// <summary>
    /// Goes through dotnet and Program.Main to BareWindow, so the runtime's own start is part of
    /// the bare figure too.
    /// </summary>
    private static Result? LaunchBare(string bench)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(bench);
        start.ArgumentList.Add("bare-window");
        return Time(start, BareScene);
    }

    /// <summary>
    /// Runs one child to its end and returns the figures of its first matching mark, or null if it
    /// timed out, exited with an error or never printed the mark.
    /// </summary>
    private static Result? Time(ProcessStartInfo start, string scene)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["PEBBLEGAP_PRESENT_MARKS"] = "1";
        Result? result = null;
        var output = new List<string>();
        // Started before the process, so creating it is counted.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Read before taking the lock, so waiting for the other output handler adds nothing to
            // the measured time.
            double now = watch.Elapsed.TotalSeconds;
            lock (output) output.Add(e.Data);
            // The space after the name makes the match exact: "Game" does not accept a scene
            // called "GameOver". Later marks of the same scene are ignored.
            if (result == null && e.Data.StartsWith("presented: scene=" + scene + " ", StringComparison.Ordinal))
                result = new Result(now, Field(e.Data, "working_set_mb"), Field(e.Data, "process_s"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_timeout))
        {
            // Stuck: this launch fails, the run goes on.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.Error.WriteLine($"launch: {start.FileName} {string.Join(' ', start.ArgumentList)} still running after {s_timeout.TotalSeconds:0} s; ended");
            return null;
        }
        // The wait with a timeout can return before the output handlers have finished; this one
        // waits for them too, so a mark still in the pipe is not missed.
        process.WaitForExit();
        // A child that showed its frame but then exited with an error is rejected as well.
        if (process.ExitCode != 0 || result == null)
        {
            Console.Error.WriteLine($"launch: {start.FileName} {string.Join(' ', start.ArgumentList)} exited with {process.ExitCode} and {(result == null ? "no" : "a")} presented frame of '{scene}'; its output:");
            lock (output) foreach (var line in output.TakeLast(30)) Console.Error.WriteLine("  | " + line);
            return null;
        }
        lock (output)
        {
            foreach (var line in output)
                if (line.Contains("No sound device", StringComparison.Ordinal)) Console.WriteLine("  warning: the game found no sound device: " + line);
        }
        return result;
    }

    /// <summary>
    /// Reads one name=value pair, ending at the next space or the end of the line: process_s in
    /// "process_s=0.412 working_set_mb=85.3" gives 0.412. A missing name gives NaN.
    /// </summary>
    private static double Field(string line, string name)
    {
        int at = line.IndexOf(name + "=", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        at += name.Length + 1;
        int end = line.IndexOf(' ', at);
        return double.Parse(end < 0 ? line[at..] : line[at..end], CultureInfo.InvariantCulture);
    }

    private const string BareScene = "bare";

    /// <summary>bare-window: what the bench compares against; a Raylib-cs window that opens, draws once and says so.</summary>
    public static unsafe int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags have to be set before InitWindow to affect how the window is created.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var title = "bare\0"u8;
        fixed (byte* t = title) Raylib.InitWindow(1280, 720, (sbyte*)t);
        // Leaving without a mark and with code 1 makes Time count this launch as failed.
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        // Swaps the buffers, so the mark printed below comes after the frame is presented.
        Raylib.EndDrawing();
        double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        // Time and Field parse this line: the prefix, the space after the scene and the field
        // names must stay as they expect.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"presented: scene={BareScene} frame=1 process_s={since:0.000} working_set_mb={Environment.WorkingSet / (1024.0 * 1024.0):0.0}"));
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
