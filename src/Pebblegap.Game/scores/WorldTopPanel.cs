/*
 * Fills the score table each time the panel opens. Show takes the day of the year from the
 * device's local date, and the rivals' names and scores are both worked out from it, so they
 * change with the day, not with play. The player's row and the world best are read from
 * ScoreContainer at that moment.
 */
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace GUI
{
    /// <summary>Three rivals invented from today's date, and the player's own row apart.</summary>
    public sealed class WorldTopPanel : GUIPanel
    {
        public const int MaxScore = 7473;

        private const int RowCount = 3;
        /// <summary>
        /// Largest first, so the rows come out in descending order: day 200 gives 2921, 1533 and
        /// 1018. The day is at most 366, so no sum passes 3087 and the remainder by MaxScore never
        /// wraps.
        /// </summary>
        private static readonly int[] ScoreOffsets = { 2721, 1333, 818 };

        public TextLabel[] NamesText = Array.Empty<TextLabel>();
        public TextLabel[] ScoresText = Array.Empty<TextLabel>();
        public TextLabel PlayerName = null!;
        public TextLabel PlayerScore = null!;
        public ScoreContainer ScoreContainer = null!;

        /// <summary>The leaderboard's best score, shown only once one has been fetched.</summary>
        public SceneObject? WorldBestRow;
        public TextLabel? WorldBestText;

        /// <summary>The back arrow to the game-over card (shown when opened from it) and the home button.</summary>
        public Button? BackToCard;
        public Button? Home;

        private int _dayHash;

        public override void Show()
        {
            bool fromCard = GameManager.Instance.WorldTopFromGameOver;
            BackToCard?.SceneObject.SetActive(fromCard);
            if (BackToCard != null) DefaultFocus = fromCard ? BackToCard : Home;
            base.Show();
            // Set before the two fills below, which both read it.
            _dayHash = Runtime.Device.LocalNow.DayOfYear;
            GenerateNames();
            UpdateScores();
            // A world best stored after the fill above is drawn by this panel only at its next
            // Show.
            ScoreManager.Instance.UpdateWorldTop();
        }

        private void GenerateNames()
        {
            for (int i = 0; i < RowCount; i++)
                NamesText[i].Text = NameGenerator.GetName(_dayHash + 10 * (i + 1), false).ToUpperInvariant();
        }

        private void UpdateScores()
        {
            PlayerName.Text = ScoreContainer.PlayerName;
            PlayerScore.Text = StringTools.Format("{0}", ScoreContainer.HighScore);
            for (int i = 0; i < RowCount; i++)
                ScoresText[i].Text = StringTools.Format("{0}", (_dayHash + ScoreOffsets[i]) % MaxScore);
            bool hasWorldBest = ScoreContainer.WorldBest > 0;
            WorldBestRow?.SetActive(hasWorldBest);
            if (WorldBestText != null && hasWorldBest) WorldBestText.Text = StringTools.Format("{0}", ScoreContainer.WorldBest);
        }
    }
}
