namespace GUI
{
    /// <summary>Reveals itself once a run when it beats the best of earlier runs above a floor (a daily run is no best).</summary>
    public sealed class HiScoreRevealPanel : RevealPanel
    {
        public int RevealAt = 30;

        private bool _wasShown;

        protected override void EveryFrame()
        {
            if (_wasShown || Managers.GameManager.Instance.DailyRun) return;
            int score = ScoreContainer.TotalScore;
            if (score >= RevealAt && ScoreContainer.HighScore < score && !PlaceTaken()) Show();
        }

        public override void Show()
        {
            base.Show();
            _wasShown = true;
        }

        public void Reset() => _wasShown = false;
    }
}
