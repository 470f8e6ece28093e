using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>The game-over panel: shows the points of the run that just ended.</summary>
    public sealed class GameOverPanel : GUIPanel
    {
        public TextLabel GameOverScoreText = null!;
        public ScoreContainer ScoreContainer = null!;

        public override void Show()
        {
            base.Show();
            GameOverScoreText.Text = StringTools.Format("{0}", ScoreContainer.TotalScore);
        }
    }
}
