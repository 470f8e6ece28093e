using GUI;

namespace Managers
{
    /// <summary>Resets, loads and saves the player's numbers, and runs the leaderboard flows.</summary>
    public sealed class ScoreManager : MonoSingleton<ScoreManager>
    {
        public const string HighScoreStoreKey = "HighestScore";
        public const string PlayerNameKey = "PlayerName";

        public ScoreContainer ScoreContainer = null!;

        private BonusRevealPanel[] _bonusReveals = Array.Empty<BonusRevealPanel>();
        private WebServiceManager _api = null!;

        protected override void OnCreated()
        {
            var found = new List<BonusRevealPanel>();
            CachedObject.Scene.FindAll(found);
            _bonusReveals = found.ToArray();
            _api = WebServiceManager.Instance;
        }

        public void Reset()
        {
            ScoreContainer.Reset();
            for (int i = 0; i < _bonusReveals.Length; i++) _bonusReveals[i].Reset();
        }

        public void Initialize()
        {
            Reset();
            Load();
        }

        public void UpdateHighScore()
        {
            ScoreContainer.HighScore = Math.Max(ScoreContainer.HighScore, ScoreContainer.TotalScore);
            Save();
        }

        public void UpdateWorldTop()
        {
        }

        private void Load()
        {
            ScoreContainer.HighScore = Runtime.Settings.GetInt(HighScoreStoreKey, 0);
            ScoreContainer.PlayerName = Runtime.Settings.GetString(PlayerNameKey, NameGenerator.Name).ToUpperInvariant();
        }

        private void Save()
        {
            Runtime.Settings.SetInt(HighScoreStoreKey, ScoreContainer.HighScore);
            Runtime.Settings.SetString(PlayerNameKey, ScoreContainer.PlayerName);
            Runtime.Settings.Save();
        }
    }
}
