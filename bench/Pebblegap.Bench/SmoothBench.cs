/*
 * Measures how evenly frames arrive while the autopilot plays the real game in a window. Run
 * starts the desktop host with a Probe hooked in before each frame, and the probe times the gap
 * between successive calls. The host and the probe share one FrameStats object, from which the
 * probe reads the costs of the frame that has just ended. When the requested time is up the probe
 * works out the median and quits the runtime; Run then prints the totals and, if asked, writes
 * them as JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pebblegap.Desktop;
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Bench;

/// <summary>
/// smooth: the game in its window as a player has it (60 frames a second, sound on), played by the autopilot from
/// the first menu frame on, the click on Play included, runs restarted from the game-over panel, for M minutes.
/// Every frame's wall time (one frame's start to the next one's: logic, drawing, the swap and the wait for the
/// frame rate) is counted against 20 ms and 33 ms, and the longest frames are kept with what they were doing.
/// </summary>
internal static class SmoothBench
{
    /// <summary>
    /// About two intervals at 60 Hz (33.3 ms), so a frame over this has missed at least one
    /// refresh.
    /// </summary>
    public const double HitchMs = 33;
    public const double SlowMs = 20;
    /// <summary>
    /// How many of the longest frames the probe keeps for the report.
    /// </summary>
    private const int Kept = 8;

    public static int Run(Args args)
    {
        double minutes = args.Double("minutes", 10);
        int seed = args.Int("seed", 1);
        string? json = args.String("json");
        // The process id keeps runs going on at the same time out of each other's folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblegap-smooth-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var log = new Logger { MinimumLevel = LogLevel.Warning }.AddSink(new ConsoleLogSink());
        var pilot = new Autopilot.Autopilot();
        var probe = new Probe(minutes * 60);
        // Settings as after a first launch, so the game opens on the main menu and the pilot clicks Play there.
        var stored = new SettingsSnapshot();
        stored.Ints["FirstRun"] = 0;
        var settings = new MemorySettingsBackend(stored);
        // The probe's figures are read only after this call returns, when its last frame has been
        // counted. The same seed goes to the host here and to the launch options below.
        int code = DesktopHost.Run(new DesktopOptions
        {
            Log = log,
            Settings = settings,
            Device = Device.ForThisMachine(dataDir),
            Seed = seed,
            WindowWidth = DesktopHost.CanvasWidth,
            WindowHeight = DesktopHost.CanvasHeight,
            Stats = probe.Stats,
            BeforeFrame = probe.BeforeFrame,
            EntryScene = GameScenes.Entry,
        }, runtime =>
        {
            runtime.Slots.Set(new LaunchOptions { Seed = seed, DataDir = dataDir });
            GameScenes.Register(runtime);
            Autopilot.AutoplayCommand.AttachToWindow(runtime, pilot);
            // Game overs must not close the window, because the probe decides when the measurement
            // ends.
            pilot.QuitAtGameOver = false;
            pilot.RestartAfterGameOver = true;
        });
        // Only tidying up: a folder that cannot be deleted is left behind and does not change the
        // result.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (code != 0) return code;
        // The probe counts nothing before the game scene appears, so a window closed earlier gives
        // zero frames. Returning here also guards the division by Seconds and the worst[0] below.
        if (probe.Frames == 0)
        {
            Console.Error.WriteLine("smooth bench: nothing was measured (did the window close early?)");
            return 1;
        }

        var worst = probe.Worst.OrderByDescending(f => f.WallMs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"smooth bench: seed {seed}, {minutes:0.#} min in the window from the first menu frame on, 60 Hz, sound on; {probe.Frames} frames ({probe.Frames / probe.Seconds:0.0} a second), {pilot.RunsEnded} runs ended and restarted"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frames over {SlowMs} ms: {probe.Over20}; over {HitchMs} ms: {probe.Over33} (target 0: {(probe.Over33 == 0 ? "met" : "MISSED")}); median {probe.MedianMs:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  sprites rasterised on the main thread after the first menu frame: {probe.Rasterised}; sound clips taken up on it: {probe.ClipsMade}"));
        Console.WriteLine("  longest frames (wall ms; runtime frame and the CPU frame with drawing; sprites rasterised and clips made in it; where):");
        foreach (var f in worst)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {f.WallMs,7:0.0} ms at {f.AtSeconds,6:0.0} s: runtime {f.RuntimeMs:0.0} ms, cpu {f.CpuMs:0.0} ms, {f.Rasterised} rasterised, {f.Clips} clips, gen2 GCs so far {f.Gen2}, {f.Doing}"));
        if (json != null)
        {
            using var stream = File.Create(json);
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("frames", probe.Frames);
            w.WriteNumber("seconds", Math.Round(probe.Seconds, 1));
            w.WriteNumber("over_20ms", probe.Over20);
            w.WriteNumber("over_33ms", probe.Over33);
            w.WriteNumber("median_ms", Math.Round(probe.MedianMs, 3));
            w.WriteNumber("rasterised_on_main_thread", probe.Rasterised);
            w.WriteNumber("clips_taken_up", probe.ClipsMade);
            // The list is sorted longest first and has an entry, since the first measured frame is
            // always kept.
            w.WriteNumber("longest_ms", Math.Round(worst[0].WallMs, 2));
            w.WriteString("longest_doing", worst[0].Doing);
            w.WriteEndObject();
        }
        return 0;
    }

    private sealed record Frame(double WallMs, double AtSeconds, double RuntimeMs, double CpuMs, int Rasterised, int Clips, int Gen2, string Doing);

    private sealed class Probe
    {
        /// <summary>
        /// Length of the measurement in seconds, counted from the first frame of the game scene.
        /// </summary>
        private readonly double _seconds;
        /// <summary>
        /// Room for 65,536 frames. Ten minutes at 60 Hz is 36,000, so the list does not have to
        /// grow, and copy itself, during a default run.
        /// </summary>
        private readonly List<float> _wall = new(1 << 16);
        /// <summary>
        /// Stopwatch timestamps of the first measured frame's start and the current frame's start.
        /// A _start of 0 means that measuring has not begun.
        /// </summary>
        private long _start, _last;
        private string _doing = "";

        public Probe(double seconds) => _seconds = seconds;

        public FrameStats Stats { get; } = new();
        public List<Frame> Worst { get; } = new();
        public int Frames => _wall.Count;
        public double Seconds { get; private set; }
        public int Over20 { get; private set; }
        public int Rasterised { get; private set; }
        public int ClipsMade { get; private set; }
        public int Over33 { get; private set; }
        public double MedianMs { get; private set; }

        /// <summary>
        /// Called at the start of each frame, so a call closes the previous frame and opens the
        /// next. The first call in the game scene only sets the clock, and N later calls give N
        /// measured frames.
        /// </summary>
        public void BeforeFrame(Runtime runtime)
        {
            long now = Stopwatch.GetTimestamp();
            var scene = runtime.Scenes.Active;
            if (_start == 0)
            {
                // The clock starts at the first frame of the game scene (its main menu).
                if (scene?.Name != "Game") return;
                _start = _last = now;
                _doing = Doing(runtime);
                return;
            }
            // The stats hold the frame that just ended, which began at _last.
            double wall = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _wall.Add((float)wall);
            Rasterised += Stats.Rasterised;
            ClipsMade += Stats.ClipsLoaded;
            // The counts overlap: a 40 ms frame is in both Over20 and Over33.
            if (wall > SlowMs) Over20++;
            if (wall > HitchMs) Over33++;
            // The first eight frames go in whatever their length. After that a frame must beat the
            // shortest one kept: if that is 17 ms, a 25 ms frame replaces it and a 16 ms frame is
            // ignored.
            if (Worst.Count < Kept || wall > Worst.Min(f => f.WallMs))
            {
                if (Worst.Count >= Kept) Worst.Remove(Worst.MinBy(f => f.WallMs)!);
                // The time and the activity are those noted when the frame began. Tick counts
                // become milliseconds through the Stopwatch frequency: 160,000 ticks at 10 MHz are
                // 16 ms.
                Worst.Add(new Frame(wall, Stopwatch.GetElapsedTime(_start, _last).TotalSeconds,
                    Stats.RuntimeTicks * 1000.0 / Stopwatch.Frequency, Stats.FrameTicks * 1000.0 / Stopwatch.Frequency,
                    Stats.Rasterised, Stats.ClipsLoaded, GC.CollectionCount(2), _doing));
            }
            _last = now;
            // Noted now, for the frame that is starting. Asking when it ends would name the state
            // it led to instead.
            _doing = Doing(runtime);
            Seconds = Stopwatch.GetElapsedTime(_start, now).TotalSeconds;
            if (Seconds >= _seconds)
            {
                // Sorts a copy, once, at the end. The list holds at least the frame just added, so
                // the middle index exists; with an even count it is the upper of the two middle
                // values.
                var sorted = _wall.ToArray();
                Array.Sort(sorted);
                MedianMs = sorted[sorted.Length / 2];
                runtime.Quit();
            }
        }

        private static string Doing(Runtime runtime)
        {
            var scene = runtime.Scenes.Active;
            if (scene == null) return "no scene";
            if (scene.Name != "Game") return "scene " + scene.Name;
            var state = Managers.GameManager.Instance.State;
            return "scene Game, state " + state;
        }
    }
}
