using System.Numerics;
using Entity;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Audio;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Support
{
    /// <summary>
    /// The real game played headless: memory settings, a recording audio backend, the captured log, scripted
    /// touches and clicks. Reads like a play session: <c>Start()</c>, <c>Press(...)</c>, <c>Tap()</c>, <c>Seconds(2)</c>.
    /// </summary>
    public sealed class GameSession
    {
        private const int LeftTouch = 100;
        private int _nextTapId = 1;

        private GameSession(MemorySettingsBackend settings, int seed, Device? device)
        {
            Settings = settings;
            Host = new HeadlessHost(new HeadlessOptions { Settings = settings, Seed = seed, Device = device });
            Audio = new RecordingAudioBackend();
            Host.Runtime.Audio = Audio;
            GameScenes.Register(Host.Runtime);
        }

        /// <summary>
        /// Loads a scene (the game scene by default, or the entry scene for a launch) and runs its first frame.
        /// Pass the settings of an earlier session to play a later launch on the same machine.
        /// </summary>
        /// <param name="prepare">Runs before the scene loads: a store folder of an earlier launch, the launch options.</param>
        public static GameSession Start(int scene = GameScenes.Game, MemorySettingsBackend? settings = null, int seed = 1, Device? device = null,
            Action<Runtime>? prepare = null)
        {
            var session = new GameSession(settings ?? new MemorySettingsBackend(), seed, device);
            prepare?.Invoke(session.Runtime);
            session.Host.LoadScene(scene);
            session.Host.Step();
            return session;
        }

        /// <summary>A fresh launch: the entry scene, with its scene load carried through.</summary>
        public static GameSession Launch(MemorySettingsBackend? settings = null, int seed = 1, Device? device = null)
        {
            var session = Start(GameScenes.Entry, settings, seed, device);
            session.Frames(1);
            return session;
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public CapturingLogSink Log => Host.Log;
        public MemorySettingsBackend Settings { get; }
        public RecordingAudioBackend Audio { get; }
        public Scene Scene => Runtime.Scenes.Active!;
        public int SceneIndex => Scene.Index;

        public float ScreenWidth => Host.ScreenWidth;
        public float ScreenHeight => Host.ScreenHeight;

        // ---- managers and the player ----

        public GameManager Game => GameManager.Instance;
        public GameState State => Game.State;
        public InputManager Input => InputManager.Instance;
        public PhysicsManager Physics => PhysicsManager.Instance;
        public PauseManager Pause => PauseManager.Instance;
        public SoundManager Sound => SoundManager.Instance;
        public ScoreManager Score => ScoreManager.Instance;
        public SpawnManager Spawn => SpawnManager.Instance;
        public CameraManager Camera => CameraManager.Instance;
        public GroundManager Ground => GroundManager.Instance;
        public GUIManager Gui => GUIManager.Instance;

        /// <summary>The live player of the current run, or null.</summary>
        public PlayerController? Player => Game.Player;

        public ScoreContainer ScoreContainer => Runtime.Assets.Get<ScoreContainer>("ScoreContainer");
        public T Asset<T>(string name) where T : Engine.Assets.SharedAsset, new() => Runtime.Assets.Get<T>(name);

        /// <summary>The first component of the type in the scene, inactive objects included.</summary>
        public T? Find<T>() where T : class => Scene.FindFirst<T>(includeInactive: true);

        public SceneObject? Object(string name) => Scene.FindObject(name);

        // ---- time ----

        public GameSession Frames(int count)
        {
            Host.Run(count);
            return this;
        }

        public GameSession Seconds(float seconds)
        {
            Host.RunSeconds(seconds);
            return this;
        }

        /// <summary>Runs until the condition holds; false if it never did within the limit.</summary>
        public bool Until(Func<bool> condition, float maxSeconds = 30) =>
            Host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / Host.FrameTime));

        // ---- touches ----

        /// <summary>A touch that begins at x (pixels from the left) and lifts a frame later; runs its first frame.</summary>
        public GameSession Tap(float x, float y = 360)
        {
            int id = _nextTapId++;
            Host.TouchBegin(id, x, y);
            Host.Step();
            Host.TouchEnd(id);
            return this;
        }

        /// <summary>A tap on the right half: a jump.</summary>
        public GameSession TapRight() => Tap(ScreenWidth * 0.75f);

        /// <summary>A touch held on the left half (a slide) until <see cref="Release"/>; runs its first frame.</summary>
        public GameSession HoldLeft()
        {
            Host.TouchBegin(LeftTouch, ScreenWidth * 0.25f);
            Host.Step();
            return this;
        }

        /// <summary>Lifts the held left-half touch; runs the frame in which it ends.</summary>
        public GameSession Release()
        {
            Host.TouchEnd(LeftTouch);
            Host.Step();
            return this;
        }

        public GameSession Back()
        {
            Host.PressBack();
            Host.Step();
            return this;
        }

        // ---- the interface ----

        /// <summary>Clicks the middle of a button's rect on the screen (two frames: press, release).</summary>
        public GameSession Press(SceneObject button)
        {
            var screen = ScreenPointOf(button);
            Host.Click(screen.X, screen.Y);
            return this;
        }

        /// <summary>Clicks the active button whose object has this name.</summary>
        public GameSession Press(string buttonName)
        {
            var button = FindButton(buttonName) ?? throw new InvalidOperationException($"No active button named '{buttonName}'.");
            return Press(button.SceneObject);
        }

        public Button? FindButton(string name)
        {
            var buttons = Scene.FindAll<Button>();
            foreach (var b in buttons)
                if (b.SceneObject.Name == name) return b;
            return null;
        }

        public static Vector2 ScreenPointOf(SceneObject widget)
        {
            var rect = widget.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{widget.Name}' has no rect.");
            var canvas = rect.Canvas ?? throw new InvalidOperationException($"'{widget.Name}' is not on a canvas.");
            var r = rect.CanvasRect;
            return canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }

        // ---- what was heard ----

        /// <summary>How many times a clip was started or sounded as a one-shot.</summary>
        public int Played(string clip)
        {
            int n = 0;
            foreach (var e in Audio.Events)
                if ((e.Kind == AudioEventKind.OneShot || e.Kind == AudioEventKind.Play) && e.Clip == clip) n++;
            return n;
        }
    }
}
