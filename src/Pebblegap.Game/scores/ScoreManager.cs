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

        /// <summary>The best daily score of one day the game knows of (verified, or on the day's board) and that day.</summary>
        public const string DailyBestKey = "DailyBest";
        public const string DailyBestDayKey = "DailyBestDay";

        /// <summary>
        /// The address of the service that last said it runs no daily course: at the next launch DAILY starts hidden
        /// there (no button that vanishes a moment later), until that service hands out a day's ticket.
        /// </summary>
        public const string NoDailyCourseKey = "NoDailyCourseAt";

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

        private StartRunResult.RunTicket? _daily;
        private long _dailyAt;
        private DailyTicketState _dailyWhy = DailyTicketState.Fetching;
        private int _dailyAsks;
        private long _courseLeftAt;
        private long _courseLeft = -1;
        private Pebblegap.Engine.Replays.Replay? _dailySending;
        private bool _todayAsked;
        private long _dailyAskedAt;
        private static readonly TimeSpan DailyRefreshPause = TimeSpan.FromSeconds(5);

        /// <summary>Why the DAILY button cannot start a run now, or that it can.</summary>
        public enum DailyTicketState { Offline, Ready, Fetching, Unreachable, NotRegistered, NoCourse, Slowed }

        /// <summary>The day of the latest daily ticket or of today's board ("2027-01-02"), once one came.</summary>
        public string? Today { get; private set; }

        /// <summary>The player's place on today's board (Today's), when the board last said.</summary>
        public (int Rank, int Size)? TodayPlace { get; private set; }

        /// <summary>Whether today's board answered since the course began (a null place then means no best yet today).</summary>
        public bool TodayAnswered { get; private set; }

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
                AskDaily(null);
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
            // A run played below full speed never becomes the best, so it is never sent either; a daily run has a board of its own.
            if (!ScoreContainer.PlayedSlow && !GameManager.Instance.DailyRun) ScoreContainer.HighScore = Math.Max(ScoreContainer.HighScore, ScoreContainer.TotalScore);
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
                AskDaily(null);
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

        // ---- the daily course ----

        /// <summary>Why no daily run can start now, or Ready: a fresh daily ticket is in hand and the game runs at full speed.</summary>
        public DailyTicketState DailyState
        {
            get
            {
                if (!_api.IsOnline) return DailyTicketState.Offline;
                if (UserId() == null) return DailyTicketState.NotRegistered;
                if (!GameOptions.Of(Runtime).IsFullSpeed) return DailyTicketState.Slowed;
                if (_daily != null && DailyFresh()) return DailyTicketState.Ready;
                return _dailyWhy == DailyTicketState.Ready ? DailyTicketState.Fetching : _dailyWhy;
            }
        }

        /// <summary>The service said this session that it runs no daily course: it is not asked again until a later launch.</summary>
        public bool NoDailyCourse => ServiceLacks.Of(Runtime).DailyCourse;

        /// <summary>DAILY is left off the menu: the service said so this session, or at an earlier launch and has handed out no day's ticket since.</summary>
        public bool DailyHidden
        {
            get
            {
                var lacks = ServiceLacks.Of(Runtime);
                if (lacks.DailyCourse) return true;
                return !lacks.DailyTicketCame && _api.BaseUrl != null && Runtime.Settings.GetString(NoDailyCourseKey, "") == _api.BaseUrl;
            }
        }

        /// <summary>The service answered that it runs no daily course (to a daily ticket or today's board).</summary>
        public void ServiceRunsNoDailyCourse()
        {
            _daily = null;
            _dailyWhy = DailyTicketState.NoCourse;
            ServiceLacks.Of(Runtime).DailyCourse = true;
            if (_api.BaseUrl == null || Runtime.Settings.GetString(NoDailyCourseKey, "") == _api.BaseUrl) return;
            Runtime.Settings.SetString(NoDailyCourseKey, _api.BaseUrl);
            Runtime.Settings.Save();
        }

        private void DailyTicketCame()
        {
            ServiceLacks.Of(Runtime).DailyTicketCame = true;
            if (!Runtime.Settings.HasKey(NoDailyCourseKey)) return;
            Runtime.Settings.DeleteKey(NoDailyCourseKey);
            Runtime.Settings.Save();
        }

        /// <summary>Seconds until the next day's course, counted by the game's clock from the service's word; null before it spoke.</summary>
        public long? SecondsToNextCourse =>
            _courseLeft < 0 ? null : Math.Max(0, _courseLeft - (long)System.Diagnostics.Stopwatch.GetElapsedTime(_courseLeftAt).TotalSeconds);

        // Stale once its day is over, or as old as a main ticket may be.
        private bool DailyFresh()
        {
            var held = System.Diagnostics.Stopwatch.GetElapsedTime(_dailyAt);
            if (held > TicketLife) return false;
            return _daily!.SecondsLeft is not { } left || held.TotalSeconds < left;
        }

        /// <summary>The daily ticket for a daily run starting now, used up; null (with DailyState saying why) when none may be used.</summary>
        public StartRunResult.RunTicket? TakeDailyTicket()
        {
            if (DailyState != DailyTicketState.Ready) return null;
            var ticket = _daily;
            _daily = null;
            _dailyWhy = DailyTicketState.Fetching;
            return ticket;
        }

        /// <summary>A daily run started: the service stamps its ticket and hands out the next one.</summary>
        public void DailyRunStarted(StartRunResult.RunTicket ticket) => AskDaily(ticket.Ticket);

        /// <summary>
        /// Called while the menu shows: a daily ticket whose day ended (or that grew old) is replaced, one never asked for
        /// (the game ran slowed) is asked for once the game is back at full speed, and one the service could not be
        /// reached for is asked for again, so DAILY is ready once the service is back rather than at a second press.
        /// </summary>
        public void KeepDailyFresh()
        {
            if (_dailyAsks > 0 || UserId() == null || !GameOptions.Of(Runtime).IsFullSpeed) return;
            // At most every few seconds: a service whose tickets are stale on arrival is not asked every frame.
            bool due = System.Diagnostics.Stopwatch.GetElapsedTime(_dailyAskedAt) >= DailyRefreshPause;
            if (due && (_daily != null ? !DailyFresh() : _dailyWhy is DailyTicketState.Slowed or DailyTicketState.Unreachable))
            {
                // Dropped first: if the ask fails, the next frame must not ask again.
                _daily = null;
                AskDaily(null);
            }
            // The day's course ended: its place is yesterday's.
            if (SecondsToNextCourse == 0 && TodayAnswered)
            {
                TodayAnswered = false;
                TodayPlace = null;
            }
        }

        /// <summary>
        /// A daily run asked for without a ticket in hand: one the service could not give, or one whose day is over, is
        /// asked for again (a service that runs no daily course is not asked twice).
        /// </summary>
        public void RetryDaily()
        {
            if (_dailyAsks > 0 || _dailyWhy == DailyTicketState.NoCourse || DailyState == DailyTicketState.Ready) return;
            AskDaily(null);
        }

        private void AskDaily(string? started)
        {
            string? userId = UserId();
            if (userId == null) return;
            if (NoDailyCourse)
            {
                _dailyWhy = DailyTicketState.NoCourse;
                return;
            }
            if (!GameOptions.Of(Runtime).IsFullSpeed)
            {
                // Below full speed no run is timed: nothing is asked until the speed is back.
                _dailyWhy = DailyTicketState.Slowed;
                return;
            }
            _dailyAsks++;
            _dailyAskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_daily == null) _dailyWhy = DailyTicketState.Fetching;
            _api.StartRun(userId, started, daily: true, result =>
            {
                _dailyAsks--;
                var ticket = result.Data!;
                // An older service takes no notice of the ask and hands out a main ticket: it runs no daily course.
                if (!IsDayKey(ticket.Day))
                {
                    ServiceRunsNoDailyCourse();
                    return;
                }
                DailyTicketCame();
                if (ticket.SecondsLeft is { } left) ticket.SecondsLeft = Math.Clamp(left, 0, DaySeconds);
                _daily = ticket;
                _dailyAt = System.Diagnostics.Stopwatch.GetTimestamp();
                _dailyWhy = DailyTicketState.Ready;
                NoteDay(ticket.Day!, ticket.SecondsLeft);
                // The service runs the day's course: the player's place on it, once a day unless a run changes it.
                if (!TodayAnswered && !_todayAsked) AskToday();
            }, status =>
            {
                _dailyAsks--;
                if (status is 404 or 409) ServiceRunsNoDailyCourse();
                else _dailyWhy = status == 401 ? DailyTicketState.NotRegistered : DailyTicketState.Unreachable;
            });
        }

        private const long DaySeconds = 24 * 3600;

        /// <summary>A day as the service names it, "2027-01-02"; anything else is no day (and is never shown).</summary>
        public static bool IsDayKey(string? day) =>
            day is { Length: 10 } && DateTime.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out _);

        private void NoteDay(string day, long? secondsLeft)
        {
            if (Today != day)
            {
                Today = day;
                TodayPlace = null;
                TodayAnswered = false;
            }
            if (secondsLeft is { } left)
            {
                _courseLeft = Math.Clamp(left, 0, DaySeconds);
                _courseLeftAt = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }

        /// <summary>Asks for today's board: the player's place on it, the day and the time left.</summary>
        public void AskToday()
        {
            string? userId = UserId();
            if (userId == null || _dailyWhy == DailyTicketState.NoCourse || NoDailyCourse) return;
            _todayAsked = true;
            _api.GetBoard(userId, result =>
            {
                _todayAsked = false;
                var data = result.Data!;
                if (!IsDayKey(data.Board)) return;
                NoteDay(data.Board, data.SecondsLeft);
                TodayAnswered = true;
                TodayPlace = data.You is { } you ? (you.Rank, data.Size) : null;
                if (data.You is { } mine) RaiseDailyBest(data.Board, mine.Score);
            }, failed: _ => _todayAsked = false, board: "today");
        }

        /// <summary>The best of that day the game knows of: verified, or on the day's board.</summary>
        public int KnownDailyBest(string day) =>
            Runtime.Settings.GetString(DailyBestDayKey, "") == day ? Math.Max(0, Runtime.Settings.GetInt(DailyBestKey, 0)) : 0;

        private void RaiseDailyBest(string day, int score)
        {
            if (score <= KnownDailyBest(day)) return;
            Runtime.Settings.SetString(DailyBestDayKey, day);
            Runtime.Settings.SetInt(DailyBestKey, score);
            Runtime.Settings.Save();
        }

        /// <summary>
        /// A daily run's replay is kept: it waits to be sent when it beats the best of its day the game knows of (and
        /// the one already waiting); then whatever waits goes, and the day's board is asked for the place.
        /// </summary>
        internal void DailyRunFinished(Pebblegap.Replays.RunReplays replays, Pebblegap.Engine.Replays.Replay replay, string day, bool slow)
        {
            int score = replay.Outcome.Score;
            if (!slow && score > 0 && score > KnownDailyBest(day) && score > replays.DailyWaitingScore(day)) replays.KeepDaily(replay, day);
            SendUnsentDaily(replays);
            AskToday();
        }

        /// <summary>The daily run's replay that waits for the service's word, sent at each chance until it is answered.</summary>
        internal void SendUnsentDaily(Pebblegap.Replays.RunReplays? replays = null)
        {
            replays ??= GameManager.Instance.Replays;
            string? userId = UserId();
            if (replays?.DailyWaiting is not { } waiting || replays.DailyWaitingDay is not { } day || userId == null) return;
            // Once at a time: its verdict may be on the way.
            if (ReferenceEquals(waiting, _dailySending)) return;
            _dailySending = waiting;
            int score = waiting.Outcome.Score;
            _api.SendReplay(userId, waiting.ToBytes(), verdict =>
            {
                if (ReferenceEquals(_dailySending, waiting)) _dailySending = null;
                CachedObject.Scene.FindFirst<VerdictNote>(includeInactive: true)?.Show(verdict, score, daily: true);
                if (verdict.Verified) RaiseDailyBest(day, score);
                else Log.Warning("SendReplay: the service refused the daily run's replay; it is not sent again");
                replays.DailyAnswered(waiting);
                AskToday();
            }, unanswered: () =>
            {
                if (ReferenceEquals(_dailySending, waiting)) _dailySending = null;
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
