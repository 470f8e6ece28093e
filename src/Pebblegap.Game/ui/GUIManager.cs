using GUI;
using Pebblegap.Scenes;

namespace Managers
{
    /// <summary>Keeps the panels in step with the game state and offers the menu buttons' handlers.</summary>
    public sealed class GUIManager : MonoSingleton<GUIManager>
    {
        public GUIPanel MainMenuPanel = null!;
        public GUIPanel WorldTopPanel = null!;
        public GUIPanel GameOverPanel = null!;
        public GUIPanel PausePanel = null!;
        public GUIPanel UserNamePanel = null!;
        public HUD HudPanel = null!;

        /// <summary>Opened over the menu or the pause panel without a state of their own; Back or Escape closes them.</summary>
        public GUIPanel? OptionsPanel;
        public GUIPanel? StatsPanel;

        /// <summary>The online board, opened over the menu or the world top like the stats.</summary>
        public GUIPanel? BoardPanel;

        private GameManager _gameManager = null!;
        private GUIPanel? _overlay;

        /// <summary>The options or the stats, while one is open over the state's panel.</summary>
        public GUIPanel? Overlay => _overlay;

        public void Initialize() => _gameManager = GameManager.Instance;

        public void OnMainMenu() => _gameManager.SetState(GameState.MainMenu);
        public void OnWorldTop() => _gameManager.SetState(GameState.WorldTop);
        public void OnPause() => _gameManager.SetState(GameState.Pause);
        public void OnStartGame() => _gameManager.SetState(GameState.Game);
        public void OnRestart()
        {
            if (!_gameManager.Restart()) SayWhyNoDaily();
        }

        /// <summary>PLAY AGAIN: the kind of run that just ended, a daily one on the day's course.</summary>
        public void OnPlayAgain()
        {
            if (!_gameManager.PlayAgain()) SayWhyNoDaily();
        }

        /// <summary>DAILY on the main menu.</summary>
        public void OnDaily()
        {
            if (!_gameManager.StartDaily()) SayWhyNoDaily();
        }

        /// <summary>What each reason for no daily run says; filled by the composition.</summary>
        public Dictionary<ScoreManager.DailyTicketState, string> DailyWhy = new();

        public string DailyWhyText(ScoreManager.DailyTicketState state) => DailyWhy.TryGetValue(state, out var text) ? text : "";

        // On the note line over every panel: the pause card and the game-over card have no status of their own. A ticket
        // the service could not give is asked for again.
        private void SayWhyNoDaily()
        {
            var scores = ScoreManager.Instance;
            CachedObject.Scene.FindFirst<VerdictNote>(includeInactive: true)?.Say(DailyWhyText(scores.DailyState));
            scores.RetryDaily();
        }
        /// <summary>Back from the world top to the game-over card it was opened from.</summary>
        public void OnGameOverCard() => _gameManager.SetState(_gameManager.WorldTopFromGameOver ? GameState.GameOver : GameState.MainMenu);
        public void OnUserName() => _gameManager.SetState(GameState.UserName);
        public void OnStore() => _gameManager.SetState(GameState.Store);
        public void OnTutorial() => Runtime.Scenes.Load(GameScenes.Tutorial);
        public void OnOptions() => OpenOverlay(OptionsPanel);
        public void OnStats() => OpenOverlay(StatsPanel);
        public void OnBoard() => OpenOverlay(BoardPanel);

        /// <summary>Closes the options or the stats and shows the state's panel again; false if none was open.</summary>
        public bool CloseOverlay()
        {
            if (_overlay == null) return false;
            UpdateGameState();
            return true;
        }

        private void OpenOverlay(GUIPanel? panel)
        {
            if (panel == null) return;
            HideAllPanels();
            _overlay = panel;
            panel.Show();
        }

        public void UpdateGameState()
        {
            // A state change (a resume, a lost focus) takes the options or the stats away with the old panel.
            _overlay = null;
            HideAllPanels();
            switch (_gameManager.State)
            {
                case GameState.MainMenu: MainMenuPanel.Show(); break;
                case GameState.Game: HudPanel.Show(); break;
                case GameState.GameOver: GameOverPanel.Show(); break;
                case GameState.WorldTop: WorldTopPanel.Show(); break;
                case GameState.UserName: UserNamePanel.Show(); break;
                case GameState.Pause: PausePanel.Show(); break;
                // The store has no panel of its own.
            }
        }

        private void HideAllPanels()
        {
            GameOverPanel.Hide();
            PausePanel.Hide();
            WorldTopPanel.Hide();
            MainMenuPanel.Hide();
            HudPanel.Hide();
            UserNamePanel.Hide();
            OptionsPanel?.Hide();
            StatsPanel?.Hide();
            BoardPanel?.Hide();
        }
    }
}
