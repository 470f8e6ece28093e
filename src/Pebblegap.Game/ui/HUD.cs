using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>The in-game display: score, extra life, shot button and the first-run hints.</summary>
    public sealed class HUD : GUIPanel
    {
        public const int UpdateEveryNFrame = 10;

        private const float PanelsTime = 3.25f;
        private const float ShotTextTime = 3f;

        public TextLabel ScoreText = null!;
        public ScoreContainer ScoreContainer = null!;
        public SceneObject ExtraLifeIcon = null!;
        public List<SceneObject> Panels = new();
        public SceneObject ShotButton = null!;
        public BooleanVariable ReadyToShot = null!;
        public SceneObject ShotText = null!;

        /// <summary>The control hints (slide, jump) among the panels, and the throw's line: each names its key and stops once used.</summary>
        public List<ControlHint> Hints = new();
        public ControlHint? ThrowHint;

        /// <summary>Whether the control hints may show: off while a replay is watched, whose viewer is not the one playing.</summary>
        public bool ShowsHints
        {
            get => _showsHints;
            set
            {
                _showsHints = value;
                if (value) return;
                HidePanels();
                ShotText.SetActive(false);
            }
        }
        private bool _showsHints = true;

        private Action _onJump = null!, _onSlide = null!;

        private int _lastScore;
        private int _frameCount;
        private bool _showPanels;
        private bool _showTapToShot;

        /// <summary>The counter of the every-few-frames refresh, which runs on from run to run.</summary>
        internal int RefreshFrame
        {
            get => _frameCount;
            set => _frameCount = value;
        }

        /// <summary>The control hints are still to be shown (the first run's HUD shows them).</summary>
        internal bool HintsPending
        {
            get => _showPanels;
            set => _showPanels = value;
        }
        private float _timer;
        // Counted here rather than in a routine: a routine is two objects made each run, in the frame the button shows.
        private float _shotTextTimer;

        protected override void OnCreated()
        {
            NumberStrings.Prepare();
            _showPanels = true;
            _onJump = () => Used(BoundControl.Jump);
            _onSlide = () => Used(BoundControl.Slide);
            Reset();
        }

        // The input's events are made in its own creation, so they are listened to once the scene is up.
        protected override void BeforeFirstFrame()
        {
            var input = Managers.InputManager.Instance;
            input.Jump.AddListener(_onJump);
            input.SlideStart.AddListener(_onSlide);
        }

        private void Used(BoundControl control)
        {
            for (int i = 0; i < Hints.Count; i++)
                if (Hints[i].Control == control) Hints[i].MarkUsed(Runtime);
        }

        public void Reset()
        {
            _lastScore = -1;
            _timer = PanelsTime;
            _showTapToShot = true;
            _shotTextTimer = 0;
            ShotText.SetActive(false);
            ShotButton.SetActive(false);
            ReadyToShot.Value = false;
        }

        /// <summary>"DAILY", shown during a run on the day's course.</summary>
        public SceneObject? DailyMark;

        public override void Show()
        {
            base.Show();
            Reset();
            DailyMark?.SetActive(Managers.GameManager.Instance.DailyRun);
            for (int i = 0; i < Hints.Count; i++) Hints[i].Prepare(Runtime);
            ThrowHint?.Prepare(Runtime);
            if (_showPanels)
            {
                ShowPanels();
                _showPanels = false;
            }
        }

        protected override void EveryFrame()
        {
            if (_timer > 0)
            {
                _timer -= Runtime.Time.DeltaTime;
                // At exactly zero the count would stop and the hints stay up for good.
                if (_timer <= 0)
                {
                    _timer = -1;
                    HidePanels();
                }
            }

            if (_shotTextTimer > 0)
            {
                _shotTextTimer -= Runtime.Time.DeltaTime;
                if (_shotTextTimer <= 0) ShotText.SetActive(false);
            }

            _frameCount++;
            if (_frameCount >= UpdateEveryNFrame)
            {
                _frameCount = 0;
                UpdateScoreGUI();
                UpdateExtraLifeGUI();
                UpdateButtons();
            }
        }

        /// <summary>Hides the button at once so a second press can't throw a bottle that is gone.</summary>
        public void OnShotPressed()
        {
            HideLaunchButton();
            ThrowHint?.MarkUsed(Runtime);
        }

        private void ShowPanels()
        {
            if (!_showsHints) return;
            for (int i = 0; i < Panels.Count; i++)
            {
                var hint = HintOf(Panels[i]);
                if (hint != null) hint.Show(Runtime);
                else Panels[i].SetActive(true);
            }
        }

        private ControlHint? HintOf(SceneObject panel)
        {
            for (int i = 0; i < Hints.Count; i++)
                if (Hints[i].Panel == panel) return Hints[i];
            return null;
        }

        private void HidePanels()
        {
            for (int i = 0; i < Panels.Count; i++) Panels[i].SetActive(false);
        }

        private void ShowLaunchButton()
        {
            ShotButton.SetActive(true);
            if (_showTapToShot && _showsHints)
            {
                if (ThrowHint == null) ShotText.SetActive(true);
                else ThrowHint.Show(Runtime);
                _shotTextTimer = ShotTextTime;
                _showTapToShot = false;
            }
        }

        private void HideLaunchButton()
        {
            ShotButton.SetActive(false);
            ShotText.SetActive(false);
        }

        private void UpdateButtons()
        {
            if (ReadyToShot.Value) ShowLaunchButton();
            else HideLaunchButton();
        }

        private void UpdateScoreGUI()
        {
            int score = ScoreContainer.TotalScore;
            if (_lastScore == score) return;
            ScoreText.Text = NumberStrings.Of(score);
            _lastScore = score;
        }

        private void UpdateExtraLifeGUI() => ExtraLifeIcon.SetActive(ScoreContainer.LifeAmount > 0);
    }
}
