using System.Text;
using GUI;
using Pebblegap.Protocol;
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

        /// <summary>The address of the service that issued the id: the id is never sent anywhere else.</summary>
        public const string UserIdAddressKey = "UserIDAddress";

        /// <summary>
        /// An id stored before ids knew their service, kept when a registration replaces it: which service issued
        /// it is unknown, so it is never sent.
        /// </summary>
        public const string UnboundUserIdKey = "UnboundUserID";

        /// <summary>Every key that holds a user id, each masked in the log.</summary>
        internal static readonly string[] UserIdKeys = { UserIdKey, UnboundUserIdKey };

        /// <summary>The name the service last accepted, so a changed name is sent once.</summary>
        public const string SentUserNameKey = "SentUserName";

        /// <summary>The best the service last accepted, so a best it never got is sent again.</summary>
        public const string SentHighScoreKey = "SentHighScore";

        /// <summary>The best whose replay the service has answered for (verified, or refused for good), so a replay is sent until then.</summary>
        public const string SentReplayKey = "SentReplayScore";

        public ScoreContainer ScoreContainer = null!;

        private const int LoggedLeaders = 20;
        private const int LoggedNameLength = 40;

        /// <summary>
        /// A ticket held longer than this (by the game's own clock) is not used: the service refuses one whose run
        /// started more than an hour after it was handed out.
        /// </summary>
        public static readonly TimeSpan TicketLife = TimeSpan.FromMinutes(50);

        private BonusRevealPanel[] _bonusReveals = Array.Empty<BonusRevealPanel>();
        private WebServiceManager _api = null!;
        private string? _nameInFlight;
        private StartRunResult.RunTicket? _ticket;
        private long _ticketAt;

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

        /// <summary>
        /// Game scene start: fresh run numbers, the stored best and name; a user id from this service if we have
        /// none, else the name and the best if the service never got them (changed or made offline).
        /// </summary>
        public void Initialize()
        {
            Reset();
            Load();
            if (!_api.IsOnline) return;
            if (UserId() == null) Registration();
            else
            {
                SendUnsentName();
                SendUnsentBest();
                AskTicket(null);
            }
        }

        /// <summary>
        /// The ticket for the run starting now, if one is held, fresh, and the run is played at full speed (a slowed run
        /// is never a best, so it is never timed); it is used up either way.
        /// </summary>
        public StartRunResult.RunTicket? TakeTicket()
        {
            var ticket = _ticket;
            _ticket = null;
            if (ticket == null || UserId() == null || !GameOptions.Of(Runtime).IsFullSpeed) return null;
            return System.Diagnostics.Stopwatch.GetElapsedTime(_ticketAt) <= TicketLife ? ticket : null;
        }

        /// <summary>A run started (with this ticket, or offline): the service hears of its start and hands out the next ticket.</summary>
        public void RunStarted(StartRunResult.RunTicket? ticket)
        {
            // A run below full speed asks for nothing: the run after it starts offline, and asks.
            AskTicket(ticket?.Ticket);
        }

        private void AskTicket(string? started)
        {
            string? userId = UserId();
            // Below full speed no run is timed: nothing is asked.
            if (userId == null || !GameOptions.Of(Runtime).IsFullSpeed) return;
            _api.StartRun(userId, started, result =>
            {
                _ticket = result.Data;
                _ticketAt = System.Diagnostics.Stopwatch.GetTimestamp();
            });
        }

        /// <summary>Game over: keep the better score and the name; tell the service what it has not got.</summary>
        public void UpdateHighScore()
        {
            // A run played below full speed never becomes the best, so it is never sent either.
            if (!ScoreContainer.PlayedSlow) ScoreContainer.HighScore = Math.Max(ScoreContainer.HighScore, ScoreContainer.TotalScore);
            Save();
            SendUnsentName();
            SendUnsentBest();
        }

        /// <summary>A name the player applied: kept at once, and sent when the service is there.</summary>
        public void ApplyName(string name)
        {
            ScoreContainer.PlayerName = name;
            Runtime.Settings.SetString(PlayerNameKey, name);
            Runtime.Settings.Save();
            SendUnsentName();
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
                string stored = StoredUserId();
                // An id from before ids knew their service is kept aside, never sent, rather than lost.
                if (stored.Length > 0 && !Runtime.Settings.HasKey(UserIdAddressKey)) Runtime.Settings.SetString(UnboundUserIdKey, stored);
                Runtime.Settings.SetString(UserIdKey, data.ID);
                Runtime.Settings.SetString(UserIdAddressKey, _api.BaseUrl!);
                // A new player to this service: it has neither the best nor the name yet.
                Runtime.Settings.DeleteKey(SentHighScoreKey);
                Runtime.Settings.DeleteKey(SentUserNameKey);
                Runtime.Settings.DeleteKey(SentReplayKey);
                Runtime.Settings.Save();
                SendUnsentBest();
                AskTicket(null);
            });
        }

        /// <summary>
        /// The one way a best reaches the service: whenever we are online and registered here and the stored best
        /// is above the last one the service accepted. A failed send leaves it unsent, for the next chance.
        /// </summary>
        private void SendUnsentBest()
        {
            string? userId = UserId();
            int best = ScoreContainer.HighScore;
            if (userId == null) return;
            if (best <= Runtime.Settings.GetInt(SentHighScoreKey, 0))
            {
                SendUnsentReplay();
                return;
            }
            _api.SendHighScore(userId, best, _ => OnBestAccepted(best));
        }

        /// <summary>
        /// The best's replay, once the service has the best: right after it took it, and at each later chance until
        /// the service has answered for it. Only the replay of that very best is sent (the one kept in the replays folder).
        /// </summary>
        internal void SendUnsentReplay(Pebblegap.Replays.RunReplays? replays = null)
        {
            string? userId = UserId();
            int best = ScoreContainer.HighScore;
            if (userId == null || best <= 0 || best > Runtime.Settings.GetInt(SentHighScoreKey, 0) || best <= Runtime.Settings.GetInt(SentReplayKey, 0)) return;
            var replay = (replays ?? GameManager.Instance.Replays)?.Best;
            if (replay == null || replay.Outcome.Score != best) return;
            _api.SendReplay(userId, replay.ToBytes(), verdict =>
            {
                CachedObject.Scene.FindFirst<VerdictNote>(includeInactive: true)?.Show(verdict, best);
                if (!verdict.Verified) Log.Warning("SendReplay: the service refused the best run's replay; it is not sent again");
                // A verified best may be on the board now.
                else GetLeaders();
                if (best > Runtime.Settings.GetInt(SentReplayKey, 0))
                {
                    Runtime.Settings.SetInt(SentReplayKey, best);
                    Runtime.Settings.Save();
                }
            });
        }

        /// <summary>The best run's replay is kept: sent now if the service already has its best.</summary>
        public void BestRunKept() => SendUnsentReplay();

        /// <summary>The service has the best: remember it, then fetch the leaders.</summary>
        private void OnBestAccepted(int best)
        {
            if (best > Runtime.Settings.GetInt(SentHighScoreKey, 0))
            {
                Runtime.Settings.SetInt(SentHighScoreKey, best);
                Runtime.Settings.Save();
            }
            GetLeaders();
            SendUnsentReplay();
        }

        private void SendUnsentName()
        {
            string? userId = UserId();
            string name = ScoreContainer.PlayerName;
            // The same name still on its way (sent at launch, the run over before the answer) is not sent twice; once
            // nothing is in flight, a send that failed is tried again.
            if (userId == null || name == Runtime.Settings.GetString(SentUserNameKey, "")) return;
            if (name == _nameInFlight && _api.RequestsInFlight > 0) return;
            ChangeUsername(userId, name);
        }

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
            _nameInFlight = userName;
            _api.ChangeUsername(userId, userName, _ =>
            {
                Runtime.Settings.SetString(SentUserNameKey, userName);
                Runtime.Settings.Save();
            });
        }

        private string StoredUserId() => Runtime.Settings.GetString(UserIdKey, "");

        /// <summary>Our id with this service, if it issued one; an id from another address, or of unknown origin, is not.</summary>
        public string? UserId()
        {
            string id = StoredUserId();
            if (!_api.IsOnline || id.Length == 0) return null;
            return Runtime.Settings.GetString(UserIdAddressKey, "") == _api.BaseUrl ? id : null;
        }

        private void Load()
        {
            ScoreContainer.HighScore = Runtime.Settings.GetInt(HighScoreStoreKey, 0);
            ScoreContainer.PlayerName = StoredName(Runtime.Settings.GetString(PlayerNameKey, NameGenerator.Name));
        }

        /// <summary>
        /// The stored name as the name field would take it (cut, cleaned, capitalised, letters the game draws): the
        /// file may hold anything, and the name is drawn in every frame of the menu, logged and sent. One it would
        /// refuse gives way to a generated name, said once in the log.
        /// </summary>
        internal static string StoredName(string stored)
        {
            var check = NameRule.Check(stored, NameLetters.Contains);
            if (check.Refusal == NameRefusal.None) return check.Name;
            Log.Warning($"The stored name '{LogText.Outside(stored, 40)}' is one the name field refuses ({check.Refusal}); playing as a generated name until a new one is applied.");
            return NameRule.Check(NameGenerator.Name, NameLetters.Contains).Name;
        }

        private void Save()
        {
            Runtime.Settings.SetInt(HighScoreStoreKey, ScoreContainer.HighScore);
            Runtime.Settings.SetString(PlayerNameKey, ScoreContainer.PlayerName);
            Runtime.Settings.Save();
        }
    }
}
