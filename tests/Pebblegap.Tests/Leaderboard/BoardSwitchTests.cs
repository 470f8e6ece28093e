using GUI;
using Managers;
using Pebblegap.Engine.Interface;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>
    /// The online board's switch against services with and without seasons and the daily course: a board the service
    /// said it does not keep is said once, then left out of the turn for the session.
    /// </summary>
    public class BoardSwitchTests
    {
        private const string UserId = "u-77a1-0b3e";
        private const string Rows = "\"Size\":1,\"Top\":[{\"Rank\":1,\"ID\":5,\"Name\":\"ACE\",\"Score\":30}],\"Around\":[]";

        private static LeaderboardServer Service(bool seasons, bool daily) => new(r =>
        {
            string method = r.Path[(r.Path.LastIndexOf('/') + 1)..];
            bool wantsDaily = r.Body.Contains("\"Daily\":true", StringComparison.Ordinal);
            if (method == "startrun" && wantsDaily && !daily) return (404, "{\"Error\":\"this service runs no daily course\"}");
            if (method == "startrun") return (200, "{\"Data\":{\"Ticket\":\"t-1\",\"Seed\":7" + (wantsDaily ? ",\"Day\":\"2027-01-02\",\"SecondsLeft\":600" : "") + "}}");
            if (method != "getboard") return (200, "{}");
            if (r.Body.Contains("\"Board\":\"season\"", StringComparison.Ordinal))
                return seasons ? (200, "{\"Data\":{\"Board\":\"2027-W01\",\"SecondsLeft\":600," + Rows + "}}") : (404, "{\"Error\":\"this service keeps no seasons\"}");
            if (r.Body.Contains("\"Board\":\"today\"", StringComparison.Ordinal))
                return daily ? (200, "{\"Data\":{\"Board\":\"2027-01-02\",\"SecondsLeft\":600," + Rows + "}}") : (404, "{\"Error\":\"this service runs no daily course\"}");
            return (200, "{\"Data\":{" + Rows + "}}");
        });

        public static TheoryData<bool, bool, string[], string> Turns => new()
        {
            // The board shown at opening and after each press, with the switch's caption then ("-": no switch); then
            // the same when the board is opened again.
            { true, true, new[] { "all SEASON", "season TODAY", "today ALL-TIME", "all SEASON" }, "all SEASON" },
            { false, true, new[] { "all SEASON", "season TODAY", "today ALL-TIME", "all TODAY", "today ALL-TIME" }, "today ALL-TIME" },
            // The menu's daily ask already heard there is no course: TODAY is never offered.
            { true, false, new[] { "all SEASON", "season ALL-TIME", "all SEASON" }, "all SEASON" },
            { false, false, new[] { "all SEASON", "season ALL-TIME", "all -" }, "all -" },
        };

        [Theory]
        [MemberData(nameof(Turns))]
        public void The_switch_leaves_out_what_the_service_said_it_does_not_keep(bool seasons, bool daily, string[] turns, string reopened)
        {
            using var server = Service(seasons, daily);
            var board = Board.Game(server.BaseUrl, Board.Stored(
                (ScoreManager.UserIdKey, UserId), (ScoreManager.UserIdAddressKey, server.BaseUrl), (ScoreManager.PlayerNameKey, "ACE"),
                (ScoreManager.SentUserNameKey, "ACE"), (ScoreManager.HighScoreStoreKey, 100), (ScoreManager.SentHighScoreKey, 100)));
            board.Settle();
            var gui = GUIManager.Instance;
            var panel = (OnlineBoardPanel)gui.BoardPanel!;
            gui.OnBoard();
            board.Settle();
            var seen = new List<string> { Turn(panel) };
            var events = board.Runtime.Scenes.Active!.Interface!;
            while (seen.Count < turns.Length)
            {
                // Pressed from the keyboard, so a switch that goes away must hand its focus on.
                events.Focus(panel.SwitchButton);
                panel.SwitchButton!.Click();
                board.Settle();
                board.Host.Step();
                seen.Add(Turn(panel));
                if (panel.Which == "season" && !seasons) Assert.Equal("this leaderboard keeps no seasons", panel.Status.Text);
            }
            Assert.Equal(turns, seen);
            Assert.NotNull(events.FocusedButton);

            gui.CloseOverlay();
            board.Host.Step();
            gui.OnBoard();
            board.Settle();
            Assert.Equal(reopened, Turn(panel));
            // A board the service said it lacks was asked for once at most (today's not at all: the menu had heard).
            if (!seasons) Assert.Equal(1, Asked(server, "season"));
            if (!daily) Assert.Equal(0, Asked(server, "today"));
        }

        private static int Asked(LeaderboardServer server, string which) =>
            server.Received.Count(r => r.Path.EndsWith("/getboard", StringComparison.Ordinal) && r.Body.Contains("\"Board\":\"" + which + "\"", StringComparison.Ordinal));

        private static string Turn(OnlineBoardPanel panel) =>
            panel.Which + " " + (panel.SwitchButton!.SceneObject.ActiveSelf ? panel.SwitchCaption!.Text : "-");
    }
}
