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
        private string? _dailyDay;
        private bool _racingChosen;

        /// <summary>Settings: the day of the daily run whose replay waits for the service's word (the file is daily.pgr).</summary>
        public const string DailyWaitingDayKey = "DailyReplayDay";

        /// <summary>The ghost's object; set by the composition.</summary>
        public GhostRunner? Ghost;

        /// <summary>Whether runs are recorded (the setting, unless --no-replays or a replay being watched says otherwise).</summary>
        public bool Recording { get; set; } = true;

        /// <summary>The best run's replay, the ghost's source; null when there is none.</summary>
        public Replay? Best { get; private set; }

        /// <summary>The daily run's replay that waits to be sent or answered, and its day; null when none waits.</summary>
        public Replay? DailyWaiting { get; private set; }
        public string? DailyWaitingDay { get; private set; }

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
                LoadDailyWaiting();
            }
            RefreshGhost();
            // The score manager looked for the best's replay at scene start, before it was read here: a replay the
            // service has not answered for goes now, at launch, not only after the next game over.
            ScoreManager.Instance.SendUnsentReplay(this);
            ScoreManager.Instance.SendUnsentDaily(this);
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
            _racingChosen = chosen != null;
            if (Ghost != null) Ghost.Track = setting == 0 ? null : chosen?.Replay.Ghost ?? Best?.Ghost;
        }

        /// <summary>Whether the ghost is the run chosen on the online board rather than the best (a daily run races no ghost).</summary>
        public bool RacingChosen => _racingChosen && _dailyDay == null;

        /// <summary>Whether the current (or last) run is a daily run.</summary>
        public bool Daily => _dailyDay != null;

        /// <summary>The current run's seed, once it is known; null before the first run.</summary>
        public int? RunSeed { get; private set; }

        /// <summary>
        /// Called by the game manager as a run starts, before anything of the run is set: notes what it takes over. A
        /// daily run names its day: it is never the best, and the ghosts (of other courses) stay away.
        /// </summary>
        public void RunStarting(string? dailyDay = null)
        {
            _dailyDay = dailyDay;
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
            if (_dailyDay == null) Ghost?.Follow(_runTime);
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
            bool best = _dailyDay == null && outcome.Score > 0 && !_scores.PlayedSlow && outcome.Score >= _bestScoreAtStart && (Best == null || outcome.Score > Best.Outcome.Score);
            if (best) Best = replay;
            _store?.Save(replay, best);
            if (best)
            {
                RefreshGhost();
                // The service may have taken the best before its run was kept (an answer quicker than the run's last frame).
                ScoreManager.Instance.BestRunKept();
            }
            if (_dailyDay != null) ScoreManager.Instance.DailyRunFinished(this, replay, _dailyDay, _scores.PlayedSlow);
            RunFinished?.Invoke(replay);
        }

        /// <summary>The score of the daily replay waiting for that day's verdict, 0 when none waits.</summary>
        public int DailyWaitingScore(string day) => DailyWaiting != null && DailyWaitingDay == day ? DailyWaiting.Outcome.Score : 0;

        /// <summary>A daily run to be sent: kept (beside the settings' note of its day) until the service answers for it.</summary>
        public void KeepDaily(Replay replay, string day)
        {
            DailyWaiting = replay;
            DailyWaitingDay = day;
            Runtime.Settings.SetString(DailyWaitingDayKey, day);
            Runtime.Settings.Save();
            _store?.SaveDaily(replay);
        }

        /// <summary>The service gave its word on that daily replay: it no longer waits (a later one that replaced it still does).</summary>
        public void DailyAnswered(Replay replay)
        {
            if (!ReferenceEquals(replay, DailyWaiting)) return;
            DailyWaiting = null;
            DailyWaitingDay = null;
            Runtime.Settings.DeleteKey(DailyWaitingDayKey);
            Runtime.Settings.Save();
            _store?.DropDaily();
        }

        private void LoadDailyWaiting()
        {
            string day = Runtime.Settings.GetString(DailyWaitingDayKey, "");
            if (!ScoreManager.IsDayKey(day) || _store!.LoadDaily() is not { } waiting) return;
            // One made against other rules cannot be verified any more.
            if (!waiting.Header.SameRules(GameRules.RulesVersion, GameRules.Hash(Runtime.Assets.ContentRoot))) return;
            DailyWaiting = waiting;
            DailyWaitingDay = day;
        }
    }
}
