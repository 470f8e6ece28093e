using System.Globalization;
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>The game-over panel: the points of the run that just ended beside the best, what ended it, and whether it ran slowed.</summary>
    public sealed class GameOverPanel : GUIPanel
    {
        public TextLabel GameOverScoreText = null!;
        /// <summary>The best score, beside the run's (after this run counted towards it).</summary>
        public TextLabel? BestScoreText;
        public ScoreContainer ScoreContainer = null!;

        /// <summary>"Hit a lantern": the cause texts by obstacle kind, and the one for anything else.</summary>
        public TextLabel? CauseText;
        public Dictionary<string, string> Causes = new(StringComparer.Ordinal);
        public string UnknownCause = "";

        /// <summary>Shown when the run was played below full speed (not a best, not sent).</summary>
        public SceneObject? SlowNote;

        /// <summary>After a daily run: the best's caption says today, and a line gives the day and today's place once the board answers.</summary>
        public TextLabel? BestCaption, DailyLine;
        public string BestText = "", TodayBestText = "", DailyFormat = "{0}", DailyPlaceFormat = "{0} {1} {2}";

        // The service's place the line was last made from: the line is made again only when it changes.
        private (int, int)? _placeSeen;
        private bool _daily;

        public override void Show()
        {
            base.Show();
            var game = GameManager.Instance;
            _daily = game.DailyRun;
            GameOverScoreText.Text = StringTools.Format("{0}", ScoreContainer.TotalScore);
            if (BestCaption != null) BestCaption.Text = _daily ? TodayBestText : BestText;
            if (BestScoreText != null) BestScoreText.Text = StringTools.Format("{0}", _daily ? TodaysBest(game.DailyDay!) : ScoreContainer.HighScore);
            ShowDailyLine();
            if (CauseText != null)
            {
                var cause = GameManager.Instance.Cause;
                CauseText.Text = cause != null && Causes.TryGetValue(cause, out var text) ? text : UnknownCause;
            }
            SlowNote?.SetActive(ScoreContainer.PlayedSlow);
        }

        /// <summary>The best of the run's day the game knows of, this run counted (it may be still waiting for its verdict).</summary>
        private int TodaysBest(string day)
        {
            int run = ScoreContainer.PlayedSlow ? 0 : ScoreContainer.TotalScore;
            return Math.Max(run, ScoreManager.Instance.KnownDailyBest(day));
        }

        protected override void EveryFrame()
        {
            if (_daily && ScoreManager.Instance.TodayPlace != _placeSeen) ShowDailyLine();
        }

        private void ShowDailyLine()
        {
            if (DailyLine == null) return;
            var scores = ScoreManager.Instance;
            _placeSeen = scores.TodayPlace;
            if (!_daily || ScoreContainer.PlayedSlow)
            {
                DailyLine.Text = "";
                return;
            }
            string day = GameManager.Instance.DailyDay!;
            // Another day's place (the course changed at midnight) is not this run's.
            DailyLine.Text = scores.Today == day && _placeSeen is { } place
                ? string.Format(CultureInfo.InvariantCulture, DailyPlaceFormat, day, place.Item1.ToString("#,0", CultureInfo.InvariantCulture), place.Item2.ToString("#,0", CultureInfo.InvariantCulture))
                : string.Format(CultureInfo.InvariantCulture, DailyFormat, day);
        }
    }
}
