using Pebblegap.Engine.Interface;

namespace GUI
{
    /// <summary>The pause panel: shows the run's points so far.</summary>
    public sealed class PausePanel : GUIPanel
    {
        public TextLabel PauseScoreText = null!;
        public ScoreContainer ScoreContainer = null!;

        public override void Show()
        {
            base.Show();
            PauseScoreText.Text = StringTools.Format("{0}", ScoreContainer.TotalScore);
        }
    }
}
