/*
 * Drives the game scene as a small state machine. OnCreated fetches the other managers, wires the
 * start and game-over events and enters the main menu; from then on SetState does the work of each
 * state and announces the change. Entering Game either resumes a paused run or starts a new one,
 * depending on the state before it. In a run, PlayerCollision takes lives until none is left and
 * the player dies, and GameOver, called when that animation ends, closes the run.
 */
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

        private InputManager _inputManager = null!;
        private GameEvent _onGameStateChanged = new();
        private GameEvent _onGameOver = new();
        private GameEvent _onGameStart = new();
        /// <summary>
        /// Not cleared when the player is destroyed, so check HasLivePlayer or use Player before
        /// relying on it.
        /// </summary>
        private PlayerController? _player;
        private SoundManager _soundManager = null!;
        private PauseManager _pauseManager = null!;

        public GameState State { get; private set; } = GameState.MainMenu;

        private bool _isFirstRun;

        /// <summary>The player of the current run while it lives.</summary>
        public PlayerController? Player => HasLivePlayer ? _player : null;

        private bool HasLivePlayer => _player != null && _player.IsAlive;

        protected override void OnCreated()
        {
            _isFirstRun = true;
            Runtime.Display.VSyncCount = 1;
            Runtime.Display.TargetFrameRate = 60;
            _soundManager = SoundManager.Instance;
            _inputManager = InputManager.Instance;
            _pauseManager = PauseManager.Instance;
            IsRunning.Value = false;

            _onGameStateChanged = new GameEvent();
            _onGameStart = new GameEvent();
            // SetPlayer is added ahead of Reset because Reset works on _player: without a new
            // player first it would hit null on the first run and the old player on later ones.
            _onGameStart.AddListener(SetPlayer);
            _onGameStart.AddListener(Reset);
            _onGameStart.AddListener(_soundManager.PlayStart);
            _onGameStart.AddListener(_soundManager.PlayGameMusic);
            _onGameOver = new GameEvent();
            _onGameOver.AddListener(_soundManager.PlayMenuMusic);
            _onGameOver.AddListener(MobileAdsManager.Instance.ShowInterstitial);

            // Comes last, as the menu branch plays music and so needs _soundManager set.
            SetState(GameState.MainMenu);
        }

        public void SetState(GameState value)
        {
            // Kept before State is overwritten, since the Game case depends on it. States without
            // a case, such as Store, are only recorded and announced.
            var previous = State;
            State = value;
            switch (value)
            {
                case GameState.MainMenu:
                    _soundManager.PlayMenuMusic();
                    DestroyPlayer();
                    break;
                case GameState.Game:
                    // Pause to Game carries on with the same player; from another state, such as
                    // GameOver, a new run begins.
                    if (previous == GameState.Pause) SetPause(false);
                    else StartGame();
                    break;
                case GameState.GameOver:
                    _onGameOver.Invoke();
                    break;
                case GameState.Pause:
                    SetPause(true);
                    break;
            }
            _onGameStateChanged.Invoke();
        }

        private void StartGame()
        {
            IsRunning.Value = true;
            // Creates the player through SetPlayer, so it must come before the Run call below.
            _onGameStart.Invoke();
            // Lifts the pause that GameOver leaves behind.
            _pauseManager.Unpause();
            _player!.Run();
            if (_isFirstRun)
            {
                // The intro of the first run starts here once the interface has its reveal.
            }
            _isFirstRun = false;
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
            // The run is stopped before SetState, whose GameOver case only fires events; setting
            // that state directly would skip this stop.
            IsRunning.Value = false;
            _pauseManager.Pause();
            SetState(GameState.GameOver);
        }

        /// <summary>The back key.</summary>
        public void GoBack()
        {
            // Game and Pause have no case, so the back key does nothing here during a run.
            switch (State)
            {
                case GameState.MainMenu:
                    Runtime.Quit();
                    break;
                case GameState.GameOver:
                case GameState.WorldTop:
                case GameState.UserName:
                case GameState.Store:
                    SetState(GameState.MainMenu);
                    break;
            }
        }

        private void SetPlayer()
        {
            // The old player goes before _player is overwritten, or nothing here could reach it to
            // destroy it.
            DestroyPlayer();
            var position = PlayerStart.Position;
            _player = PlayerTemplate.Instantiate(position, 0).GetComponent<PlayerController>()!;
            _player.Initialize();
            _player.SetStart(position);
        }

        private void DestroyPlayer()
        {
            if (HasLivePlayer) _player!.SceneObject.Destroy();
        }

        /// <summary>The shot button: the HUD shows it only while a bottle is held.</summary>
        public void Shot() => _player!.ThrowBottle();

        /// <summary>An obstacle touched the player.</summary>
        public void PlayerCollision()
        {
            // The hit that finds no life left kills. With one life, the first hit costs it and the
            // second is fatal.
            if (ScoreContainer.LifeAmount <= 0)
            {
                _player!.Die();
                return;
            }
            _player!.OnCollision();
            ScoreContainer.RemoveLife();
        }

        public void Reset()
        {
            _player!.Reset();
        }
    }
}
