using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Platform.Bridge;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Time;

namespace Pebblegap.Engine;

/// <summary>
/// Everything a running game has: scenes, clock, input, settings, log, randomness, assets, device facts, and
/// the services a host gives it. Several runtimes may run in one process, each on one thread at a time.
/// </summary>
public sealed class Runtime
{
    // The runtime a thread is running: static entries (the log, a manager's instance, the loaded scene) reach it.
    [ThreadStatic] private static Runtime? t_current;

    private readonly List<Component> _deferred = new();
    private int _constructionDepth;
    private IAudioBackend? _audio;
    private ClockAudioBackend? _silentAudio;
    private bool _audioPumped;

    /// <summary>The last version given to a transform of this runtime.</summary>
    internal long TransformStamp;

    public Runtime(RuntimeOptions options)
    {
        Log = options.Log;
        // Current first: loading settings may already have something to log.
        t_current = this;
        Settings = new StoredSettings(options.Settings);
        Random = new GameRandom(options.Seed);
        Device = options.Device;
        Assets = new AssetStore(options.ContentRoot);
        Scenes = new SceneManager(this);
    }

    /// <summary>
    /// The runtime this thread is running: the one made last on it, or whose frame it ran last, or made current.
    /// A host that moves a runtime to another thread calls <see cref="MakeCurrent"/> there first.
    /// </summary>
    public static Runtime? Current => t_current;

    public Clock Time { get; } = new();
    public DisplaySettings Display { get; } = new();
    public InputState Input { get; } = new();
    public Logger Log { get; }
    public StoredSettings Settings { get; }

    private IStoreFolder _stores = new MemoryStoreFolder();
    private readonly Dictionary<string, StoredSettings> _openStores = new(StringComparer.Ordinal);

    /// <summary>Where the named stores live: in memory unless the host gives a folder (the data folder).</summary>
    public IStoreFolder StoreFolder
    {
        get => _stores;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _stores = value;
            _openStores.Clear();
        }
    }

    /// <summary>A named store beside the settings, loaded on first use and kept open; saved through its own Save.</summary>
    public StoredSettings Store(string name)
    {
        if (!_openStores.TryGetValue(name, out var store)) _openStores[name] = store = new StoredSettings(_stores.Open(name));
        return store;
    }
    public GameRandom Random { get; }
    public Device Device { get; }
    public AssetStore Assets { get; }
    public SceneManager Scenes { get; }

    /// <summary>Records the frames of a run while it is recording; see <see cref="ReplayRecorder"/>.</summary>
    public ReplayRecorder Recorder { get; } = new();

    /// <summary>While set, every frame's frame time and input come from this replay instead of the host.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>A frame is running (from the clock's advance to the end of the frame's destroys).</summary>
    public bool InFrame { get; private set; }

    /// <summary>One object per type that the game keeps for this runtime (its managers' instances, its content).</summary>
    public TypeSlots Slots { get; } = new();

    /// <summary>The sprites a backend draws from, by name; the game fills it from its art.</summary>
    public SpriteLibrary? Sprites { get; set; }

    /// <summary>The phone's Java API, where the host has one (an Android build, or a fake in tests).</summary>
    public IJavaBridge? JavaBridge { get; set; }

    /// <summary>
    /// Where the runtime's sounds go: the host's device, or else a silent backend that plays by the clock.
    /// Either is updated at the end of every frame.
    /// </summary>
    public IAudioBackend Audio
    {
        get
        {
            if (_audio != null) return _audio;
            if (_silentAudio == null)
            {
                _silentAudio = new ClockAudioBackend();
                PumpAudio();
            }
            return _silentAudio;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _audio = value;
            PumpAudio();
        }
    }

    private void PumpAudio()
    {
        if (_audioPumped) return;
        _audioPumped = true;
        // Sound keeps real time: a slowed game does not stretch its music.
        FrameEnded += () => Audio.Update(Time.UnscaledDeltaTime);
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised when a new scene is created, before it is composed (the scene keeps its own facilities).</summary>
    public event Action<Scene>? SceneLoading;

    /// <summary>
    /// Raised as every frame starts, before its input is read (recorded, or replaced by a replay's): the last moment to
    /// write into the input, for a program that plays the way a person does.
    /// </summary>
    public event Action<Runtime>? FrameStarting;

    /// <summary>
    /// While held, a frame runs nothing of the game: no time passes, no input reaches it, no replay frame is used and
    /// nothing is recorded. <see cref="FrameStarting"/> still runs (the host's keys can be read there, and the hold let
    /// go), and the host still draws the scene as it stands.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Raised after the frame's callbacks and destroys, before drawing.</summary>
    public event Action? FrameEnded;

    internal void OnSceneLoading(Scene scene) => SceneLoading?.Invoke(scene);

    private readonly List<Action> _atBoundary = new();

    /// <summary>
    /// Runs the action between two frames: now when no frame is running, else right after this frame's destroys, before
    /// <see cref="FrameEnded"/>. What starts there starts at a frame's edge, where a replay can start it again.
    /// </summary>
    public void AtFrameBoundary(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (InFrame) _atBoundary.Add(action);
        else action();
    }

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    // ---- construction: callbacks wait until a scene or a template copy is complete ----

    public bool IsConstructing => _constructionDepth > 0;

    internal void BeginConstruction() => _constructionDepth++;

    internal void Defer(Component c) => _deferred.Add(c);

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Creation order is the order in which components were added.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Scene.Guard(c, static x => x.Activate());
        }
        _deferred.Clear();
    }

    /// <summary>One frame of the active scene; docs/architecture.md ("One frame") gives the order and why it holds.</summary>
    public void Frame(float deltaTime, float? smoothDeltaTime = null)
    {
        t_current = this;
        FrameStarting?.Invoke(this);
        if (Held) return;
        // The frame's input is complete here: the host's, or the replay's in its place; this is what the game sees.
        float real = deltaTime;
        // A replay gives game time as it was recorded; the host's real time is slowed by the time scale first.
        if (Playback != null) deltaTime = Playback.Next(Input, deltaTime);
        else if (Time.TimeScale < 1) deltaTime = Clock.Counted(deltaTime) * Time.TimeScale;
        Recorder.Capture(deltaTime, Input);
        InFrame = true;
        Time.Advance(deltaTime, smoothDeltaTime, real);
        Scenes.ProcessPendingLoad();
        var scene = Scenes.Active;
        if (scene != null)
        {
            scene.RunStarts();
            scene.RunEveryFrame();
            scene.RunRoutines(Time.FrameCount, Time.TimeAsDouble);
            scene.RunAfterFrame();
            scene.RunDestroys();
        }
        InFrame = false;
        for (int i = 0; i < _atBoundary.Count; i++) _atBoundary[i]();
        _atBoundary.Clear();
        FrameEnded?.Invoke();
    }
}

public sealed class RuntimeOptions
{
    public Logger Log { get; init; } = new Logger().AddSink(new ConsoleLogSink());
    public ISettingsBackend Settings { get; init; } = new MemorySettingsBackend();
    public int Seed { get; init; } = Environment.TickCount;
    public Device Device { get; init; } = new("headless-device");
    public string ContentRoot { get; init; } = AssetStore.DefaultContentRoot;
}
