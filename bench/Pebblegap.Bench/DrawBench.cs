/*
 * Opens the game's window with an autopilot playing and hands the host a Probe, whose BeforeFrame
 * callback drives the whole measurement one frame at a time. The Probe and the host share one
 * FrameStats object: the figures of a finished frame are read from it at the start of the next
 * callback. After a warm-up and a measured span, the Probe totals the figures, asks for one
 * frame's draw calls to be recorded, replays them in a plain raylib loop inside the callback, and
 * quits the runtime. Run then reads the Probe and the pilot, prints medians, 99th percentiles and
 * their ratio, and optionally writes JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblegap.Desktop;
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;
using Raylib_cs;

namespace Pebblegap.Bench;

/// <summary>
/// draw: in one window, the autoplayed game's whole CPU frame (runtime frame plus issuing the draw calls, the swap
/// left out), then a bare raylib loop drawing as many textured quads and strings the same way, and the ratio.
/// </summary>
internal static unsafe class DrawBench
{
    /// <summary>
    /// Only decides the word printed beside the ratio, which is "met" at exactly 1.3 as well. A
    /// missed target leaves the exit code at 0.
    /// </summary>
    public const double RatioTarget = 1.3;
    /// <summary>
    /// Slots in each per-frame array, 1,048,576 of them. The arrays are allocated once with the
    /// Probe so that storing a frame's figures allocates nothing, and both loops stop recording
    /// when the slots run out.
    /// </summary>
    private const int Capacity = 1 << 20;

    /// <summary>
    /// Returns the host's own code if that is not zero, 1 if either loop recorded no frame, and
    /// otherwise 0.
    /// </summary>
    public static int Run(Args args)
    {
        double skip = args.Double("skip", 15);
        double seconds = args.Double("seconds", 20);
        int seed = args.Int("seed", 1);
        string? json = args.String("json");

        // The process id keeps two benches running at once out of each other's data folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblegap-drawbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var log = new Logger { MinimumLevel = LogLevel.Warning }.AddSink(new ConsoleLogSink());
        // Created out here, not in the setup callback, because RunsEnded and Run are read from it
        // after the window has closed.
        var pilot = new Autopilot.Autopilot();
        var probe = new Probe(skip, seconds);
        int code = DesktopHost.Run(new DesktopOptions
        {
            Log = log,
            Settings = new MemorySettingsBackend(),
            Device = Device.ForThisMachine(dataDir),
            Seed = seed,
            WindowWidth = DesktopHost.CanvasWidth,
            WindowHeight = DesktopHost.CanvasHeight,
            Stats = probe.Stats,
            BeforeFrame = probe.BeforeFrame,
        }, runtime =>
        {
            runtime.Slots.Set(new LaunchOptions { Seed = seed, DataDir = dataDir, Mute = true });
            GameScenes.Register(runtime);
            Autopilot.AutoplayCommand.AttachToWindow(runtime, pilot);
            // The bare loop still needs the window when a run ends, and the measured seconds should be play.
            pilot.QuitAtGameOver = false;
            // Without a restart, a run ending inside the measured span would fill the rest of it
            // with frames of the game-over panel.
            pilot.RestartAfterGameOver = true;
        });
        // A folder that cannot be deleted because of an I/O error is left behind; the measurements
        // are already in memory and still get reported.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (code != 0) return code;
        // Closing the window during the warm-up leaves GameFrames at 0, and closing it before the
        // replay leaves BareFrames at 0. Either way there is no ratio to report.
        if (probe.GameFrames == 0 || probe.BareFrames == 0)
        {
            Console.Error.WriteLine("draw bench: nothing was measured (did the window close early?)");
            return 1;
        }

        // Sorts the timing arrays in place, so frame order is gone from here on.
        var r = probe.Result();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "draw bench: seed {0}, {1}x{2} window, {3:0} s of autoplay measured after {4:0} s, then the bare loop; no vsync, no frame cap",
            seed, DesktopHost.CanvasWidth, DesktopHost.CanvasHeight, seconds, skip));
        Console.WriteLine($"  {"",-6} {"frames",8} {"median",12} {"p99",12}");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-6} {1,8} {2,9:0.0} µs {3,9:0.0} µs", "game", probe.GameFrames, r.GameMedianUs, r.GameP99Us));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-6} {1,8} {2,9:0.0} µs {3,9:0.0} µs", "bare", probe.BareFrames, r.BareMedianUs, r.BareP99Us));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  per frame (median): {0} sprites, {1} texts, {2} rectangles, {3} texture changes; mean sprite {4:0} px², mean text {5:0.#} bytes at {6:0.#} px",
            r.SpritesPerFrame, r.TextsPerFrame, probe.Rectangles, probe.TextureChanges, probe.MeanSpriteArea, probe.MeanTextBytes, probe.MeanTextSize));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  sprite pixels a frame (mean): {0:0.00} screens blended, {1:0.00} screens opaque (written without blending); target ≤ 3 blended: {2}",
            probe.BlendedScreens, probe.OpaqueScreens, probe.BlendedScreens <= 3 ? "met" : "MISSED"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  ratio game/bare (medians): {0:0.00}  (target ≤ {1}: {2})",
            r.Ratio, RatioTarget, r.Ratio <= RatioTarget ? "met" : "MISSED"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bare loop replays a frame of {0} sprites, {1} texts, {2} texture changes",
            probe.ReplayedSprites, probe.ReplayedTexts, probe.ReplayedChanges));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  runs ended at the game-over panel (and restarted): {0}", pilot.RunsEnded));
        if (pilot.Run != null) Console.WriteLine("  " + pilot.Run.Summary());

        // The file holds only the properties of DrawResult. Rectangles, texture changes, areas and
        // text sizes appear on the console alone.
        if (json != null)
            File.WriteAllText(json, JsonSerializer.Serialize(r, new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine);
        return 0;
    }

    /// <summary>Takes the window's figures frame by frame, and runs the bare loop once the game has been measured.</summary>
    private sealed class Probe
    {
        private readonly double _skip;
        private readonly double _seconds;
        private readonly double[] _gameUs = new double[Capacity];
        private readonly double[] _bareUs = new double[Capacity];
        private readonly int[] _sprites = new int[Capacity];
        private readonly int[] _texts = new int[Capacity];
        private readonly int[] _rectangles = new int[Capacity];
        private readonly int[] _changes = new int[Capacity];
        private double _area, _bytes, _size;
        /// <summary>
        /// Timestamp of the first callback, with 0 meaning that none has come yet. Warm-up and
        /// measured span both count from it, so window creation is not part of them.
        /// </summary>
        private long _firstFrame;
        /// <summary>
        /// These move one way: _measuring turns on after the warm-up, _measured replaces it when
        /// the span ends and stops it from turning on again, and _done is set just before the bare
        /// loop.
        /// </summary>
        private bool _measuring, _measured, _done;

        public Probe(double skip, double seconds)
        {
            _skip = skip;
            _seconds = seconds;
        }

        public FrameStats Stats { get; } = new();
        public int GameFrames { get; private set; }
        public int BareFrames { get; private set; }
        public int Rectangles { get; private set; }
        public int TextureChanges { get; private set; }
        public double MeanSpriteArea { get; private set; }
        /// <summary>Sprite pixels blended a frame, and those written without blending, in full screens.</summary>
        public double BlendedScreens { get; private set; }
        public double OpaqueScreens { get; private set; }
        private double _opaqueArea;
        public double MeanTextBytes { get; private set; }
        public double MeanTextSize { get; private set; }

        public void BeforeFrame(Runtime runtime)
        {
            // The game asks for vsync and 60 frames a second; the measurement wants neither.
            runtime.Display.VSyncCount = 0;
            runtime.Display.TargetFrameRate = 0;
            // Stops a callback that still arrives after the quit request from starting the bare
            // loop again.
            if (_done) return;
            long now = Stopwatch.GetTimestamp();
            if (_firstFrame == 0) _firstFrame = now;
            double elapsed = Stopwatch.GetElapsedTime(_firstFrame, now).TotalSeconds;
            // This comes before the switch that turns measuring on, so the frame that ended as the
            // warm-up ran out is not counted. With a skip of 15 s, the first recorded frame is the
            // one that starts after the first callback at 15 s or later.
            if (_measuring && GameFrames < Capacity)
            {
                // The stats hold the frame just ended.
                var s = Stats;
                int i = GameFrames++;
                // Written out in full because inside Probe the plain name Stats means the
                // FrameStats property, not the helper class.
                _gameUs[i] = global::Pebblegap.Bench.Stats.TicksToMicroseconds(s.FrameTicks);
                _sprites[i] = s.Sprites;
                _texts[i] = s.Texts;
                _rectangles[i] = s.Rectangles;
                _changes[i] = s.TextureChanges;
                _area += s.SpriteArea;
                _opaqueArea += s.OpaqueArea;
                _bytes += s.TextBytes;
                _size += s.TextSize;
            }
            if (!_measured && elapsed >= _skip) _measuring = true;
            // With the defaults, callbacks return here until 15 + 20 = 35 s have passed.
            if (elapsed < _skip + _seconds) return;

            // Runs once, at the first callback past the span, after that callback has stored its
            // last frame above. The medians must exist before a frame can be judged typical, so
            // the recording is requested only after Summarise.
            if (_measuring)
            {
                _measured = true;
                _measuring = false;
                Summarise();
                Stats.RecordNext = true;
                return;
            }
            // The bare loop replays a frame drawn as the median frame was: the first recorded one that matches it.
            if (Stats.RecordNext) return;
            _lookedAt++;
            // Compares sprite and text counts only; rectangles and texture changes may differ from
            // their medians.
            bool typical = Stats.Sprites == SpritesPerFrame && Stats.Texts == TextsPerFrame;
            // A busy scene may never hit both medians at once, so the search is bounded: the 600th
            // frame looked at is accepted whatever its counts are.
            if (!typical && _lookedAt < 600)
            {
                Stats.RecordNext = true;
                return;
            }
            _done = true;
            // Blocks this callback until the bare loop is over, so no game frame runs in between
            // and the recorded draws stay as they are. The window must still be open, which is why
            // the quit comes afterwards.
            BareLoop();
            runtime.Quit();
        }

        private int _lookedAt;

        /// <summary>
        /// Turns the sums into means and sorts each count array for its median. Sorting separately
        /// breaks the link between entries with the same index, so nothing after this may treat an
        /// index as a frame. _gameUs stays in frame order until Result.
        /// </summary>
        private void Summarise()
        {
            long sprites = 0, texts = 0;
            for (int i = 0; i < GameFrames; i++)
            {
                sprites += _sprites[i];
                texts += _texts[i];
            }
            // A mean over all sprites of all frames, not a mean of per-frame means, so frames with
            // many sprites weigh more.
            MeanSpriteArea = sprites > 0 ? _area / sprites : 0;
            // The canvas area times the number of frames, so dividing by it gives screens per
            // frame: blended pixels worth 5 canvases over 2 frames come out as 2.50. The floor of
            // 1 avoids dividing by zero when no frame was recorded.
            double screen = (double)DesktopHost.CanvasWidth * DesktopHost.CanvasHeight * Math.Max(1, GameFrames);
            BlendedScreens = (_area - _opaqueArea) / screen;
            OpaqueScreens = _opaqueArea / screen;
            MeanTextBytes = texts > 0 ? _bytes / texts : 0;
            MeanTextSize = texts > 0 ? _size / texts : 0;
            Array.Sort(_sprites, 0, GameFrames);
            Array.Sort(_texts, 0, GameFrames);
            Array.Sort(_rectangles, 0, GameFrames);
            Array.Sort(_changes, 0, GameFrames);
            // For an even count this takes the upper of the two middle values: of 4 frames, index
            // 2, the third smallest.
            Rectangles = _rectangles[GameFrames / 2];
            TextureChanges = _changes[GameFrames / 2];
        }

        /// <summary>
        /// A median only once Summarise has sorted the array; before that it is just the count of
        /// some frame in the middle.
        /// </summary>
        public int SpritesPerFrame => _sprites[GameFrames / 2];
        public int TextsPerFrame => _texts[GameFrames / 2];
        /// <summary>
        /// Counts of the frame actually replayed, which differ from the medians when the search
        /// gave up without a match.
        /// </summary>
        public int ReplayedSprites { get; private set; }
        public int ReplayedTexts { get; private set; }
        public int ReplayedChanges { get; private set; }

        /// <summary>
        /// Raylib alone, in the same window: a recorded game frame's draw calls issued again in the same order and
        /// places, from plain textures of the same sizes (so batches break where the game's do), its strings at their
        /// sizes and lengths in the same TTF loaded the same way, into a render texture blitted letterboxed, timed
        /// over the same span.
        /// </summary>
        private void BareLoop()
        {
            var draws = Stats.Draws;
            int count = Stats.DrawCount;
            ReplayedSprites = Stats.Sprites;
            ReplayedTexts = Stats.Texts;
            ReplayedChanges = Stats.TextureChanges;
            // The target gets the size of the letterboxed view, not of the canvas, so the final
            // blit copies it at one to one.
            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DesktopHost.CanvasWidth, DesktopHost.CanvasHeight);
            var target = Raylib.LoadRenderTexture(view.Width, view.Height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);

            var made = new Dictionary<uint, Texture2D>();
            // Indexed by draw call, so the timed loop needs no dictionary lookup. Entries for
            // texts and rectangles stay at their default and are not read.
            var textures = new Texture2D[count];
            for (int i = 0; i < count; i++)
            {
                ref var d = ref draws[i];
                if (d.Kind != DrawKind.Sprite) continue;
                if (!made.TryGetValue(d.Texture, out var texture))
                {
                    // The floor of 1 keeps a recorded size of zero from asking for an empty image.
                    var image = Raylib.GenImageChecked(Math.Max(1, d.TextureWidth), Math.Max(1, d.TextureHeight), 16, 16, Color.SkyBlue, Color.DarkGreen);
                    texture = Raylib.LoadTextureFromImage(image);
                    Raylib.UnloadImage(image);
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                    made.Add(d.Texture, texture);
                }
                textures[i] = texture;
            }
            var font = LoadFont();
            var strings = new byte[count][];
            for (int i = 0; i < count; i++)
            {
                if (draws[i].Kind != DrawKind.Text) continue;
                // The extra byte stays 0 and ends the C string. For 30 bytes the 27-character
                // pattern is used once, then "Sco", with the terminator at index 30.
                int length = Math.Max(1, draws[i].Bytes);
                var utf8 = new byte[length + 1];
                for (int j = 0; j < length; j++) utf8[j] = (byte)"Score 0123456789 Pebblegap "[j % 27];
                strings[i] = utf8;
            }

            var watch = Stopwatch.StartNew();
            int frames = 0;
            // Runs for the same number of seconds as the game's span, but for at least 60 frames
            // even if that span is very short, and never past the end of _bareUs.
            while ((watch.Elapsed.TotalSeconds < _seconds || frames < 60) && frames < Capacity)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.SkyBlue);
                for (int i = 0; i < count; i++)
                {
                    ref var d = ref draws[i];
                    switch (d.Kind)
                    {
                        case DrawKind.Sprite:
                            Raylib.DrawTexturePro(textures[i], d.Source, d.Dest, d.Origin, d.Rotation, Color.White);
                            break;
                        case DrawKind.Text:
                            // Pins the managed array so the collector cannot move it while native
                            // code reads the pointer.
                            fixed (byte* text = strings[i])
                                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(d.Dest.X, d.Dest.Y), d.Size, 0, Color.White);
                            break;
                        // Any kind other than sprite or text is drawn as a plain rectangle.
                        default:
                            Raylib.DrawRectangleRec(d.Dest, Color.Orange);
                            break;
                    }
                }
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // The negative source height flips the picture, because OpenGL stores render
                // textures bottom row first.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                    new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0, Color.White);
                // raylib collects draws in a batch and would otherwise submit the last one inside
                // EndDrawing. Flushing here puts that cost before t1, while the buffer swap in
                // EndDrawing stays outside the timing.
                Rlgl.DrawRenderBatchActive();
                long t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                _bareUs[frames++] = global::Pebblegap.Bench.Stats.TicksToMicroseconds(t1 - t0);
            }
            BareFrames = frames;

            // GPU resources have to be released while the window's graphics context still exists,
            // so this happens before the caller quits.
            Raylib.UnloadFont(font);
            foreach (var t in made.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadRenderTexture(target);
        }

        /// <summary>The interface font (the content folder's, as the game finds it) at the game's size, with its letters (European scripts); raylib's own font without it.</summary>
        private static Font LoadFont()
        {
            var path = Pebblegap.Engine.Interface.InterfaceFont.Find(Pebblegap.Engine.Assets.AssetStore.DefaultContentRoot, bold: false);
            if (path == null) return Raylib.GetFontDefault();
            var codePoints = new List<int>();
            // Both ends of each range are included, which gives 95 + 96 + 128 + 144 + 131 + 118 =
            // 712 code points. The gap from 0x483 to 0x489 leaves out the Cyrillic combining
            // marks.
            foreach (var (first, last) in new[] { (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x370, 0x3FF), (0x400, 0x482), (0x48A, 0x4FF) })
                for (int c = first; c <= last; c++) codePoints.Add(c);
            var list = codePoints.ToArray();
            // The native loader expects a zero-terminated string, and GetBytes adds no terminator
            // itself.
            var file = Encoding.UTF8.GetBytes(path + "\0");
            Font font;
            fixed (byte* f = file)
            fixed (int* cp = list)
                font = Raylib.LoadFontEx((sbyte*)f, 96, cp, list.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        /// <summary>
        /// Expects Summarise to have run, since the sprite and text medians come from the arrays it
        /// sorted. Only the filled part of each timing array is sorted; including the unused zeros
        /// would drag every percentile down.
        /// </summary>
        public DrawResult Result()
        {
            Array.Sort(_gameUs, 0, GameFrames);
            Array.Sort(_bareUs, 0, BareFrames);
            double gameMedian = Percentile(_gameUs, GameFrames, 0.5), bareMedian = Percentile(_bareUs, BareFrames, 0.5);
            return new DrawResult
            {
                GameMedianUs = gameMedian,
                GameP99Us = Percentile(_gameUs, GameFrames, 0.99),
                BareMedianUs = bareMedian,
                BareP99Us = Percentile(_bareUs, BareFrames, 0.99),
                SpritesPerFrame = SpritesPerFrame,
                TextsPerFrame = TextsPerFrame,
                Ratio = bareMedian > 0 ? gameMedian / bareMedian : 0,
            };
        }

        private static double Percentile(double[] sorted, int count, double share) => global::Pebblegap.Bench.Stats.Percentile(sorted, count, share);
    }

    private sealed class DrawResult
    {
        /// <summary>
        /// The JSON names are what a reader of the output file depends on, so a property can be
        /// renamed freely as long as its attribute stays the same.
        /// </summary>
        [JsonPropertyName("game_median_us")] public double GameMedianUs { get; init; }
        [JsonPropertyName("game_p99_us")] public double GameP99Us { get; init; }
        [JsonPropertyName("bare_median_us")] public double BareMedianUs { get; init; }
        [JsonPropertyName("bare_p99_us")] public double BareP99Us { get; init; }
        [JsonPropertyName("sprites_per_frame")] public int SpritesPerFrame { get; init; }
        [JsonPropertyName("texts_per_frame")] public int TextsPerFrame { get; init; }
        [JsonPropertyName("ratio")] public double Ratio { get; init; }
    }
}
