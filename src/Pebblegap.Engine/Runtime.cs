using Pebblegap.Engine.Assets;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Time;

namespace Pebblegap.Engine;

/// <summary>Everything a running game has: scenes, clock, input, settings, log, randomness, assets, device facts.</summary>
public sealed class Runtime
{
    private readonly List<Component> _deferred = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _constructionDepth;

    public Runtime(RuntimeOptions options)
    {
        Log = options.Log;
        // Current first: loading settings may already have something to log.
        Current = this;
        Settings = new StoredSettings(options.Settings);
        Random = new GameRandom(options.Seed);
        Device = options.Device;
        Assets = new AssetStore(options.ContentRoot);
        Scenes = new SceneManager(this);
    }

    /// <summary>The runtime of this process (the game has one main thread and one runtime).</summary>
    public static Runtime? Current { get; private set; }

    public Clock Time { get; } = new();
    public DisplaySettings Display { get; } = new();
    public InputState Input { get; } = new();
    public Logger Log { get; }
    public StoredSettings Settings { get; }
    public GameRandom Random { get; }
    public Device Device { get; }
    public AssetStore Assets { get; }
    public SceneManager Scenes { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised when a new scene is created, before it is composed; per-scene facilities reset here.</summary>
    public event Action<Scene>? SceneLoading;

    /// <summary>Raised after the frame's callbacks and destroys, before drawing.</summary>
    public event Action? FrameEnded;

    internal void OnSceneLoading(Scene scene) => SceneLoading?.Invoke(scene);

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void MakeCurrent() => Current = this;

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

    /// <summary>One frame: clock, pending scene load, first-frame callbacks, frame callbacks, routines, after-frame callbacks, destroys.</summary>
    public void Frame(float deltaTime, float? smoothDeltaTime = null)
    {
        Current = this;
        Time.Advance(deltaTime, smoothDeltaTime);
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
