using System.Globalization;
using Managers;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Protocol;

namespace GUI
{
    /// <summary>
    /// The online board: the service's top, and the player's rank with the players just above and below. Asked for
    /// each time it opens; the answer comes in a later frame, and until then (or when it never comes) the status line
    /// says why the rows are empty.
    /// </summary>
    public sealed class OnlineBoardPanel : GUIPanel
    {
        /// <summary>One row's labels: rank, name, score and the verified mark.</summary>
        public sealed class Row
        {
            public SceneObject Object = null!;
            public TextLabel Rank = null!, Name = null!, Score = null!, Mark = null!;

            /// <summary>Interactable on a verified run: choosing it races its ghost.</summary>
            public Button Button = null!;

            /// <summary>The record the row shows.</summary>
            public BoardResult.BoardRow? Record;
        }

        public enum BoardState { Loading, Shown, Offline, NotRegistered }

        public List<Row> TopRows = new();
        public List<Row> AroundRows = new();
        public TextLabel Status = null!;
        public TextLabel Place = null!;

        public string LoadingText = "", OfflineText = "", NotRegisteredText = "", NoBestText = "", PlaceFormat = "#{0} of {1}", VerifiedMark = "", TimedMark = "";
        public Pebblegap.Engine.Rendering.Color RowColor, YouColor;

        public BoardState State { get; private set; }

        /// <summary>Downloads and checks a chosen run; its status line shows under the board's.</summary>
        public Pebblegap.Replays.GhostChoice? Ghosts;
        public TextLabel? GhostStatus;
        public string ChooseHint = "";

        /// <summary>The last answer shown; null before one came.</summary>
        public BoardResult.BoardData? Shown { get; private set; }

        private int _asked;

        /// <summary>The board shown: "all", "season" (the service's running season) or "today" (the day's course), in the switch's turn.</summary>
        public string Which { get; private set; } = "all";

        public TextLabel? TopHeading;
        public TextLabel? SwitchCaption;
        public Button? SwitchButton;
        public string TopText = "", SeasonFormat = "{0} {1}", ToSeasonText = "", ToAllText = "", NoSeasonsText = "";
        public string TodayFormat = "{0} {1}", ToTodayText = "", NoDailyText = "", NoBestTodayText = "";

        /// <summary>
        /// The switch: every best, the running season's, today's course's, and round again, leaving out a board the
        /// service said it does not keep.
        /// </summary>
        public void SwitchBoard()
        {
            Which = Next(Which);
            Clear();
            Ask(ScoreManager.Instance.UserId());
        }

        private string Next(string from)
        {
            string next = from;
            do next = next switch { "all" => "season", "season" => "today", _ => "all" };
            while (!Kept(next));
            return next;
        }

        private bool Kept(string board)
        {
            var lacks = ServiceLacks.Of(Runtime);
            return board switch { "season" => !lacks.Seasons, "today" => !lacks.DailyCourse, _ => true };
        }

        /// <summary>The switch's caption names the board it goes to; with only the all-time board left there is no switch.</summary>
        private void ShowSwitch()
        {
            string next = Next(Which);
            if (SwitchCaption != null) SwitchCaption.Text = next switch { "season" => ToSeasonText, "today" => ToTodayText, _ => ToAllText };
            if (SwitchButton == null) return;
            bool shown = next != Which;
            var events = SceneObject.Scene.Interface;
            if (!shown && events?.FocusedButton == SwitchButton) events!.Focus(DefaultFocus);
            SwitchButton.SceneObject.SetActive(shown);
        }

        public override void Show()
        {
            base.Show();
            if (!Kept(Which)) Which = "all";
            Clear();
            Ask(ScoreManager.Instance.UserId());
        }

        private void Ask(string? userId)
        {
            int ask = ++_asked;
            _registered = userId != null;
            Set(BoardState.Loading, LoadingText);
            ShowSwitch();
            if (TopHeading != null) TopHeading.Text = TopText;
            WebServiceManager.Instance.GetBoard(userId, result =>
            {
                if (ask == _asked && SceneObject.ActiveSelf) Fill(result.Data!);
            }, status =>
            {
                if (ask != _asked || !SceneObject.ActiveSelf) return;
                // The service does not know this player (a reset database, say): the top without a place.
                if (status == 401 && userId != null) Ask(null);
                // Said once, shown once: the switch leaves that board out from now on.
                else if (status is 404 or 409 && Which == "today")
                {
                    ScoreManager.Instance.ServiceRunsNoDailyCourse();
                    Set(BoardState.Shown, NoDailyText);
                    ShowSwitch();
                }
                else if (status == 404 && Which == "season")
                {
                    ServiceLacks.Of(Runtime).Seasons = true;
                    Set(BoardState.Shown, NoSeasonsText);
                    ShowSwitch();
                }
                else Set(BoardState.Offline, OfflineText);
            }, Which == "all" ? null : Which);
        }

        private bool _registered;

        private void Fill(BoardResult.BoardData data)
        {
            Shown = data;
            if (TopHeading != null && Which == "today")
                TopHeading.Text = string.Format(CultureInfo.InvariantCulture, TodayFormat, ScoreManager.IsDayKey(data.Board) ? data.Board : "", Left(data.SecondsLeft ?? 0));
            else if (TopHeading != null && Which != "all")
                TopHeading.Text = string.Format(CultureInfo.InvariantCulture, SeasonFormat, data.Board, Left(data.SecondsLeft ?? 0));
            long you = data.You?.ID ?? 0;
            Write(TopRows, data.Top, you);
            Write(AroundRows, data.Around, you);
            if (data.You is { } place)
            {
                Place.Text = string.Format(CultureInfo.InvariantCulture, PlaceFormat, Number(place.Rank), Number(data.Size));
                Set(BoardState.Shown, "");
            }
            else if (!_registered) Set(BoardState.NotRegistered, NotRegisteredText);
            else Set(BoardState.Shown, Which == "today" ? NoBestTodayText : NoBestText);
            if (State == BoardState.Shown && Status.Text.Length == 0 && Which != "today" && HasVerified(data)) Status.Text = ChooseHint;
        }

        private static bool HasVerified(BoardResult.BoardData data) =>
            (data.Top?.Exists(r => r is { Verified: true }) ?? false) || (data.Around?.Exists(r => r is { Verified: true }) ?? false);

        /// <summary>A row's button: a verified run becomes the next runs' ghost once it is downloaded and checked.</summary>
        public void Choose(Row row)
        {
            if (row.Record is { Verified: true } record) Ghosts?.Choose(record.ID, record.Name);
        }

        protected override void EveryFrame()
        {
            if (GhostStatus != null && Ghosts != null && !ReferenceEquals(GhostStatus.Text, Ghosts.Status)) GhostStatus.Text = Ghosts.Status;
        }

        private void Write(List<Row> rows, List<BoardResult.BoardRow>? records, long you)
        {
            int n = 0;
            if (records != null)
            {
                foreach (var record in records)
                {
                    if (record == null || n >= rows.Count) continue;
                    var row = rows[n++];
                    row.Object.SetActive(true);
                    row.Record = record;
                    // A row's replay is the player's main best: a day's row has none to race.
                    row.Button.Interactable = record.Verified && Which != "today";
                    row.Rank.Text = Number(record.Rank);
                    // The service's names are cut and cleaned already; one that is not (null, or past the rule) must not overrun the row.
                    row.Name.Text = NameRule.Truncate(record.Name ?? "", NameRule.MaxLength);
                    row.Score.Text = Number(record.Score);
                    // A timed best is verified too: its own mark says both.
                    row.Mark.Text = record.Timed ? TimedMark : record.Verified ? VerifiedMark : "";
                    var color = record.ID == you ? YouColor : RowColor;
                    row.Rank.Color = row.Name.Color = row.Score.Color = color;
                }
            }
            for (; n < rows.Count; n++) rows[n].Object.SetActive(false);
        }

        private void Clear()
        {
            Shown = null;
            Place.Text = "";
            foreach (var row in TopRows) row.Object.SetActive(false);
            foreach (var row in AroundRows) row.Object.SetActive(false);
        }

        private void Set(BoardState state, string text)
        {
            State = state;
            Status.Text = text;
        }

        /// <summary>Time left in days and hours, or hours and minutes in the last day.</summary>
        internal static string Left(long seconds)
        {
            // A service's number past a year is no season's: clamped, as TimeSpan overflows not far beyond.
            var left = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 366L * 24 * 3600));
            return left.TotalDays >= 1
                ? string.Format(CultureInfo.InvariantCulture, "{0} d {1} h", (int)left.TotalDays, left.Hours)
                : string.Format(CultureInfo.InvariantCulture, "{0} h {1} min", left.Hours, left.Minutes);
        }

        /// <summary>Thousands set apart by commas: 56,789.</summary>
        private static string Number(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);
    }
}
