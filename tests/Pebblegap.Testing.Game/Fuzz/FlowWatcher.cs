using Managers;
using Pebblegap.Engine;
using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Scenes;
using Pebblegap.Scenes;

namespace Pebblegap.Testing.Fuzz
{
    /// <summary>
    /// Looks at the game after every frame and notes what must never happen: a state change the game's flow has no
    /// way to make, a life count other than 0 or 1, a score that falls during a run, an error line in the log.
    /// </summary>
    public sealed class FlowWatcher
    {
        private const int MaxNoted = 20;

        private readonly bool[,] _seen = new bool[8, 8];
        private readonly List<string> _violations = new();
        private Scene? _scene;
        private GameManager? _game;
        private ScoreContainer? _scores;
        private GameState? _state;
        private PlayerController? _player;
        private int _score;
        private int _logSeen;
        private readonly Action _onStateChanged;
        private bool _hooked;

        public FlowWatcher()
        {
            _onStateChanged = OnStateChanged;
        }

        private int _gameScenes, _unhooked;

        /// <summary>False when some game scene's state changes could only be seen once per frame (see <see cref="Hook"/>).</summary>
        public bool SeesEveryChange => _gameScenes > 0 && _unhooked == 0;

        public IReadOnlyList<string> Violations => _violations;
        public int ViolationCount { get; private set; }
        public int Frames { get; private set; }

        /// <summary>Which states were entered at least once.</summary>
        public bool Visited(GameState state) => _seen[(int)state, (int)state];

        public bool Moved(GameState from, GameState to) => _seen[(int)from, (int)to];

        public int TransitionsSeen
        {
            get
            {
                int n = 0;
                for (int a = 0; a < 8; a++)
                    for (int b = 0; b < 8; b++)
                        if (a != b && _seen[a, b]) n++;
                return n;
            }
        }

        /// <summary>
        /// The moves the game's buttons and keys can make. A new game scene starts in the main menu; the game-over
        /// panel has a world-top button of its own, and the world top a way back to it; a window that loses the focus
        /// pauses a run.
        /// </summary>
        public static bool Allowed(GameState from, GameState to)
        {
            if (from == to) return true;
            return from switch
            {
                GameState.MainMenu => to is GameState.Game or GameState.WorldTop or GameState.UserName or GameState.Store,
                GameState.Game => to is GameState.Pause or GameState.GameOver,
                GameState.Pause => to is GameState.Game or GameState.MainMenu,
                GameState.GameOver => to is GameState.Game or GameState.MainMenu or GameState.WorldTop,
                GameState.WorldTop => to is GameState.MainMenu or GameState.GameOver,
                GameState.UserName or GameState.Store => to == GameState.MainMenu,
                _ => false,
            };
        }

        /// <summary>Call after every frame.</summary>
        public void AfterFrame(Runtime runtime, CapturingLogSink log)
        {
            Frames++;
            CheckLog(log);
            var scene = runtime.Scenes.Active;
            if (scene == null) return;
            if (!ReferenceEquals(scene, _scene))
            {
                _scene = scene;
                _game = scene.Index == GameScenes.Game ? scene.FindFirst<GameManager>(includeInactive: true) : null;
                _scores = _game != null ? runtime.Assets.Get<ScoreContainer>("ScoreContainer") : null;
                _state = null;
                _player = null;
                _hooked = _game != null && Hook(_game);
                if (_game != null)
                {
                    _gameScenes++;
                    if (!_hooked) _unhooked++;
                }
            }
            if (_game == null || _scores == null) return;

            var state = _game.State;
            if (_state == null && state != GameState.MainMenu) Note($"frame {Frames}: the game scene started in {state}, not in the main menu");
            if (_state == null || !_hooked) Move(state);


            int lives = _scores.LifeAmount;
            if (lives is < 0 or > 1) Note($"frame {Frames}: {lives} lives");

            var player = _game.Player;
            int score = _scores.TotalScore;
            if (player != null && ReferenceEquals(player, _player) && score < _score)
                Note($"frame {Frames}: the score fell from {_score} to {score} during a run");
            if (player != null)
            {
                _player = player;
                _score = score;
            }
        }

        /// <summary>
        /// Several presses can land in one frame (a back key and a release over a button), so a frame may hold two moves
        /// in a row. The watcher listens to the game's own state-changed event to see each one; the event is private,
        /// so it is found by name, and without it the moves are only seen frame by frame.
        /// </summary>
        private bool Hook(GameManager game)
        {
            var field = typeof(GameManager).GetField("_onGameStateChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            if (field?.GetValue(game) is not Pebblegap.Engine.Scenes.GameEvent changed) return false;
            changed.AddListener(_onStateChanged);
            return true;
        }

        private void OnStateChanged()
        {
            if (_game != null && _state != null) Move(_game.State);
        }

        private void Move(GameState state)
        {
            if (_state is GameState previous)
            {
                if (!Allowed(previous, state)) Note($"frame {Frames}: {previous} -> {state} is not a move the game can make");
                else _seen[(int)previous, (int)state] = true;
            }
            _seen[(int)state, (int)state] = true;
            _state = state;
        }

        /// <summary>An exception that got out of a frame.</summary>
        public void Failed(Exception e) => Note($"frame {Frames}: {e.GetType().Name} out of the frame: {e.Message}");

        private void CheckLog(CapturingLogSink log)
        {
            var entries = log.Entries;
            for (int i = _logSeen; i < entries.Count; i++)
                if (entries[i].Level == LogLevel.Error) Note($"frame {Frames}: error logged: {First(entries[i].Message)}");
            _logSeen = entries.Count;
            // A long stream logs a fair amount; what has been read is dropped.
            if (_logSeen > 4096)
            {
                log.Clear();
                _logSeen = 0;
            }
        }

        private static string First(string message)
        {
            int end = message.IndexOf('\n');
            return end < 0 ? message : message[..end];
        }

        private void Note(string violation)
        {
            ViolationCount++;
            if (_violations.Count < MaxNoted) _violations.Add(violation);
        }
    }
}
