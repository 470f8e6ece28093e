using Pebblegap.Engine;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;

/// <summary>
/// The player's options, kept in the settings file. Every change is stored at once and announced through
/// <see cref="Changed"/>, so what shows it or uses it applies it in the same frame.
/// </summary>
public sealed partial class GameOptions
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string FullscreenKey = "fullscreen";
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";
    /// <summary>The ghost of the best run: the replays' own switch.</summary>
    public const string GhostKey = Pebblegap.Replays.RunReplays.GhostKey;
    public const string ReducedFlashingKey = "reducedFlashing";
    public const string GameSpeedKey = "gameSpeed";

    public const int VolumeStep = 10;
    public const int SlowestSpeed = 50;
    public const int FullSpeed = 100;
    public const int SpeedStep = 10;

    private readonly Runtime _runtime;

    private GameOptions(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's options (one per runtime, made on first use).</summary>
    public static GameOptions Of(Runtime runtime)
    {
        var options = runtime.Slots.Get<GameOptions>();
        if (options == null)
        {
            options = new GameOptions(runtime);
            runtime.Slots.Set(options);
        }
        return options;
    }

    /// <summary>Raised after any option changed and was stored; listeners of destroyed components are skipped.</summary>
    public GameEvent Changed { get; } = new();

    private StoredSettings Settings => _runtime.Settings;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume => Math.Clamp(Settings.GetInt(MusicVolumeKey, 100), 0, 100);

    /// <summary>Effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume => Math.Clamp(Settings.GetInt(EffectsVolumeKey, 100), 0, 100);

    public bool PauseOnFocusLoss => Settings.GetInt(PauseOnFocusLossKey, 1) != 0;

    public bool Ghost => Settings.GetInt(GhostKey, 1) != 0;

    /// <summary>Which ghost runs beside the player: 0 none, 1 the best run, 2 the run chosen on the online board.</summary>
    public int GhostChoice => Math.Clamp(Settings.GetInt(GhostKey, 1), 0, Pebblegap.Replays.GhostChoice.ChosenRun);

    public bool ReducedFlashing => Settings.GetInt(ReducedFlashingKey, 0) != 0;

    /// <summary>The stored wish for a full screen; what the window does now is <see cref="Pebblegap.Engine.Time.DisplaySettings.Fullscreen"/>.</summary>
    public bool StoredFullscreen => Settings.GetInt(FullscreenKey, 0) != 0;

    /// <summary>Game speed in percent, 50 to 100 in steps of 10; a stored value off the steps is taken to the step below.</summary>
    public int GameSpeed
    {
        get
        {
            int speed = Math.Clamp(Settings.GetInt(GameSpeedKey, FullSpeed), SlowestSpeed, FullSpeed);
            return speed - (speed - SlowestSpeed) % SpeedStep;
        }
    }

    public bool IsFullSpeed => GameSpeed >= FullSpeed;

    public void SetMusicVolume(int percent) => Store(MusicVolumeKey, Math.Clamp(percent, 0, 100));

    public void SetEffectsVolume(int percent) => Store(EffectsVolumeKey, Math.Clamp(percent, 0, 100));

    public void SetPauseOnFocusLoss(bool on) => Store(PauseOnFocusLossKey, on ? 1 : 0);

    public void SetGhost(bool on) => Store(GhostKey, on ? 1 : 0);

    public void SetGhostChoice(int choice) => Store(GhostKey, Math.Clamp(choice, 0, Pebblegap.Replays.GhostChoice.ChosenRun));

    public void SetReducedFlashing(bool on) => Store(ReducedFlashingKey, on ? 1 : 0);

    public void SetFullscreen(bool on)
    {
        _runtime.Display.Fullscreen = on;
        Store(FullscreenKey, on ? 1 : 0);
    }

    public void SetGameSpeed(int percent)
    {
        int speed = Math.Clamp(percent, SlowestSpeed, FullSpeed);
        Store(GameSpeedKey, speed - (speed - SlowestSpeed) % SpeedStep);
    }

    /// <summary>At the game scene's start: the stored speed and, if asked for, the full screen (--fullscreen keeps its own).</summary>
    public void ApplyAtStart()
    {
        _runtime.Time.TimeScale = GameSpeed / 100f;
        ApplyBindings();
        if (StoredFullscreen) _runtime.Display.Fullscreen = true;
    }

    private void Store(string key, int value)
    {
        Settings.SetInt(key, value);
        Settings.Save();
        if (key == GameSpeedKey) _runtime.Time.TimeScale = GameSpeed / 100f;
        Changed.Invoke();
    }
}
