using System.Numerics;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Engine.Hosting;

/// <summary>
/// Runs the registered scenes with no window: fixed or scripted frame times, scripted touches and keys,
/// memory settings and a captured log. Touches advance through their phases by themselves.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Dictionary<int, (Vector2 Position, TouchPhase Phase)> _touches = new();
    private readonly List<int> _touchOrder = new();
    private bool _back;
    private bool _pointerDown;
    private readonly List<PointerButton> _pointerButtons = new();
    private bool _focusLost;
    private readonly List<char> _typed = new();
    private int _backspaces;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Log = new CapturingLogSink();
        var logger = (options.Log ?? new Logger()).AddSink(Log);
        if (options.EchoLog) logger.AddSink(new ConsoleLogSink());
        SettingsBackend = options.Settings ?? new MemorySettingsBackend();
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = logger,
            Settings = SettingsBackend,
            Seed = options.Seed,
            Device = options.Device ?? new Device("headless-device"),
            ContentRoot = options.ContentRoot ?? Assets.AssetStore.DefaultContentRoot,
        });
        Runtime.Display.ScreenWidth = options.ScreenWidth;
        Runtime.Display.ScreenHeight = options.ScreenHeight;
        FrameTime = options.FrameTime;
    }

    public Runtime Runtime { get; }
    public CapturingLogSink Log { get; }
    public ISettingsBackend SettingsBackend { get; }
    public float FrameTime { get; set; }

    /// <summary>Called before every frame with the runtime's input, after the scripted state is applied.</summary>
    public Action<Runtime>? BeforeFrame { get; set; }

    public int ScreenWidth => Runtime.Display.ScreenWidth;
    public int ScreenHeight => Runtime.Display.ScreenHeight;

    // ---- scripted input ----

    public void TouchBegin(int id, float x, float y = 360)
    {
        if (!_touches.ContainsKey(id)) _touchOrder.Add(id);
        _touches[id] = (new Vector2(x, y), TouchPhase.Began);
    }

    public void TouchMove(int id, float x, float y = 360)
    {
        if (_touches.ContainsKey(id)) _touches[id] = (new Vector2(x, y), TouchPhase.Moved);
    }

    public void TouchEnd(int id)
    {
        if (_touches.TryGetValue(id, out var t)) _touches[id] = (t.Position, TouchPhase.Ended);
    }

    public void PressBack() => _back = true;
    public void LoseFocus() => _focusLost = true;

    public void Type(string text) => _typed.AddRange(text);
    public void Backspace(int count = 1) => _backspaces += count;

    public void PointerAt(float x, float y) => Runtime.Input.PointerPosition = new Vector2(x, y);

    public void PointerDown(float x, float y)
    {
        PointerAt(x, y);
        _pointerDown = true;
        _pointerButtons.Add(new PointerButton(true, new Vector2(x, y)));
    }

    public void PointerUp()
    {
        _pointerDown = false;
        _pointerButtons.Add(new PointerButton(false, Runtime.Input.PointerPosition));
    }

    /// <summary>Presses and releases the pointer inside the next frame (a touchpad tap, or a click during a stall).</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }

    /// <summary>Presses and releases the pointer over one frame each (a click).</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp();
        Step();
    }

    // ---- running ----

    public void LoadScene(int index) => Runtime.Scenes.Load(index);

    public void Step(float? frameTime = null, float? smoothFrameTime = null)
    {
        Runtime.MakeCurrent();
        var input = Runtime.Input;
        input.ClearFrame();
        foreach (var id in _touchOrder)
        {
            var (pos, phase) = _touches[id];
            input.AddTouch(new Touch(id, pos, phase));
        }
        input.BackKeyDown = _back;
        input.PointerHeld = _pointerDown;
        foreach (var b in _pointerButtons) input.AddPointerButton(b.Down, b.Position);
        input.FocusLost = _focusLost;
        input.BackspaceCount = _backspaces;
        foreach (var c in _typed) input.AddTyped(c);
        _back = _focusLost = false;
        _pointerButtons.Clear();
        _typed.Clear();
        _backspaces = 0;
        BeforeFrame?.Invoke(Runtime);

        Runtime.Frame(frameTime ?? FrameTime, smoothFrameTime);

        // Phases move on by themselves: a began touch is held next frame, an ended one is gone.
        for (int i = _touchOrder.Count - 1; i >= 0; i--)
        {
            int id = _touchOrder[i];
            var (pos, phase) = _touches[id];
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.Remove(id);
                _touchOrder.RemoveAt(i);
            }
            else _touches[id] = (pos, TouchPhase.Stationary);
        }
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>
    /// Keeps stepping, in real time, while the condition holds (answers still on their way, say), for at most the
    /// given time; a headless run ends faster than a network answers.
    /// </summary>
    public bool RunWhile(Func<bool> busy, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (busy())
        {
            if (clock.Elapsed >= limit || Runtime.QuitRequested) return false;
            Thread.Sleep((int)MathF.Max(1, FrameTime * 1000));
            Step();
        }
        return true;
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            Step();
        }
        return condition();
    }
}

public sealed class HeadlessOptions
{
    public ISettingsBackend? Settings { get; init; }
    public int Seed { get; init; } = 1;
    public Device? Device { get; init; }
    public string? ContentRoot { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool EchoLog { get; init; }

    /// <summary>A logger with sinks of its own (console, file); the host adds its capture to it.</summary>
    public Logger? Log { get; init; }
}
