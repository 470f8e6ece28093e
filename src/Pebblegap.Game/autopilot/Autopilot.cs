using System.Numerics;
using Entity;
using GUI;
using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Animation;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Physics;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;

namespace Pebblegap.Autopilot
{
    /// <summary>
    /// Plays the game the way a person does: before every frame it looks at the world and writes touches into the
    /// engine's input (a touch beginning on the right half jumps, one held on the left half slides) or clicks the
    /// interface's buttons with the pointer (start, resume, retry, the shot button). It reads the scene and never
    /// changes it.
    /// </summary>
    public sealed class Autopilot
    {
        private const int LeftFinger = 41;
        private const int RightFingerA = 42;
        private const int RightFingerB = 43;
        private const int ClickPause = 12;           // frames between two clicks, as a hand needs
        private const int FallbackThrowFrames = 10;
        private static readonly Vector2 Offscreen = new(-1, -1);
        private static readonly int SlideParameter = AnimatorParameters.Id(AnimatorNames.Slide);
        private static readonly int ThrowParameter = AnimatorParameters.Id(AnimatorNames.ThrowBottle);

        private readonly Planner _planner = new();
        private readonly WorldReader _world = new();

        private Scene? _scene;
        private GameManager? _game;
        private SpawnManager? _spawn;
        private GUIManager? _gui;
        private PhysicsManager? _physics;
        private PhysicsWorld? _physicsWorld;
        private SceneObject? _playButton, _resumeButton, _retryButton;
        private ThrowModel _throw;

        private PlayerController? _player;
        private BoxCollider2D? _playerCollider;
        private Animator? _playerAnimator;
        private FloatVariable _speed = null!;
        private BooleanVariable _isSliding = null!;
        private BooleanVariable _hasBottle = null!;
        private ScoreContainer _scores = null!;

        private Hands _hands;
        private float _slideTimer;
        private int _rightEnding = -1;
        private int _nextRight = RightFingerA;
        private int _clickPhase;
        private Vector2 _clickAt;
        private int _clickPause;
        private int _throwClickFrame = -1000;
        private int _frame;
        private int _lastLives;

        public Autopilot()
        {
            BeforeFrame = Drive;
        }

        /// <summary>Hand this to the headless host: it runs before every frame, after the host's own input.</summary>
        public Action<Runtime> BeforeFrame { get; }

        /// <summary>Start a new run from the game-over panel instead of stopping there.</summary>
        public bool RestartAfterGameOver { get; set; }

        /// <summary>
        /// Stop pressing anything once a run has lasted this long, so the runner meets the next obstacle: a soak uses
        /// it to see many runs end and start again. Null: play as well as it can.
        /// </summary>
        public float? GiveUpAfterSeconds { get; set; }

        /// <summary>
        /// Ask the application to quit when a run ends (a windowed autoplay closes its window), once the leaderboard calls
        /// the game over started (the best, then its replay) have their answers, or after <see cref="LeaderboardGrace"/>.
        /// </summary>
        public bool QuitAtGameOver { get; set; }

        /// <summary>How long a quit at game over waits for the leaderboard's answers, in real time.</summary>
        public static readonly TimeSpan LeaderboardGrace = TimeSpan.FromSeconds(5);

        private System.Diagnostics.Stopwatch? _quitWait;

        /// <summary>The run being played, or the last one.</summary>
        public RunRecord? Run { get; private set; }

        /// <summary>Runs that have reached the game-over panel.</summary>
        public int RunsEnded { get; private set; }

        /// <summary>Bottles thrown, over all runs.</summary>
        public int Throws { get; private set; }

        /// <summary>
        /// Whether the runs it plays say so in their replays' headers (the leaderboard never lists them). Off only where a
        /// test or a bench stands in for a person's run, as a modified game could.
        /// </summary>
        public bool SignsRuns { get; init; } = true;

        /// <summary>Called once per run when it ends at the game-over panel.</summary>
        public Action<RunRecord>? RunEnded { get; set; }

        public bool GameOver => Run is { GameOver: true };

        internal Planner Planner => _planner;
        internal Plan LastPlan { get; private set; }

        /// <summary>Writes this frame's touches and clicks.</summary>
        public void Drive(Runtime runtime)
        {
            if (_quitWait != null)
            {
                if (Engine.Web.WebTransport.OpenRequests == 0 || _quitWait.Elapsed >= LeaderboardGrace) runtime.Quit();
                return;
            }
            _frame++;
            // Its runs say in their replays that a program played them.
            if (SignsRuns && runtime.Slots.Get<Autopilot>() == null) runtime.Slots.Set(this);
            var scene = runtime.Scenes.Active;
            if (scene == null || runtime.Scenes.PendingLoad != null) return;
            if (!ReferenceEquals(scene, _scene)) Bind(scene);
            var input = runtime.Input;

            if (_clickPhase != 0)
            {
                ContinueClick(input);
                if (_game != null && _game.State == GameState.Game) Watch(runtime);
                return;
            }
            if (_clickPause > 0) _clickPause--;

            if (_game == null)
            {
                // The tutorial: skip it when that is offered, else go through its pages.
                if (scene.Index == GameScenes.Tutorial) Click(input, FindButton(scene, ButtonNames.Skip) ?? FindButton(scene, ButtonNames.Next) ?? FindButton(scene, ButtonNames.ToMenu));
                return;
            }

            switch (_game.State)
            {
                case GameState.MainMenu:
                    Click(input, _playButton);
                    break;
                case GameState.Pause:
                    Click(input, _resumeButton);
                    break;
                case GameState.GameOver:
                    FinishRun(runtime);
                    if (RestartAfterGameOver) Click(input, _retryButton);
                    break;
                case GameState.Game:
                    Play(runtime, input);
                    break;
                default:
                    // The other panels lead nowhere a run needs; the back key returns to the menu.
                    if (_clickPause == 0)
                    {
                        input.BackKeyDown = true;
                        _clickPause = ClickPause;
                    }
                    break;
            }
        }

        // ---- the run -------------------------------------------------------

        private void Play(Runtime runtime, InputState input)
        {
            var player = Watch(runtime);
            if (player == null) return;
            if (!player.IsSimulating)
            {
                // Dead (the state stays Game while the death plays): lift every finger.
                WriteFingers(input, default, release: true);
                return;
            }
            var rules = Rules(runtime, player);
            bool sliding = _isSliding.Value;
            if (_hands.LeftDown && !sliding) _hands.LiftLeft = true;

            var r = new RunnerState
            {
                X = player.CachedTransform.Position.X,
                Y = player.CachedTransform.Position.Y,
                VelocityY = player.RigidBody.Velocity.Y,
                Speed = _speed.Value,
                Grounded = player.IsGrounded,
                JumpCount = player.JumpCount,
                Sliding = sliding,
                SlideTimer = _slideTimer,
                SlidePose = _playerAnimator != null && _playerAnimator.GetBool(SlideParameter),
                Low = _playerCollider != null && _playerCollider.Size.Y < rules.StandSize.Y - 1e-3f,
                PoseBlockedFrames = ThrowHoldsPose() ? Math.Max(1, _throwClickFrame + 2 + _throw.DelayFrames - _frame) : 0,
            };
            _planner.Rules = rules;
            _planner.Runner = r;
            _planner.Hands = _hands;
            _planner.RunPosition = _game!.CachedTransform.Position.X;
            _world.ReadHazards(_planner, r.X, r.X - rules.StandSize.X * 0.5f, Run);
            _world.ReadTargets(_planner, r.X, wantHeart: _scores.LifeAmount == 0, wantBottle: !_hasBottle.Value, _physicsWorld!.Gravity.Y);
            if (GiveUpAfterSeconds is float limit && Run!.Seconds >= limit)
            {
                // Still watching, so the obstacle that ends the run is known.
                WriteFingers(input, default, release: true);
                return;
            }

            var plan = _planner.Decide(wantTargets: true);
            LastPlan = plan;
            var fingers = Planner.Fingers(plan, 0, ref _hands);

            if (fingers.LeftBegan) _slideTimer = rules.SlideTime;
            else if (fingers.LeftHeld && sliding && r.Grounded) _slideTimer -= rules.FrameTime;

            if (!fingers.JumpBegan && !fingers.LeftBegan && !fingers.LeftHeld && _rightEnding < 0 && !_hands.LeftDown
                && _planner.WaitMargin >= Planner.Safe && TryThrow(input, player, r))
                return;
            WriteFingers(input, fingers, release: false);
        }

        /// <summary>Follows the run's numbers; returns the live player, or null when there is none.</summary>
        private PlayerController? Watch(Runtime runtime)
        {
            var player = _game!.Player;
            if (player == null) return null;
            if (!ReferenceEquals(player, _player)) StartRun(runtime, player);
            var run = Run!;
            run.Frames++;
            run.Seconds += runtime.Time.DeltaTime;
            run.Distance = player.CachedTransform.Position.X - run.StartX;
            run.Score = _scores.TotalScore;
            int lives = _scores.LifeAmount;
            if (lives < _lastLives)
            {
                run.LivesUsed++;
                run.NoteHit(HitBy(player));
            }
            _lastLives = lives;
            if (!player.IsSimulating && run.Cause == null) run.Cause = Describe(HitBy(player)) ?? "unknown";
            return player;
        }

        private void StartRun(Runtime runtime, PlayerController player)
        {
            _player = player;
            _playerCollider = player.GetComponent<BoxCollider2D>();
            _playerAnimator = player.GetComponent<Animator>();
            _hands = default;
            _slideTimer = 0;
            _rightEnding = -1;
            _lastLives = _scores.LifeAmount;
            _shapes = RunnerShapes.Of(player);
            _throw.DelayFrames = ThrowDelayFrames(runtime);
            Run = new RunRecord { StartX = player.CachedTransform.Position.X };
        }

        private void FinishRun(Runtime runtime)
        {
            var run = Run;
            if (run == null || run.GameOver) return;
            run.GameOver = true;
            run.Cause ??= "unknown";
            RunsEnded++;
            _player = null;
            RunEnded?.Invoke(run);
            if (QuitAtGameOver) _quitWait = System.Diagnostics.Stopwatch.StartNew();
        }

        private RunnerShapes _shapes;

        private RunnerRules Rules(Runtime runtime, PlayerController player)
        {
            float dt = _physics != null && _physics.DeltaTime > 0 ? _physics.DeltaTime : runtime.Time.DeltaTime;
            if (dt <= 0) dt = 1f / 60f;
            return RunnerRules.Of(player, _physicsWorld!, dt, _shapes);
        }

        /// <summary>The obstacle nearest the runner's box: the one that has just hit it.</summary>
        private string? HitBy(PlayerController player)
        {
            if (_playerCollider == null) return null;
            var b = _playerCollider.WorldBounds;
            return _world.NearestHazardName(_planner, b.Center.X, b.Center.Y, b.Size.X * 0.5f, b.Size.Y * 0.5f);
        }

        /// <summary>"3-Monk" → "monk": the pool's name without its ordering prefix.</summary>
        internal static string? Describe(string? objectName) => objectName == null ? null : GameManager.Describe(objectName);

        // ---- throwing ------------------------------------------------------

        private struct ThrowModel
        {
            public bool Ready;
            public Bottle Bottle;
            public float Mass, GravityScale, HalfSize;
            public float StartX, StartY;
            public int DelayFrames;
        }

        private bool ThrowHoldsPose() => _playerAnimator != null && _playerAnimator.GetBool(ThrowParameter);

        private bool TryThrow(InputState input, PlayerController player, in RunnerState r)
        {
            if (!_hasBottle.Value || !_throw.Ready || _clickPause > 0 || !r.Grounded || r.Sliding || ThrowHoldsPose()) return false;
            var shot = _gui!.HudPanel.ShotButton;
            if (!shot.ActiveInHierarchy || !WillStainHouse(r)) return false;
            if (!Click(input, shot)) return false;
            _throwClickFrame = _frame;
            Throws++;
            return true;
        }

        /// <summary>Flies a bottle thrown from where the runner will be when it leaves the hand; true if it meets a clean house.</summary>
        private bool WillStainHouse(in RunnerState r)
        {
            var rules = _planner.Rules;
            var bottle = _throw.Bottle;
            float dt = rules.FrameTime;
            float speed = MathF.Min(r.Speed + rules.SpeedIncrement * dt * _throw.DelayFrames, rules.MaxSpeed);
            float x = r.X + speed * dt * _throw.DelayFrames + _throw.StartX;
            float y = r.Y + _throw.StartY;
            float starting = bottle.StartingSpeed.Value;
            float maxDelta = bottle.MAXSpeed.Value - starting;
            if (starting == 0 || maxDelta == 0 || _throw.Mass <= 0) return false;
            float force = speed * bottle.ThrowBottleForce.Value / starting * (1 - (speed - starting) * bottle.MaxAccelerationCoeffcient / maxDelta);
            var direction = Transform.RotateZ(Vector3.UnitX, bottle.ThrowBottleAngle.Value);
            float vx = direction.X * force / _throw.Mass, vy = direction.Y * force / _throw.Mass;
            float g = _physicsWorld!.Gravity.Y * _throw.GravityScale;
            float half = _throw.HalfSize;
            const float Inside = 0.15f;

            for (int frame = 0, flight = _planner.Frames(120); frame < flight; frame++)
            {
                vy += g * dt;
                x += vx * dt;
                y += vy * dt;
                if (y - half <= 0) return false;
                for (int i = 0; i < _world.HouseCount; i++)
                {
                    if (!_world.CleanHouse(i, out var box)) continue;
                    var min = box.Min;
                    var max = box.Max;
                    if (x + half > min.X + Inside && x - half < max.X - Inside && y + half > min.Y + Inside && y - half < max.Y - Inside)
                        return true;
                }
            }
            return false;
        }

        private int ThrowDelayFrames(Runtime runtime)
        {
            var clip = _playerAnimator?.Controller?.FindState(AnimatorNames.ThrowState)?.Clip;
            float dt = runtime.Time.DeltaTime > 0 ? runtime.Time.DeltaTime : 1f / 60f;
            if (clip != null)
                for (int i = 0; i < clip.Events.Count; i++)
                    if (clip.Events[i].Method == nameof(PlayerController.ProcessThrow) && !clip.Events[i].IsAtEnd)
                        return (int)MathF.Ceiling(clip.Events[i].Time / dt) + 1;
            return FallbackThrowFrames;
        }

        // ---- fingers and pointer -------------------------------------------

        private void WriteFingers(InputState input, in FrameInput fingers, bool release)
        {
            var display = _scene!.Runtime.Display;
            var right = new Vector2(display.ScreenWidth * 0.75f, display.ScreenHeight * 0.5f);
            var left = new Vector2(display.ScreenWidth * 0.25f, display.ScreenHeight * 0.5f);

            // The tap of last frame lifts first, so a new tap is the last right-half touch and decides.
            if (_rightEnding >= 0)
            {
                input.AddTouch(new Touch(_rightEnding, right, TouchPhase.Ended));
                _rightEnding = -1;
            }
            if (release)
            {
                if (_hands.LeftDown) input.AddTouch(new Touch(LeftFinger, left, TouchPhase.Ended));
                _hands = default;
                return;
            }
            if (fingers.LeftBegan) input.AddTouch(new Touch(LeftFinger, left, TouchPhase.Began));
            else if (fingers.LeftHeld) input.AddTouch(new Touch(LeftFinger, left, _hands.LeftDown ? TouchPhase.Stationary : TouchPhase.Ended));
            if (fingers.JumpBegan)
            {
                int id = _nextRight;
                _nextRight = id == RightFingerA ? RightFingerB : RightFingerA;
                input.AddTouch(new Touch(id, right, TouchPhase.Began));
                _rightEnding = id;
            }
        }

        /// <summary>Presses the pointer on a button; the release follows in the next frame.</summary>
        private bool Click(InputState input, SceneObject? button)
        {
            if (button == null || _clickPhase != 0 || _clickPause > 0 || !button.ActiveInHierarchy) return false;
            var rect = button.GetComponent<UIRect>();
            var canvas = rect?.Canvas;
            if (rect == null || canvas == null) return false;
            var r = rect.CanvasRect;
            _clickAt = canvas.CanvasToScreen(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            input.PointerPosition = _clickAt;
            input.AddPointerButton(down: true);
            input.PointerHeld = true;
            _clickPhase = 1;
            return true;
        }

        private void ContinueClick(InputState input)
        {
            if (_clickPhase == 1)
            {
                input.PointerPosition = _clickAt;
                input.PointerHeld = false;
                input.AddPointerButton(down: false);
                _clickPhase = 2;
                return;
            }
            // Out of the way again: a pointer resting on a button would swallow every touch.
            input.PointerPosition = Offscreen;
            _clickPhase = 0;
            _clickPause = ClickPause;
        }

        // ---- finding things --------------------------------------------------

        private void Bind(Scene scene)
        {
            _scene = scene;
            _player = null;
            _clickPhase = 0;
            _clickPause = ClickPause;
            _hands = default;
            _rightEnding = -1;
            _game = scene.FindFirst<GameManager>(includeInactive: true);
            if (_game == null) return;
            var assets = scene.Runtime.Assets;
            _speed = assets.Get<FloatVariable>(AssetNames.Speed);
            _isSliding = assets.Get<BooleanVariable>(AssetNames.IsSliding);
            _hasBottle = assets.Get<BooleanVariable>(AssetNames.HasBottle);
            _scores = assets.Get<ScoreContainer>(AssetNames.ScoreContainer);
            _spawn = scene.FindFirst<SpawnManager>(includeInactive: true);
            _gui = scene.FindFirst<GUIManager>(includeInactive: true);
            _physics = scene.FindFirst<PhysicsManager>(includeInactive: true);
            _physicsWorld = scene.Physics;
            _world.Bind(scene, _spawn!);
            _playButton = FindButton(_gui!.MainMenuPanel.CachedObject, ButtonNames.Play);
            _resumeButton = FindButton(_gui.PausePanel.CachedObject, ButtonNames.Resume);
            _retryButton = FindButton(_gui.GameOverPanel.CachedObject, ButtonNames.Retry);

            _throw = default;
            var bottle = scene.FindFirst<Bottle>(includeInactive: true);
            var body = bottle?.GetComponent<RigidBody2D>();
            var collider = bottle?.GetComponent<BoxCollider2D>();
            if (bottle != null && body != null && collider != null)
            {
                _throw.Ready = true;
                _throw.Bottle = bottle;
                _throw.Mass = body.Mass;
                _throw.GravityScale = body.GravityScale;
                // It spins in flight: the box that holds it at any angle.
                _throw.HalfSize = collider.Size.Length() * 0.5f;
                _throw.StartX = _spawn!.Bottle.BottleStartPosX;
                _throw.StartY = _spawn.Bottle.BottleStartPosY;
                _throw.DelayFrames = FallbackThrowFrames;
            }
        }

        /// <summary>The button object of that name under the root; with activeOnly, only one that is showing.</summary>
        private static SceneObject? FindButton(SceneObject root, string name, bool activeOnly = false)
        {
            if (activeOnly && !root.ActiveInHierarchy) return null;
            if (root.Name == name && root.GetComponent<Button>() != null) return root;
            var t = root.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var found = FindButton(t.GetChild(i).SceneObject, name, activeOnly);
                if (found != null) return found;
            }
            return null;
        }

        private static SceneObject? FindButton(Scene scene, string name)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindButton(roots[i], name, activeOnly: true);
                if (found != null) return found;
            }
            return null;
        }
    }
}
