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

        public override void Show()
        {
            base.Show();
            GameOverScoreText.Text = StringTools.Format("{0}", ScoreContainer.TotalScore);
            if (BestScoreText != null) BestScoreText.Text = StringTools.Format("{0}", ScoreContainer.HighScore);
            if (CauseText != null)
            {
                var cause = GameManager.Instance.Cause;
                CauseText.Text = cause != null && Causes.TryGetValue(cause, out var text) ? text : UnknownCause;
            }
            SlowNote?.SetActive(ScoreContainer.PlayedSlow);
        }
    }
}
