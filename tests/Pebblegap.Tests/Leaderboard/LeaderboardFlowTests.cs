using Managers;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Tests.Leaderboard
{
    public class LeaderboardFlowTests
    {
        private const string UserId = "u-4412-9c1d";

        private static (int, string) Answer(WireRequest r, int worldTopFirst = 5000) => r.Path[(r.Path.LastIndexOf('/') + 1)..] switch
        {
            "registration" => (200, "{\"Data\":{\"Login\":\"guest-81\",\"ID\":\"" + UserId + "\"}}"),
            "getworldtop" => (200, "{\"Data\":[{\"ID\":9,\"Name\":\"ACE\",\"Score\":" + worldTopFirst + "},{\"ID\":2,\"Name\":\"BOO\",\"Score\":850}]}"),
            _ => (200, "{\"Status\":\"ok\"}"),
        };

        private static string[] Methods(LeaderboardServer server) =>
            server.Received.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToArray();

        /// <summary>Plays a run that scores the given points and ends it.</summary>
        private static void PlayRun(Board board, int points)
        {
            var game = GameManager.Instance;
            game.SetState(GameState.Game);
            board.Host.Step();
            board.Scores.AddPoints(points);
            game.GameOver();
            board.Host.Step();
        }

        [Fact]
        public void The_first_game_scene_registers_and_keeps_the_id_and_later_ones_do_not()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var board = Board.Game(server.BaseUrl);
            board.Settle();

            Assert.Equal(new[] { "registration" }, Methods(server));
            Assert.Equal("{\"Login\":\"\"}", server.Received[0].Body);
            Assert.Equal(UserId, board.Settings.Saved.Strings[ScoreManager.UserIdKey]);
            var lines = board.Lines.ToList();
            int login = lines.IndexOf("New user login: guest-81");
            Assert.True(login >= 0 && lines[login + 1] == "New user guid: u-…", string.Join("\n", lines));
            Assert.Contains("Registration:", lines);
            Assert.DoesNotContain(lines, l => l.Contains(UserId));

            var again = Board.Game(server.BaseUrl, board.Settings.Saved);
            again.Settle();
            Assert.Single(server.Received);
        }

        [Fact]
        public void A_registration_answer_without_an_id_stores_nothing()
        {
            using var server = new LeaderboardServer(200, "{\"Data\":{\"Login\":\"guest\"}}");
            var board = Board.Game(server.BaseUrl);
            board.Settle();

            Assert.False(board.Settings.Saved.Strings.ContainsKey(ScoreManager.UserIdKey));
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("New user", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(5000)]
        [InlineData(12)]
        public void A_new_best_is_sent_then_the_leaders_fetched_and_the_own_best_stays(int worldFirst)
        {
            using var server = new LeaderboardServer(r => Answer(r, worldFirst));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.HighScoreStoreKey, 300),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 301);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore", "getworldtop" }, Methods(server));
            Assert.Equal("{\"HighScore\":301,\"UserID\":\"" + UserId + "\"}", server.Received[0].Body);
            Assert.Equal(301, board.Scores.HighScore);
            Assert.Equal(301, board.Settings.Saved.Ints[ScoreManager.HighScoreStoreKey]);
            Assert.Equal(worldFirst, board.Scores.WorldBest);
        }

        [Fact]
        public void A_run_below_the_best_sends_nothing()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.HighScoreStoreKey, 300),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 120);
            board.Settle();

            Assert.Empty(server.Received);
        }

        [Fact]
        public void A_failed_send_stops_the_chain()
        {
            using var server = new LeaderboardServer(r => r.Path.EndsWith("sendhiscore") ? (500, "{}") : Answer(r));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 40);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore" }, Methods(server));
            Assert.Equal(0, board.Scores.WorldBest);
        }

        [Fact]
        public void Empty_leaders_change_nothing()
        {
            using var server = new LeaderboardServer(r => r.Path.EndsWith("getworldtop") ? (200, "{\"Data\":[]}") : Answer(r));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);
            board.Scores.WorldBest = 0;

            PlayRun(board, 40);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore", "getworldtop" }, Methods(server));
            Assert.Equal(0, board.Scores.WorldBest);
            Assert.Equal(40, board.Scores.HighScore);
        }

        [Fact]
        public void A_changed_name_is_sent_once()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.HighScoreStoreKey, 500), (ScoreManager.PlayerNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 3);
            board.Settle();
            PlayRun(board, 4);
            board.Settle();

            Assert.Equal(new[] { "changeusername" }, Methods(server));
            Assert.Equal("{\"UserID\":\"" + UserId + "\",\"UserName\":\"ACE\"}", server.Received[0].Body);
            Assert.Equal("ACE", board.Settings.Saved.Strings[ScoreManager.SentUserNameKey]);
        }

        [Fact]
        public void The_world_top_panel_fetches_the_top_into_the_log_only()
        {
            using var server = new LeaderboardServer(r => Answer(r, 900));
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId), (ScoreManager.HighScoreStoreKey, 42));
            var board = Board.Game(server.BaseUrl, stored);
            board.Scores.WorldBest = 0;

            GameManager.Instance.SetState(GameState.WorldTop);
            board.Settle();

            Assert.Equal(new[] { "getworldtop" }, Methods(server));
            Assert.Contains("ACE ... 900\nBOO ... 850\n", board.Lines);
            Assert.Equal(42, board.Scores.HighScore);
            Assert.Equal(0, board.Scores.WorldBest);
        }

        [Fact]
        public void With_no_address_nothing_is_sent_or_logged_about_the_service()
        {
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId));
            var board = Board.Game(null, stored);

            PlayRun(board, 30);
            GameManager.Instance.SetState(GameState.WorldTop);
            board.Host.Run(5);

            Assert.Equal(0, board.Api.RequestsInFlight);
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("params: ", StringComparison.Ordinal)
                || l.StartsWith("Registration", StringComparison.Ordinal) || l.StartsWith("Leaderboard", StringComparison.Ordinal));
        }

        [Fact]
        public void A_plain_http_remote_address_is_refused_once_and_the_game_plays_offline()
        {
            var board = Board.Game("http://leaderboard.example.com");
            PlayRun(board, 30);
            board.Runtime.Scenes.Load(2);
            board.Host.Run(3);

            Assert.False(board.Api.IsOnline);
            Assert.Single(board.Lines, l => l.StartsWith("Leaderboard: ", StringComparison.Ordinal) && l.Contains("refused"));
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("params: ", StringComparison.Ordinal) || l == "Registration:");
        }
    }
}
