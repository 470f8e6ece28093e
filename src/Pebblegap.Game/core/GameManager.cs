using GUI;
using Pebblegap.Engine.Scenes;

namespace Managers
{
    /// <summary>
    /// The spine of the game scene: every state change goes through <see cref="SetState"/>; it starts runs with a
    /// fresh player, pauses and resumes them, ends them, and turns a hit into a lost life or a death.
    /// </summary>
    public sealed class GameManager : MonoSingleton<GameManager>
    {
        /// <summary>The runner, copied at every run start.</summary>
        public Template PlayerTemplate = null!;
        public Transform PlayerStart = null!;
        public BooleanVariable IsRunning = null!;
        public ScoreContainer ScoreContainer = null!;

        private GUIManager _guiManager = null!;
        private InputManager _inputManager = null!;
        private GameEvent _onGameStateChanged = new();
        private GameEvent _onGameOver = new();
        private GameEvent _onGameStart = new();
        private PlayerController? _player;
        private ScoreManager _scoreManager = null!;
        private SoundManager _soundManager = null!;
        private CameraManager _cameraManager = null!;
        private GroundManager _groundManager = null!;
        private SpawnManager _spawnManager = null!;
        private PauseManager _pauseManager = null!;
        private HiScoreRevealPanel _scoreReveal = null!;
        private StatsManager _stats = null!;

        /// <summary>The intro texts of the first run after the scene is loaded.</summary>
        public IntroTextReveal IntroText = null!;

        public GameState State { get; private set; } = GameState.MainMenu;

        private bool _isFirstRun;
        private bool _startPending;
        private bool _restartFromPause;
        private GameState _startFrom;
        private Action _startAtBoundary = null!;
        private Pebblegap.Protocol.StartRunResult.RunTicket? _dailyStart;

        /// <summary>Records and keeps the runs' replays and shows the best one's ghost; set by the scene's composition.</summary>
        public Pebblegap.Replays.RunReplays? Replays;

        /// <summary>The next run's seed, instead of one drawn from the session's random source (a replay sets it).</summary>
        public int? NextRunSeed { get; set; }

        /// <summary>The seed the current (or last) run's random source was reseeded with at its start.</summary>
        public int RunSeed { get; private set; }

        /// <summary>The current (or last) run is the day's course, played on its daily ticket.</summary>
        public bool DailyRun => DailyDay != null;

        /// <summary>The day of the current (or last) daily run ("2027-01-02"); null for a main run.</summary>
        public string? DailyDay { get; private set; }

        /// <summary>Extra lives the current (or last) run spent on obstacles.</summary>
        public int LivesUsed { get; private set; }

        /// <summary>What ended the last run ("totem", "monk", ...), or null while it lives.</summary>
        public string? Cause { get; private set; }

        /// <summary>The world top was opened from the game-over card (its back arrow returns there).</summary>
        public bool WorldTopFromGameOver { get; private set; }

        /// <summary>The first run after the scene's load plays the intro.</summary>
        internal bool IntroPending
        {
            get => _isFirstRun;
            set => _isFirstRun = value;
        }

        /// <summary>The player of the current run while it lives.</summary>
        public PlayerController? Player => HasLivePlayer ? _player : null;

        private bool HasLivePlayer => _player != null && _player.IsAlive;

        protected override void OnCreated()
        {
            _isFirstRun = true;
            _startAtBoundary = StartAtBoundary;
            Runtime.Display.VSyncCount = 1;
            Runtime.Display.TargetFrameRate = 60;
            _guiManager = GUIManager.Instance;
            _cameraManager = CameraManager.Instance;
            _soundManager = SoundManager.Instance;
            _scoreManager = ScoreManager.Instance;
            _inputManager = InputManager.Instance;
            _groundManager = GroundManager.Instance;
            _pauseManager = PauseManager.Instance;
            _spawnManager = SpawnManager.Instance;
            _stats = StatsManager.Instance;
            GameOptions.Of(Runtime).ApplyAtStart();
            _spawnManager.Initialize(_isFirstRun);
            _scoreReveal = CachedObject.Scene.FindFirst<HiScoreRevealPanel>()!;
            // The score manager's own creation has run: the game scene adds it first.
            _scoreManager.Initialize();
            _guiManager.Initialize();
            IsRunning.Value = false;

            _onGameStateChanged = new GameEvent();
            _onGameStateChanged.AddListener(_guiManager.UpdateGameState);
            _onGameStart = new GameEvent();
            _onGameStart.AddListener(SetPlayer);
            _onGameStart.AddListener(Reset);
            _onGameStart.AddListener(_stats.StartRun);
            _onGameStart.AddListener(_cameraManager.Enable);
            _onGameStart.AddListener(_soundManager.PlayStart);
            _onGameStart.AddListener(_soundManager.PlayGameMusic);
            _onGameOver = new GameEvent();
            _onGameOver.AddListener(_groundManager.Stop);
            _onGameOver.AddListener(_soundManager.PlayMenuMusic);
            _onGameOver.AddListener(_stats.FinishRun);
            _onGameOver.AddListener(_scoreManager.UpdateHighScore);
            _onGameOver.AddListener(MobileAdsManager.Instance.ShowInterstitial);

            SetState(GameState.MainMenu);
        }

        public void SetState(GameState value)
        {
            if (value == GameState.Game && (State != GameState.Pause || _restartFromPause) && Runtime.InFrame)
            {
                // A run starts at a frame's edge, where its replay starts it again: the old runner goes with this frame,
                // the new run begins once the frame is over.
                if (_startPending) return;
                _startPending = true;
                _startFrom = State;
                DestroyPlayer();
                Runtime.AtFrameBoundary(_startAtBoundary);
                return;
            }
            var previous = State;
            State = value;
            if (value == GameState.WorldTop) WorldTopFromGameOver = previous == GameState.GameOver || (previous == GameState.WorldTop && WorldTopFromGameOver);
            switch (value)
            {
                case GameState.MainMenu:
                    Replays?.RunLeft();
                    _stats.AbandonRun();
                    _soundManager.PlayMenuMusic();
                    DestroyPlayer();
                    break;
                case GameState.Game:
                    if (previous == GameState.Pause && !_restartFromPause) SetPause(false);
                    else StartGame();
                    _restartFromPause = false;
                    break;
                case GameState.GameOver:
                    // Back from the world top the card shows again; the run ended once.
                    if (!(previous == GameState.WorldTop && WorldTopFromGameOver)) _onGameOver.Invoke();
                    break;
                case GameState.Pause:
                    SetPause(true);
                    break;
            }
            _onGameStateChanged.Invoke();
        }

        private void StartAtBoundary()
        {
            _startPending = false;
            if (!IsAlive) return;
            if (State == _startFrom) SetState(GameState.Game);
            // The frame moved on to another panel after the start was asked for: the run starts behind that panel, as
            // it did when a start took effect at once and the later move came after it.
            else if (State != GameState.Game) StartGame();
            _restartFromPause = false;
        }

        /// <summary>
        /// RESTART on the pause panel: the paused run is dropped and a new one starts, as PLAY AGAIN starts one.
        /// After a daily run it plays the daily course again; false when there is no daily ticket for it (nothing changes).
        public bool Restart()
        {
            if (_startPending) return true;
            if (DailyRun) return StartDaily();
            _restartFromPause = State == GameState.Pause;
            SetState(GameState.Game);
            return true;
        }

        /// <summary>PLAY AGAIN on the game-over card: the same kind of run as the one that ended; false as for Restart.</summary>
        public bool PlayAgain()
        {
            if (DailyRun) return StartDaily();
            SetState(GameState.Game);
            return true;
        }

        /// <summary>
        /// DAILY (or a daily run played again): a run on the day's course, with the daily ticket in hand. Without one
        /// nothing starts and false comes back; the score manager's DailyState says why.
        /// </summary>
        public bool StartDaily()
        {
            if (_startPending) return true;
            var ticket = ScoreManager.Instance.TakeDailyTicket();
            if (ticket == null) return false;
            _dailyStart = ticket;
            _restartFromPause = State == GameState.Pause;
            SetState(GameState.Game);
            return true;
        }

        private void StartGame()
        {
            // A replay's seed comes first; a daily run's is the day's, from its ticket.
            var daily = NextRunSeed == null ? _dailyStart : null;
            _dailyStart = null;
            DailyDay = daily?.Day;
            // Whatever the run takes over from earlier runs is read before anything changes; then the run gets its own seed.
            Replays?.RunStarting(DailyDay);
            // Online, the service's ticket gives the seed, so the service knows the run could not have been played before it asked.
            var ticket = daily ?? (NextRunSeed == null ? ScoreManager.Instance.TakeTicket() : null);
            RunSeed = NextRunSeed ?? ticket?.Seed ?? Runtime.Random.Range(int.MinValue, int.MaxValue);
            NextRunSeed = null;
            Runtime.Random.Reseed(RunSeed);
            Replays?.BeginRecording(RunSeed, ticket?.Ticket ?? "");
            if (daily != null) ScoreManager.Instance.DailyRunStarted(daily);
            else ScoreManager.Instance.RunStarted(ticket);
            LivesUsed = 0;
            Cause = null;
            IsRunning.Value = true;
            _onGameStart.Invoke();
            _groundManager.SetPlayerTransform(_player!.CachedTransform);
            _pauseManager.Unpause();
            _spawnManager.SetActive(true);
            _player.Run();
            // The intro texts end the spawner's hold after the last one; later runs start without them.
            if (_isFirstRun) IntroText.Initialize();
            else _spawnManager.StopIntro(true);
            _isFirstRun = false;
            // The run's physics starts from its bodies alone, not from the runs before it, as its replay's does.
            CachedObject.Scene.Physics.Restart();
        }

        private void SetPause(bool isPause)
        {
            if (HasLivePlayer)
            {
                if (isPause)
                {
                    _player!.Stop();
                    _pauseManager.Pause();
                }
                else
                {
                    _player!.Run();
                    _pauseManager.Unpause();
                }
            }
            IsRunning.Value = !isPause;
        }

        /// <summary>Called at the end of the death animation.</summary>
        public void GameOver()
        {
            IsRunning.Value = false;
            _pauseManager.Pause();
            SetState(GameState.GameOver);
        }

        /// <summary>The back key.</summary>
        public void GoBack()
        {
            // The options or the stats close first, whatever the state under them.
            if (_guiManager.CloseOverlay()) return;
            switch (State)
            {
                case GameState.MainMenu:
                    Runtime.Quit();
                    break;
                // A run and its pause panel leave the back key alone: pausing has its own key and button.
                case GameState.Game:
                case GameState.Pause:
                    break;
                case GameState.GameOver:
                case GameState.WorldTop:
                case GameState.UserName:
                case GameState.Store:
                    SetState(GameState.MainMenu);
                    break;
            }
        }

        /// <summary>The pause key: pauses a run, or resumes the paused one.</summary>
        public void TogglePause()
        {
            if (State == GameState.Game) SetState(GameState.Pause);
            else if (State == GameState.Pause) SetState(GameState.Game);
        }

        /// <summary>Closes the options or the stats if one is open over the state's panel.</summary>
        public bool CloseOverlay() => _guiManager.CloseOverlay();

        private void SetPlayer()
        {
            DestroyPlayer();
            var position = PlayerStart.Position;
            _player = PlayerTemplate.Instantiate(position, 0).GetComponent<PlayerController>()!;
            _player.Initialize();
            _player.SetStart(position);
            _cameraManager.SetPlayer(_player);
        }

        private void DestroyPlayer()
        {
            if (HasLivePlayer) _player!.SceneObject.Destroy();
        }

        /// <summary>The shot button: the HUD shows it only while a bottle is held.</summary>
        public void Shot()
        {
            if (HasLivePlayer) _player!.ThrowBottle();
        }

        /// <summary>An obstacle touched the player.</summary>
        public void PlayerCollision(string? obstacle = null)
        {
            if (!HasLivePlayer) return;
            if (ScoreContainer.LifeAmount <= 0)
            {
                _player!.Die();
                if (!_player.IsSimulating && Cause == null) Cause = Describe(obstacle);
                return;
            }
            _player!.OnCollision();
            ScoreContainer.RemoveLife();
            LivesUsed++;
        }

        /// <summary>"3-Monk" → "monk": a pooled obstacle's name without its ordering prefix.</summary>
        public static string Describe(string? objectName)
        {
            if (string.IsNullOrEmpty(objectName)) return "unknown";
            int dash = objectName.IndexOf('-');
            var name = dash >= 0 && dash + 1 < objectName.Length ? objectName[(dash + 1)..] : objectName;
            return name.ToLowerInvariant();
        }

        /// <summary>Puts the world back for a new run.</summary>
        public void Reset()
        {
            _groundManager.Reset();
            _scoreManager.Reset();
            _scoreReveal.Reset();
            _cameraManager.Reset();
            _player!.Reset();
            _spawnManager.Reset();
        }
    }
}
