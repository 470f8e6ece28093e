using Pebblegap.Engine.Scenes;

namespace Managers
{
    /// <summary>
    /// Counts the current run (real time played, distance, obstacles passed, bottles thrown, houses hit, whether any of it was played below full speed) and adds it, with what ended it, to the lifetime stats at game over.
    /// </summary>
    public sealed class StatsManager : MonoSingleton<StatsManager>
    {
        public ScoreContainer ScoreContainer = null!;
        public BooleanVariable IsRunning = null!;

        private GameOptions _options = null!;
        private bool _inRun;
        private float _startX;
        private double _seconds;
        private int _passed;
        private int _thrown;

        /// <summary>The figures of the last finished run.</summary>
        public RunFigures LastRun { get; private set; }

        protected override void OnCreated()
        {
            _options = GameOptions.Of(Runtime);
            _options.Changed.AddListener(OnOptionsChanged);
        }

        /// <summary>Game start, after the world's reset.</summary>
        public void StartRun()
        {
            _inRun = true;
            _seconds = 0;
            _passed = 0;
            _thrown = 0;
            _startX = GameManager.Instance.Player?.CachedTransform.Position.X ?? 0;
            ScoreContainer.PlayedSlow = !_options.IsFullSpeed;
        }

        // A run slowed even for a moment is a slow run.
        private void OnOptionsChanged()
        {
            if (_inRun && !_options.IsFullSpeed) ScoreContainer.PlayedSlow = true;
        }

        protected override void EveryFrame()
        {
            // Real seconds: a slowed run took the player longer than its game time says.
            if (_inRun && IsRunning.Value) _seconds += Runtime.Time.UnscaledDeltaTime;
        }

        public void NoteObstaclePassed() => _passed++;

        public void NoteBottleThrown() => _thrown++;

        /// <summary>Game over: the run joins the lifetime stats, saved at once.</summary>
        public void FinishRun()
        {
            if (!_inRun) return;
            _inRun = false;
            var game = GameManager.Instance;
            var player = game.Player;
            float distance = player != null ? MathF.Max(0, player.CachedTransform.Position.X - _startX) : 0;
            // A stain on a house is the one source of points.
            LastRun = new RunFigures(_seconds, distance, _passed, _thrown, ScoreContainer.TotalScore, game.Cause ?? "unknown", game.DailyRun);
            LifetimeStats.Of(Runtime).Add(LastRun);
        }

        /// <summary>A run left for the menu is not finished and not counted.</summary>
        public void AbandonRun() => _inRun = false;
    }
}
