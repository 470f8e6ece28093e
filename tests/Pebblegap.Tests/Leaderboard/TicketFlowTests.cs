using Managers;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>
    /// Run tickets as the game uses them: asked ahead at the game scene's start, the run seeded from the one held and its
    /// replay carrying its id, the start told with the next ask; without one in hand the run starts offline as before.
    /// </summary>
    public class TicketFlowTests
    {
        private const string UserId = "u-4412-9c1d";

        private static int s_tickets;

        private static (int, string) Answer(WireRequest r, bool tickets) => r.Path[(r.Path.LastIndexOf('/') + 1)..] switch
        {
            // The day's course is DailyFlowTests': its asks must not take the main tickets' numbers.
            "startrun" when r.Body.Contains("\"Daily\"", StringComparison.Ordinal) => (404, "{\"Error\":\"no daily course\"}"),
            "startrun" when tickets => (200, "{\"Data\":{\"Ticket\":\"t-" + Interlocked.Increment(ref s_tickets) + "\",\"Seed\":" + (4240 + s_tickets) + "}}"),
            "startrun" => (500, "{\"Error\":\"down\"}"),
            _ => (200, "{}"),
        };

        private static Board Registered(LeaderboardServer server) =>
            Board.Game(server.BaseUrl, Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.UserIdAddressKey, server.BaseUrl),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));

        private static Engine.Replays.Replay Run(Board board)
        {
            var game = GameManager.Instance;
            game.SetState(GameState.Game);
            board.Host.Step();
            game.GameOver();
            board.Host.Step();
            board.Settle();
            return game.Replays!.LastReplay!;
        }

        /// <summary>The main tickets' asks (DailyFlowTests has the day's course's).</summary>
        private static string[] StartBodies(LeaderboardServer server) =>
            server.Received.Where(r => r.Path.EndsWith("/startrun", StringComparison.Ordinal) && !r.Body.Contains("\"Daily\"", StringComparison.Ordinal))
                .Select(r => r.Body).ToArray();

        [Fact]
        public void Each_run_is_seeded_from_the_ticket_held_and_tells_its_start_with_the_next_ask()
        {
            using var server = new LeaderboardServer(r => Answer(r, tickets: true));
            var board = Registered(server);
            board.Settle();
            var first = Run(board);
            var second = Run(board);

            Assert.Equal(("t-" + (s_tickets - 2), 4240 + s_tickets - 2), (first.Header.Ticket, first.Header.Seed));
            Assert.Equal(("t-" + (s_tickets - 1), 4240 + s_tickets - 1), (second.Header.Ticket, second.Header.Seed));
            Assert.Equal(new[]
            {
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"\"}",
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"" + first.Header.Ticket + "\"}",
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"" + second.Header.Ticket + "\"}",
            }, StartBodies(server));
        }

        [Fact]
        public void Without_a_ticket_in_hand_the_run_starts_offline_at_once()
        {
            using var server = new LeaderboardServer(r => Answer(r, tickets: false));
            var board = Registered(server);
            board.Settle();
            var run = Run(board);
            Assert.Equal("", run.Header.Ticket);
            Assert.Equal(GameManager.Instance.RunSeed, run.Header.Seed);
            Assert.Equal(2, StartBodies(server).Length);

            // Nor is a ticket waited for: one asked for and not answered yet leaves the run offline too.
            using var slow = new LeaderboardServer(r => { if (r.Path.EndsWith("/startrun", StringComparison.Ordinal)) Thread.Sleep(300); return Answer(r, tickets: true); });
            var hurried = Registered(slow);
            Assert.Equal("", Run(hurried).Header.Ticket);
        }

        [Theory]
        [InlineData("\\u001b[2J\\n")]
        [InlineData("a b")]
        [InlineData("<long>")]
        public void A_ticket_no_header_could_carry_is_not_taken_and_the_run_still_records(string sent)
        {
            string ticket = sent == "<long>" ? new string('t', 70_000) : sent;
            using var server = new LeaderboardServer(r => r.Path.EndsWith("/startrun", StringComparison.Ordinal)
                ? (200, "{\"Data\":{\"Ticket\":\"" + ticket + "\",\"Seed\":77}}")
                : (200, "{}"));
            var board = Registered(server);
            board.Settle();
            var run = Run(board);
            Assert.Equal("", run.Header.Ticket);
            Assert.Equal(GameManager.Instance.RunSeed, run.Header.Seed);
        }
    }
}
