using System.Text;
using GUI;
using Pebblegap.Engine.Logging;

namespace Managers
{
    /// <summary>Resets, loads and saves the player's numbers, and runs the leaderboard flows.</summary>
    public sealed class ScoreManager : MonoSingleton<ScoreManager>
    {
        public const string HighScoreStoreKey = "HighestScore";
        public const string PlayerNameKey = "PlayerName";

        /// <summary>The service's id for this player; the credential for every later request.</summary>
        public const string UserIdKey = "UserID";

        /// <summary>Every key that holds a user id, each masked in the log.</summary>
        internal static readonly string[] UserIdKeys = { UserIdKey };

        /// <summary>The name the service last accepted, so a changed name is sent once.</summary>
        public const string SentUserNameKey = "SentUserName";

        public ScoreContainer ScoreContainer = null!;

        private const int LoggedLeaders = 20;
        private const int LoggedNameLength = 40;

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

        /// <summary>Game scene start: fresh run numbers, the stored best and name, and a user id if we have none.</summary>
        public void Initialize()
        {
            Reset();
            Load();
            if (_api.IsOnline && StoredUserId().Length == 0) Registration();
        }

        /// <summary>Game over: keep the better score and the name; tell the service what changed.</summary>
        public void UpdateHighScore()
        {
            int earlierBest = ScoreContainer.HighScore;
            ScoreContainer.HighScore = Math.Max(ScoreContainer.HighScore, ScoreContainer.TotalScore);
            Save();

            string userId = StoredUserId();
            if (!_api.IsOnline || userId.Length == 0) return;
            if (ScoreContainer.PlayerName != Runtime.Settings.GetString(SentUserNameKey, "")) ChangeUsername(userId, ScoreContainer.PlayerName);
            if (ScoreContainer.HighScore > earlierBest) SendHighScore(userId, ScoreContainer.HighScore);
        }

        /// <summary>Fetches the world top into the log.</summary>
        public void UpdateWorldTop()
        {
            _api.GetWorldTop(result =>
            {
                var text = new StringBuilder();
                if (result.Data != null)
                {
                    // The names are the service's text: each one short and escaped, and the list no longer than a board.
                    int shown = Math.Min(result.Data.Count, LoggedLeaders);
                    for (int i = 0; i < shown; i++)
                        text.Append(_api.ForLog(result.Data[i].Name, LoggedNameLength)).Append(" ... ").Append(result.Data[i].Score).Append('\n');
                    if (result.Data.Count > shown) text.Append("… and ").Append(result.Data.Count - shown).Append(" more\n");
                }
                Log.Info(text.ToString());
            });
        }

        private void Registration()
        {
            Log.Info("Registration:");
            _api.Registration("", result =>
            {
                var data = result.Data;
                if (data == null || string.IsNullOrEmpty(data.ID))
                {
                    Log.Warning("Registration: the answer has no user id; nothing stored");
                    return;
                }
                _api.HideInLog(data.ID);
                Log.Info("New user login: " + _api.ForLog(data.Login, LoggedNameLength));
                Log.Info("New user guid: " + UserIdMask.Mask(data.ID));
                Runtime.Settings.SetString(UserIdKey, data.ID);
                Runtime.Settings.Save();
            });
        }

        private void SendHighScore(string guid, int hiScore) => _api.SendHighScore(guid, hiScore, _ => GetLeaders());

        /// <summary>Keeps the leaders' first score as the world's best; the player's own best is theirs alone.</summary>
        private void GetLeaders()
        {
            _api.GetWorldTop(result =>
            {
                if (result.Data == null || result.Data.Count == 0)
                {
                    Log.Info("GetLeaders: the world top is empty; nothing changed");
                    return;
                }
                ScoreContainer.WorldBest = result.Data[0].Score;
            });
        }

        private void ChangeUsername(string userId, string userName)
        {
            _api.ChangeUsername(userId, userName, _ =>
            {
                Runtime.Settings.SetString(SentUserNameKey, userName);
                Runtime.Settings.Save();
            });
        }

        private string StoredUserId() => Runtime.Settings.GetString(UserIdKey, "");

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
