using Managers;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Replays;
using Tools;

namespace Pebblegap.Replays
{
    /// <summary>
    /// Records every run of the game scene, from its start (reseeded, with what it takes over from earlier runs in the
    /// header) to its game over, keeps it in the replays folder, and moves the best run's ghost beside the runner.
    /// Works at the end of each frame, after everything the frame did.
    /// </summary>
    public sealed class RunReplays : BaseBehaviour
    {
        /// <summary>Settings: 0 turns recording off; 0 hides the ghost.</summary>
        public const string RecordKey = "Replays";
        public const string GhostKey = "Ghost";

        private GameManager _game = null!;
        private ScoreContainer _scores = null!;
        private BooleanVariable _isRunning = null!;
        private ReplayStore? _store;
        private ReplayHeader? _header;
        private Action _frameEnded = null!;
        private SpriteRenderer? _playerRenderer;
        private PlayerController? _player;
        private float _runTime;
        private double _nextSample;
        private bool _inRun;
        private int _bestScoreAtStart;
        private int _startFrame;

        /// <summary>The ghost's object; set by the composition.</summary>
        public GhostRunner? Ghost;

        /// <summary>Whether runs are recorded (the setting, unless --no-replays or a replay being watched says otherwise).</summary>
        public bool Recording { get; set; } = true;

        /// <summary>The best run's replay, the ghost's source; null when there is none.</summary>
        public Replay? Best { get; private set; }

        /// <summary>The last finished run's replay.</summary>
        public Replay? LastReplay { get; private set; }

        /// <summary>Seconds the current run has played (paused frames not counted).</summary>
        public float RunTime => _runTime;

        /// <summary>Called with each finished run's replay.</summary>
        public Action<Replay>? RunFinished { get; set; }

        protected override void OnCreated()
        {
            _game = GameManager.Instance;
            _scores = Runtime.Assets.Get<ScoreContainer>(Scenes.AssetNames.ScoreContainer);
            _isRunning = Runtime.Assets.Get<BooleanVariable>(Scenes.AssetNames.IsRunning);
            var options = Runtime.Slots.Get<LaunchOptions>();
            Recording = Runtime.Settings.GetInt(RecordKey, 1) != 0 && !(options?.NoReplays ?? false);
            if (!string.IsNullOrEmpty(options?.DataDir))
            {
                _store = new ReplayStore(options.DataDir);
                Best = _store.LoadBest();
                if (Best != null && !Best.Header.SameRules(GameRules.RulesVersion, GameRules.Hash(Runtime.Assets.ContentRoot)))
                {
                    _store.SetAsideBest(Best);
                    Best = null;
                }
            }
            RefreshGhost();
            // The score manager looked for the best's replay at scene start, before it was read here: a replay the
            // service has not answered for goes now, at launch, not only after the next game over.
            ScoreManager.Instance.SendUnsentReplay(this);
            _frameEnded = FrameEnded;
            Runtime.FrameEnded += _frameEnded;
        }

        protected override void OnDestroyed()
        {
            Runtime.FrameEnded -= _frameEnded;
            if (_inRun) Runtime.Recorder.Cancel();
            _inRun = false;
        }

        /// <summary>Gives the ghost the best run's track, unless the setting hides it.</summary>
        public void RefreshGhost()
        {
            // 0 off, 1 my best, 2 the run chosen on the online board (my best while none has been chosen this session).
            int setting = Runtime.Settings.GetInt(GhostKey, 1);
            var chosen = setting == GhostChoice.ChosenRun ? GhostChoice.Of(Runtime) : null;
            RacingChosen = chosen != null;
            if (Ghost != null) Ghost.Track = setting == 0 ? null : chosen?.Replay.Ghost ?? Best?.Ghost;
        }

        /// <summary>Whether the ghost is the run chosen on the online board rather than the best.</summary>
        public bool RacingChosen { get; private set; }

        /// <summary>The current run's seed, once it is known; null before the first run.</summary>
        public int? RunSeed { get; private set; }

        /// <summary>Called by the game manager as a run starts, before anything of the run is set: notes what it takes over.</summary>
        public void RunStarting()
        {
            _header = null;
            _inRun = true;
            _runTime = 0;
            _nextSample = 0;
            _player = null;
            _bestScoreAtStart = _scores.HighScore;
            _startFrame = Runtime.Time.FrameCount;
            Ghost?.Restart();
            if (!Recording) return;
            var header = new ReplayHeader
            {
                GameVersion = GameRules.Version,
                RulesVersion = GameRules.RulesVersion,
                RulesHash = GameRules.Hash(Runtime.Assets.ContentRoot),
                ScreenWidth = Runtime.Display.ScreenWidth,
                ScreenHeight = Runtime.Display.ScreenHeight,
                Clock = Runtime.Time.Capture(),
                RecordedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            };
            RunCarry.Capture(_game, header);
            _header = header;
        }

        /// <summary>Called once the run's seed is known (and the leaderboard's ticket it came with, if any): the next frame is the run's first.</summary>
        public void BeginRecording(int seed, string ticket = "")
        {
            RunSeed = seed;
            if (_header == null) return;
            _header.Seed = seed;
            _header.Ticket = ticket;
            Runtime.Recorder.Begin(_header);
        }

        /// <summary>The run was left for the menu: nothing to keep.</summary>
        public void RunLeft()
        {
            if (_inRun && Runtime.Recorder.IsRecording) Runtime.Recorder.Cancel();
            _inRun = false;
            Ghost?.Hide();
        }

        private void FrameEnded()
        {
            // A run started at this frame's edge has its first frame still to come.
            if (!_inRun || Runtime.Time.FrameCount == _startFrame) return;
            var player = _game.Player;
            if (player != null && !ReferenceEquals(player, _player))
            {
                _player = player;
                _playerRenderer = player.GetComponent<SpriteRenderer>();
            }
            if (_isRunning.Value && _game.State == GameState.Game) _runTime += Runtime.Time.DeltaTime;
            var recorder = Runtime.Recorder;
            if (player != null && recorder.IsRecording && _runTime >= _nextSample)
            {
                var p = player.CachedTransform.Position;
                recorder.Sample(_runTime, p.X, p.Y, _playerRenderer?.Sprite?.Name);
                while (_nextSample <= _runTime) _nextSample += ReplayFile.GhostInterval;
            }
            Ghost?.Follow(_runTime);
            if (_game.State == GameState.GameOver) Finish(player);
        }

        private void Finish(PlayerController? player)
        {
            _inRun = false;
            Ghost?.Hide();
            var recorder = Runtime.Recorder;
            if (!recorder.IsRecording) return;
            var p = player?.CachedTransform.Position ?? _game.PlayerStart.Position;
            var outcome = new ReplayOutcome(
                Frames: recorder.FrameCount,
                Distance: p.X - _game.PlayerStart.Position.X,
                Score: _scores.TotalScore,
                LivesUsed: _game.LivesUsed,
                Cause: _game.Cause ?? "unknown",
                FinalX: p.X,
                FinalY: p.Y);
            // The autopilot took the wheel for some of the run at least: the run says so.
            if (Runtime.Slots.Get<Pebblegap.Autopilot.Autopilot>() != null && recorder.Header is { } header) header.Flags |= ReplayFlags.Autopilot;
            var replay = recorder.Finish(outcome);
            LastReplay = replay;
            // A best is beaten when the run scores at least the best known at its start and more than the kept best run.
            // A run played below full speed is never a best, so it never becomes the ghost either.
            bool best = outcome.Score > 0 && !_scores.PlayedSlow && outcome.Score >= _bestScoreAtStart && (Best == null || outcome.Score > Best.Outcome.Score);
            if (best) Best = replay;
            _store?.Save(replay, best);
            if (best)
            {
                RefreshGhost();
                // The service may have taken the best before its run was kept (an answer quicker than the run's last frame).
                ScoreManager.Instance.BestRunKept();
            }
            RunFinished?.Invoke(replay);
        }
    }
}
