/*
 * Times how quickly a freshly started game process shows its menu, and sets that beside a minimal
 * window started the same way. Run prepares a temporary folder, makes one unmeasured launch, then
 * collects measured launches in rounds and reports their medians. Launch and LaunchBare only build
 * the command line; Time starts the child, watches its output for the expected mark and returns a
 * Result, or null on failure, which ends the bench with exit code 1. BareWindow is the child's
 * side of the comparison and prints a mark in the format that Time and Field parse.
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
    /// The targets decide the printed verdicts only; a missed one still ends with exit code 0.
    /// </summary>
    public const double LaterTargetSeconds = 0.5;
    public const double FirstTargetSeconds = 0.9;
    public const double BareRatioTarget = 2.5;
    public const double WorkingSetTargetMb = 200;
    private const string MenuScene = "Game";

    public static int Run(Args args)
    {
        string? dll = args.String("dll");
        string? exe = args.String("exe");
        // The two tests are equal when both paths are given or both are missing, so exactly one
        // must be present.
        if ((dll == null) == (exe == null)) throw new ArgumentException("launch needs --dll PATH (a built Pebblegap.dll) or --exe PATH (a packaged Pebblegap)");
        string game = exe ?? dll!;
        if (!File.Exists(game)) throw new ArgumentException($"no such file: {game}");
        int runs = args.Int("runs", 7);
        int firstRuns = args.Int("first-runs", 5);
        string? json = args.String("json");
        // The bench starts its own assembly again for the bare window, so that window also gets a
        // new process.
        string bench = typeof(LaunchBench).Assembly.Location;

        // The process id in the name keeps two benches running at once out of each other's
        // folders.
        var work = Path.Combine(Path.GetTempPath(), "pebblegap-launch-" + Environment.ProcessId);
        var dataDir = Path.Combine(work, "data");
        var cache = Path.Combine(work, "cache");
        Directory.CreateDirectory(dataDir);
        try
        {
            bool sound = SoundDevicePresent();
            if (!sound) Console.WriteLine("  warning: no PulseAudio server answers (pactl info); measured without a sound device, unlike a player's desktop");
            // The very first launch makes the settings and goes to the tutorial; it is not measured, but it warms the file cache.
            var setup = Launch(dll, exe, dataDir, Path.Combine(work, "cache-setup"), 120, "Tutorial");
            // Returning from inside the try still runs the finally block, so the work folder is
            // removed on failure too. The setup launch has its own cache folder and leaves the
            // measured one untouched.
            if (setup == null) return 1;

            var first = new List<Result>();
            var later = new List<Result>();
            var bare = new List<Result>();
            // Runs to the larger count. With the defaults, rounds 1 to 5 make a first, a bare and
            // a later launch, and rounds 6 and 7 make just the last two. Interleaving spreads a
            // slow spell of the machine over the kinds instead of loading it onto one.
            for (int i = 0; i < Math.Max(runs, firstRuns); i++)
            {
                if (i < firstRuns)
                {
                    // An empty cache folder; the launch runs long enough (10 s) for the caches to be filled behind the menu.
                    try { Directory.Delete(cache, true); } catch (DirectoryNotFoundException) { }
                    var f = Launch(dll, exe, dataDir, cache, 600, MenuScene);
                    if (f == null) return 1;
                    first.Add(f);
                    Print("first launch", i + 1, f);
                }
                if (i < runs)
                {
                    var b = LaunchBare(bench);
                    if (b == null) return 1;
                    bare.Add(b);
                    Print("bare window ", i + 1, b);
                    // Reuses the cache folder as the preceding game launch left it: the first
                    // launch in rounds that have one, otherwise the previous later launch.
                    var l = Launch(dll, exe, dataDir, cache, 60, MenuScene);
                    if (l == null) return 1;
                    later.Add(l);
                    Print("later launch", i + 1, l);
                }
            }

            double firstS = Median(first.Select(r => r.Seconds)), laterS = Median(later.Select(r => r.Seconds)), bareS = Median(bare.Select(r => r.Seconds));
            double ws = Median(later.Select(r => r.WorkingSetMb)), wsFirst = Median(first.Select(r => r.WorkingSetMb)), wsBare = Median(bare.Select(r => r.WorkingSetMb));
            // For example, 0.45 s against 0.2 s for the bare window gives 2.25, within the target
            // of 2.5.
            double ratio = laterS / bareS;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch bench: {game}, to the first presented menu frame, {(sound ? "PulseAudio sound device present" : "NO sound device")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  first launch (empty cache), median of {first.Count}: {firstS:0.000} s ({Min(first):0.000}–{Max(first):0.000}); target ≤ {FirstTargetSeconds} s: {Verdict(firstS <= FirstTargetSeconds)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  later launch, median of {later.Count}: {laterS:0.000} s ({Min(later):0.000}–{Max(later):0.000}); target ≤ {LaterTargetSeconds} s: {Verdict(laterS <= LaterTargetSeconds)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  bare Raylib-cs window, median of {bare.Count}: {bareS:0.000} s ({Min(bare):0.000}–{Max(bare):0.000}); later/bare {ratio:0.00}, target ≤ {BareRatioTarget}: {Verdict(ratio <= BareRatioTarget)}"));
            // A single verdict covers two medians: both the later and the first launches must stay
            // within the target. The bare window's figure is for comparison.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  working set at the first menu frame: later {ws:0} MB, first {wsFirst:0} MB, bare window {wsBare:0} MB; target ≤ {WorkingSetTargetMb} MB: {Verdict(ws <= WorkingSetTargetMb && wsFirst <= WorkingSetTargetMb)}"));
            if (json != null)
            {
                using var stream = File.Create(json);
                // Declared after the stream, so it is disposed first and flushes its JSON while
                // the file is still open.
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteNumber("first_launch_s", Math.Round(firstS, 4));
                w.WriteNumber("later_launch_s", Math.Round(laterS, 4));
                w.WriteNumber("bare_window_s", Math.Round(bareS, 4));
                w.WriteNumber("later_over_bare", Math.Round(ratio, 3));
                w.WriteNumber("working_set_mb", Math.Round(ws, 1));
                w.WriteNumber("first_working_set_mb", Math.Round(wsFirst, 1));
                w.WriteNumber("bare_working_set_mb", Math.Round(wsBare, 1));
                w.WriteBoolean("sound_device", sound);
                w.WriteEndObject();
            }
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted for an I/O reason must not turn a finished
            // measurement into a failure.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Seconds comes from the bench's clock, while the other two are read from the child's mark and
    /// are NaN if it lacks the field.
    /// </summary>
    private sealed record Result(double Seconds, double WorkingSetMb, double ProcessSeconds);

    private static void Print(string what, int i, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {what} {i}: {r.Seconds:0.000} s (the process's own clock {r.ProcessSeconds:0.000} s), working set {r.WorkingSetMb:0} MB"));

    private static string Verdict(bool met) => met ? "met" : "MISSED";
    /// <summary>
    /// Sorts a copy, then takes the middle value, or the mean of the middle two for an even count:
    /// 3, 1, 2 gives 2, and 1, 2, 3, 4 gives 2.5. An empty sequence gives NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values) { var v = values.Order().ToArray(); return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2; }
    /// <summary>
    /// Needs at least one launch: Min and Max over an empty list of numbers throw.
    /// </summary>
    private static double Min(List<Result> r) => r.Min(x => x.Seconds);
    private static double Max(List<Result> r) => r.Max(x => x.Seconds);

    /// <summary>
    /// Judges by the exit code of pactl info. If the program cannot be started, for instance
    /// because it is not installed, Win32Exception is caught and the answer is also false.
    /// </summary>
    private static bool SoundDevicePresent()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return false;
            // Drains the output before waiting, because a child blocked on a full pipe would never
            // exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Expects exactly one of dll and exe, as Run has checked. A dll runs through dotnet and must
    /// be its first argument, ahead of the game's own options.
    /// </summary>
    private static Result? Launch(string? dll, string? exe, string dataDir, string cache, int frames, string scene)
    {
        var start = new ProcessStartInfo(exe ?? "dotnet");
        if (dll != null) start.ArgumentList.Add(dll);
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--seed", "1" })
            start.ArgumentList.Add(a);
        // Set for the child alone; this is what makes a launch start with an empty or a filled
        // cache.
        start.Environment["XDG_CACHE_HOME"] = cache;
        return Time(start, scene);
    }

    private static Result? LaunchBare(string bench)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(bench);
        start.ArgumentList.Add("bare-window");
        return Time(start, BareScene);
    }

    /// <summary>
    /// Waits for the child to exit, but the time returned is the moment its first matching mark was
    /// read. A non-zero exit code makes the result null even if the mark was seen.
    /// </summary>
    private static Result? Time(ProcessStartInfo start, string scene)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["PEBBLEGAP_PRESENT_MARKS"] = "1";
        Result? result = null;
        var output = new List<string>();
        // Started before the process, so the cost of creating it is part of the time.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The clock is read before taking the lock, so waiting for the error handler does not
            // add to the measurement.
            double now = watch.Elapsed.TotalSeconds;
            lock (output) output.Add(e.Data);
            // The space after the scene name stops Game from matching a longer name such as
            // GameOver, and the null test keeps the first mark if more follow.
            if (result == null && e.Data.StartsWith("presented: scene=" + scene + " ", StringComparison.Ordinal))
                result = new Result(now, Field(e.Data, "working_set_mb"), Field(e.Data, "process_s"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a timeout this also waits until both redirected streams have been read to the
        // end, so the result and the output list are complete afterwards.
        process.WaitForExit();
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
    /// Reads the number after name= up to the next space, or to the end of the line for the last
    /// field: in "process_s=0.213 working_set_mb=85.4" the first ends at the space and the second
    /// at the line's end. A missing field gives NaN, while text that is not a number throws.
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The native call reads a C string, so the zero byte is written out, and fixed holds the
        // address still during the call.
        var title = "bare\0"u8;
        fixed (byte* t = title) Raylib.InitWindow(1280, 720, (sbyte*)t);
        // The non-zero exit code makes Time report a failure instead of a measurement.
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        // Taken right after EndDrawing, which swaps the buffers, so closing the window is not
        // counted. Both times are local, so their difference is the process's age.
        double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        // Time and Field depend on this layout: the scene comes first with a space after it,
        // fields are separated by spaces, and the invariant culture keeps the decimal point.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"presented: scene={BareScene} frame=1 process_s={since:0.000} working_set_mb={Environment.WorkingSet / (1024.0 * 1024.0):0.0}"));
        // Pushes the mark out before the window closes, so the bench does not read it late.
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
