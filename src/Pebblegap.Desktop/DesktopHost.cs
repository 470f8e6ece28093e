using System.Diagnostics;
using System.Text;
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Time;
using Raylib_cs;

namespace Pebblegap.Desktop;

/// <summary>Runs the game in a native window: a letterboxed canvas, keyboard, mouse, gamepad and touch input, and sound.</summary>
public static unsafe class DesktopHost
{
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;

    private const string IconSprite = "app_icon";
    private const int IconPixels = 64;
    // The game makes its sprite library while its first scene is composed; the icon waits that long at most.
    private const int IconFrames = 10;

    public static int Run(DesktopOptions options, Action<Runtime> prepare)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(prepare);
        var log = options.Log;
        RaylibLog.Attach(log);
        bool windowOpen = false, audioOpen = false;
        RaylibAudio? audio = null;
        CanvasRenderer? renderer = null;
        RaylibInput? reader = null;
        try
        {
            var runtime = new Runtime(new RuntimeOptions { Log = log, Settings = options.Settings, Seed = options.Seed, Device = options.Device });
            // The game always sees the virtual canvas as its screen, whatever the window's size.
            runtime.Display.ScreenWidth = CanvasWidth;
            runtime.Display.ScreenHeight = CanvasHeight;

            if (!OpenWindow(options, runtime.Display, log)) return 1;
            windowOpen = true;
            var display = new AppliedDisplay(runtime.Display);
            // --fullscreen asks once; the game may ask too (its stored option), and the first frame's end applies it.
            runtime.Display.Fullscreen = options.Fullscreen;

            var cache = options.CacheFolder != null ? new DiskCache(options.CacheFolder, log) : null;
            audioOpen = OpenAudio(log);
            if (audioOpen)
            {
                audio = new RaylibAudio(log, cache) { Stats = options.Stats };
                runtime.Audio = audio;
            }

            prepare(runtime);
            renderer = new CanvasRenderer(log, runtime.Assets.ContentRoot, CanvasWidth, CanvasHeight, cache);
            var forget = renderer;
            runtime.SceneLoading += _ => forget.ForgetScene();
            runtime.Display.CanDraw = renderer.CanDraw;
            runtime.Scenes.Load(options.EntryScene);

            var mapper = new InputMapper(CanvasWidth, CanvasHeight);
            reader = new RaylibInput();
            reader.Attach(log);
            var raw = new RawInput();
            var icon = new WindowIcon();
            int frames = 0;
            var marks = PresentMarks.FromEnvironment();
            int prefetched = -1;
            // A paced display gives the simulation the same frame time every frame (and a replay stores it once).
            var snap = new FrameTimeSnap();
            while (!Raylib.WindowShouldClose())
            {
                KeepMinimumSize();
                renderer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                reader.Read(ref raw, renderer.Viewport);
                mapper.Apply(raw, runtime.Input);
                if (mapper.FullscreenToggleRequested) runtime.Display.Fullscreen = !runtime.Display.Fullscreen;
                options.BeforeFrame?.Invoke(runtime);

                if (options.Stats is { } stats)
                {
                    stats.Rasterised = stats.ClipsLoaded = 0;
                    stats.StartTicks = Stopwatch.GetTimestamp();
                }
                runtime.Frame(snap.Next(Raylib.GetFrameTime(), runtime.Display.TargetFrameRate));
                if (options.Stats is { } after) after.RuntimeTicks = Stopwatch.GetTimestamp() - after.StartTicks;

                display.Apply(runtime.Display);
                icon.Pump(runtime, frames, log);
                renderer.Draw(runtime, options.Stats);
                frames++;
                marks?.Presented(runtime, frames);
                if (runtime.Scenes.LoadCount != prefetched)
                {
                    // The scene's first frame is up: the rest of its sprites are made behind it.
                    prefetched = runtime.Scenes.LoadCount;
                    renderer.PrefetchScene(runtime);
                }
                if (runtime.QuitRequested || (options.Frames is { } limit && frames >= limit)) break;
            }

            if (options.Screenshot is { } path)
            {
                Png.Save(renderer.Capture(), path);
                log.Write(LogLevel.Info, "Saved the canvas to " + path);
            }
            return 0;
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "The desktop window stopped: " + e);
            return 1;
        }
        finally
        {
            reader?.Dispose();
            renderer?.Dispose();
            audio?.Dispose();
            // The window goes first, so the player never looks at a frozen one while the sound device closes.
            if (windowOpen) Raylib.CloseWindow();
            if (audioOpen) CloseAudio(log);
            RaylibLog.Detach();
        }
    }

    private static bool OpenWindow(DesktopOptions options, DisplaySettings display, Logger log)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (display.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int width = Math.Max(MinimumWidth, options.WindowWidth);
        int height = Math.Max(MinimumHeight, options.WindowHeight);
        var title = "Pebblegap\0"u8;
        fixed (byte* t = title)
            Raylib.InitWindow(width, height, (sbyte*)t);
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "The window could not be opened (is there a display? try --headless).");
            return false;
        }
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, display.TargetFrameRate));
        return true;
    }

    // The size limit is only a hint to the window manager; without one (or with one that ignores it) the window
    // could still be made smaller than the canvas can be read at, so it is put back.
    private static void KeepMinimumSize()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= MinimumWidth && h >= MinimumHeight) return;
        Raylib.SetWindowSize(Math.Max(w, MinimumWidth), Math.Max(h, MinimumHeight));
    }

    private static bool OpenAudio(Logger log)
    {
        // raylib explains a failure in a line of its own; it goes into the one warning instead.
        AlsaMessages.Silence();
        RaylibLog.Hold();
        Raylib.InitAudioDevice();
        var said = RaylibLog.Release();
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var line in said) log.Write(LogLevel.Warning, line);
            return true;
        }
        var warning = new StringBuilder("No sound device");
        if (said.Count > 0) warning.Append(" (").Append(said[^1]).Append(')');
        warning.Append(": the game plays silently.");
        log.Write(LogLevel.Warning, warning.ToString());
        return false;
    }

    /// <summary>The longest the exit waits for the sound device to close.</summary>
    internal static readonly TimeSpan AudioCloseLimit = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Closes the sound device on a worker and waits at most <see cref="AudioCloseLimit"/>: its backend's own thread
    /// (PulseAudio's, say) can keep the close waiting for ever, and a game that has been told to quit must quit. The
    /// worker does not hold the process: what the device still has is the system's to tidy.
    /// </summary>
    private static void CloseAudio(Logger log) => CloseWithin(static () => Raylib.CloseAudioDevice(), AudioCloseLimit, log);

    /// <summary>Runs the close on a background thread; false (and one warning) when it has not ended within the limit.</summary>
    internal static bool CloseWithin(Action close, TimeSpan limit, Logger log)
    {
        var closing = new Thread(() => close()) { IsBackground = true, Name = "Sound device close" };
        closing.Start();
        if (closing.Join(limit)) return true;
        log.Write(LogLevel.Warning, $"The sound device did not close within {limit.TotalSeconds:0.#} s; the game exits without waiting for it.");
        return false;
    }

    /// <summary>
    /// The window's icon, drawn from the game's sprite on a worker thread (it costs a frame's time) and handed to the
    /// window on the main thread once it is there.
    /// </summary>
    private sealed class WindowIcon
    {
        private Task<Engine.Rendering.Image>? _drawing;
        private bool _done;

        public void Pump(Runtime runtime, int frame, Logger log)
        {
            if (_done) return;
            if (_drawing == null)
            {
                var library = runtime.Sprites;
                if (library == null)
                {
                    _done = frame >= IconFrames;
                    return;
                }
                if (!library.TryGet(IconSprite, out var sprite) || sprite.Rasterize is not { } rasterize) { _done = true; return; }
                float side = MathF.Max(sprite.Size.X, sprite.Size.Y);
                if (side <= 0) { _done = true; return; }
                _drawing = Task.Run(() => rasterize(IconPixels / side));
                return;
            }
            if (!_drawing.IsCompleted) return;
            _done = true;
            try
            {
                var image = _drawing.Result;
                fixed (byte* pixels = image.Rgba)
                {
                    Raylib.SetWindowIcon(new Raylib_cs.Image
                    {
                        Data = pixels,
                        Width = image.Width,
                        Height = image.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    });
                }
            }
            catch (AggregateException e)
            {
                log.Write(LogLevel.Warning, "The window icon could not be drawn: " + e.InnerException?.Message);
            }
        }
    }

    /// <summary>What the window was last told about frame pacing, so it is told again only on a change.</summary>
    private sealed class AppliedDisplay
    {
        private int _vsync;
        private int _frameRate;
        private bool _fullscreen;

        public AppliedDisplay(DisplaySettings display)
        {
            _vsync = display.VSyncCount;
            _frameRate = display.TargetFrameRate;
        }

        public void Apply(DisplaySettings display)
        {
            if (display.VSyncCount != _vsync)
            {
                _vsync = display.VSyncCount;
                if (_vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (display.TargetFrameRate != _frameRate)
            {
                _frameRate = display.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, _frameRate));
            }
            if (display.Fullscreen != _fullscreen)
            {
                _fullscreen = display.Fullscreen;
                Raylib.ToggleBorderlessWindowed();
            }
        }
    }
}
