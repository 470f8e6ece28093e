/*
 * Turns menu button presses into game states and shows the panel that fits the current state. Most
 * handlers only call SetState on the game manager; the panels change when UpdateGameState runs and
 * reads the state back. Initialize has to come first, because both paths use the game manager it
 * caches.
 */
using GUI;
using Pebblegap.Scenes;

namespace Managers
{
    /// <summary>Keeps the panels in step with the game state and offers the menu buttons' handlers.</summary>
    public sealed class GUIManager : MonoSingleton<GUIManager>
    {
        /// <summary>
        /// All six panels must be assigned before UpdateGameState runs, since it hides every one of
        /// them whatever the state.
        /// </summary>
        public GUIPanel MainMenuPanel = null!;
        public GUIPanel WorldTopPanel = null!;
        public GUIPanel GameOverPanel = null!;
        public GUIPanel PausePanel = null!;
        public GUIPanel UserNamePanel = null!;
        public HUD HudPanel = null!;

        private GameManager _gameManager = null!;

        public void Initialize() => _gameManager = GameManager.Instance;

        public void OnMainMenu() => _gameManager.SetState(GameState.MainMenu);
        public void OnWorldTop() => _gameManager.SetState(GameState.WorldTop);
        public void OnPause() => _gameManager.SetState(GameState.Pause);
        public void OnStartGame() => _gameManager.SetState(GameState.Game);
        public void OnUserName() => _gameManager.SetState(GameState.UserName);
        public void OnStore() => _gameManager.SetState(GameState.Store);
        /// <summary>
        /// Leaves for another scene instead of setting a state, so it does not need the cached game
        /// manager.
        /// </summary>
        public void OnTutorial() => Runtime.Scenes.Load(GameScenes.Tutorial);

        public void UpdateGameState()
        {
            // Hiding everything first means the previous state need not be known. The current
            // panel is hidden too, so a repeated update in the same state runs its Show again.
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
        }
    }
}
