using GUI;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace Managers
{
    /// <summary>
    /// Turns the frame's touches into one of Jump, SlideStart, Slide or NoInput while a run is on
    /// (right half: jump, left half: slide), the back key into navigation in every state, the pause key into pause and
    /// resume, and the action key into a throw.
    /// </summary>
    public sealed class InputManager : MonoSingleton<InputManager>
    {
        private GameManager _gameManager = null!;
        private float _screenWidth;

        public GameEvent NoInput = new();
        public GameEvent Slide = new();
        public GameEvent SlideStart = new();
        public GameEvent Jump = new();
        public GameEvent Tap = new();

        // Reused by the pointer test every frame.
        private readonly List<InterfaceHit> _raycastResults = new(10);

        protected override void OnCreated()
        {
            // Read once: a later change of the screen width is not noticed.
            _screenWidth = Runtime.Display.ScreenWidth;
            _gameManager = GameManager.Instance;
            NoInput = new GameEvent();
            Slide = new GameEvent();
            SlideStart = new GameEvent();
            Jump = new GameEvent();
            Tap = new GameEvent();
        }

        protected override void EveryFrame()
        {
            var input = Runtime.Input;
            bool pauseKey = (input.Commands & InputCommands.Pause) != 0 && _gameManager.State is GameState.Game or GameState.Pause;
            // The pause key closes the options or the stats opened from the pause panel, as the back key does; else it
            // pauses or resumes. The back key itself leaves a run alone.
            if (pauseKey && !_gameManager.CloseOverlay()) _gameManager.TogglePause();
            else if (input.BackKeyDown && !pauseKey) _gameManager.GoBack();
            // The throw key does what the bottle button does, while the button is there to press.
            if ((input.Commands & InputCommands.Action) != 0 && _gameManager.State == GameState.Game
                && GUIManager.Instance.HudPanel is { ShotButton.ActiveInHierarchy: true } hud)
            {
                hud.OnShotPressed();
                _gameManager.Shot();
            }
            // A window that loses the focus mid-run pauses the run, as the pause button would.
            if (input.FocusLost && _gameManager.State == GameState.Game && GameOptions.Of(Runtime).PauseOnFocusLoss) _gameManager.SetState(GameState.Pause);
            if (_gameManager.State != GameState.Game) return;

            if (input.TouchCount >= 1)
            {
                bool jump = false, slideStart = false, slide = false;
                int jumpId = int.MinValue, slideId = int.MinValue;
                float middle = _screenWidth * 0.5f;
                for (int i = 0; i < input.TouchCount; i++)
                {
                    var touch = input.GetTouch(i);
                    // A press on a button (pause, shot) is the button's, not a jump or a slide; a key never is.
                    if (!touch.FromKey && IsOverButton(touch)) continue;
                    float x = touch.Position.X;
                    bool began = touch.Phase == TouchPhase.Began;
                    // The last touch of a half decides; a touch on the middle line counts for neither. A touch
                    // that began and ended inside the frame (a quick click) still began.
                    if (x > middle)
                    {
                        if (began) jumpId = touch.Id;
                        else if (!(jump && touch.Id == jumpId)) jump = false;
                        if (began) jump = true;
                    }
                    else if (x < middle)
                    {
                        slide = true;
                        if (began) slideId = touch.Id;
                        else if (!(slideStart && touch.Id == slideId)) slideStart = false;
                        if (began) slideStart = true;
                    }
                }
                if (jump) Raise(Jump);
                else if (slideStart) Raise(SlideStart);
                else if (slide) Raise(Slide);
                else NoInput.Invoke();
            }
            else NoInput.Invoke();
        }

        private void Raise(GameEvent e)
        {
            Tap.Invoke();
            e.Invoke();
        }

        private bool IsOverButton(in Touch touch)
        {
            var events = CachedObject.Scene.Interface;
            return events != null && events.IsOverButton(touch.Position, _raycastResults);
        }
    }
}
