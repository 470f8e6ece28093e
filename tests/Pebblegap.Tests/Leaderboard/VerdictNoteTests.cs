/*
 * Plays runs against a local LeaderboardServer whose answers each test scripts, then reads the
 * text of the VerdictNote label. Registered seeds the stored player, PlayRun takes one run from
 * start to game over, and Note finds the label in the active scene. The verdict arrives by one of
 * two ways: sendreplay queues the replay and replaystatus is asked until it is settled, or
 * sendreplay refuses it outright. PlayRun reaches the game through the static
 * GameManager.Instance, so a board has to exist before it is called.
 */
using Managers;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>The game puts the service's word on its best's replay on screen once it comes, and says nothing offline.</summary>
    public class VerdictNoteTests
    {
        /// <summary>
        /// Reused inside a refusal text in Verdicts, where the expected "u-…" depends on how this
        /// id begins.
        /// </summary>
        private const string UserId = "u-4412-9c1d";

        private static Engine.Storage.SettingsSnapshot Registered(string address) => Board.Stored(
            (ScoreManager.UserIdKey, UserId), (ScoreManager.UserIdAddressKey, address),
            (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));

        private static void PlayRun(Board board, int points)
        {
            var game = GameManager.Instance;
            game.SetState(GameState.Game);
            board.Host.Step();
            board.Scores.AddPoints(points);
            game.GameOver();
            board.Host.Step();
        }

        /// <summary>
        /// Inactive objects are searched too, so the note is found whether or not it is on screen.
        /// </summary>
        private static VerdictNote Note(Board board) => board.Runtime.Scenes.Active!.FindFirst<VerdictNote>(includeInactive: true)!;

        /// <summary>
        /// Each row pairs the final replaystatus body with the exact line expected. The score is
        /// 1234 in every row, hence "1,234"; the last row has no Error, so its line ends without a
        /// colon.
        /// </summary>
        public static TheoryData<string, string> Verdicts => new()
        {
            { "{\"JobID\":7,\"State\":\"verified\",\"Timed\":true}", "Your best of 1,234 is verified and timed" },
            { "{\"JobID\":7,\"State\":\"verified\",\"Timed\":false,\"Untimed\":\"the replay arrived late\"}",
                "Your best of 1,234 is verified (not timed: the replay arrived late)" },
            // The service's words reach the screen without their control characters, the player's id masked, cut short.
            { "{\"JobID\":7,\"State\":\"refused\",\"Status\":422,\"Error\":\"\\u001b[2Jdoes not end\\r\\nas \\u202Erecorded for " + UserId + "\"}",
                "Your best of 1,234 is refused: [2Jdoes not endas recorded for u-…" },
            { "{\"JobID\":7,\"State\":\"refused\",\"Status\":409,\"Error\":\"" + new string('x', 500) + "\"}",
                "Your best of 1,234 is refused: " + new string('x', VerdictNote.ReasonLength) + "…" },
            { "{\"JobID\":7,\"State\":\"refused\",\"Status\":422}", "Your best of 1,234 is refused" },
        };

        [Theory]
        [MemberData(nameof(Verdicts))]
        public void A_queued_replays_verdict_is_shown_once_it_comes_then_goes(string status, string shown)
        {
            // Interlocked.Increment returns the new count, so exactly one request gets the queued
            // answer even if the server handles several at once.
            int asked = 0;
            // Routes on the last path segment, whatever comes before it; a request not named here
            // gets a plain ok.
            using var server = new LeaderboardServer(r => r.Path[(r.Path.LastIndexOf('/') + 1)..] switch
            {
                "sendreplay" => (202, "{\"JobID\":7,\"State\":\"queued\"}"),
                // Still queued the first time asked.
                "replaystatus" => Interlocked.Increment(ref asked) == 1 ? (200, "{\"JobID\":7,\"State\":\"queued\",\"Ahead\":1}") : (200, status),
                "getworldtop" => (200, "{\"Data\":[]}"),
                _ => (200, "{\"Status\":\"ok\"}"),
            });
            var board = Board.Game(server.BaseUrl, Registered(server.BaseUrl));
            PlayRun(board, 1234);

            // The count rises while the server is still answering, so the wait also needs no
            // request in flight; otherwise the label could be read before the queued answer
            // arrived.
            Assert.True(board.Until(() => asked >= 1 && board.Api.RequestsInFlight == 0), "the verdict was not asked for");
            Assert.Equal("", Note(board).Label.Text);
            Assert.True(board.Until(() => Note(board).Label.Text.Length > 0), "no verdict shown");
            Assert.Equal(shown, Note(board).Label.Text);
            // One queued answer and one final one: a settled verdict ends the asking.
            Assert.Equal(2, asked);

            // A few seconds later the line is gone, and it does not come back: the verdict is final.
            for (int i = 0; i < (int)(VerdictNote.ShownSeconds * 70); i++) board.Host.Step();
            Assert.Equal("", Note(board).Label.Text);
            // Ten points do not beat 1234, so the best stands and neither the note nor a third
            // status request may follow.
            PlayRun(board, 10);
            board.Settle();
            for (int i = 0; i < 300; i++) board.Host.Step();
            Assert.Equal("", Note(board).Label.Text);
            Assert.Equal(2, asked);
        }

        [Fact]
        public void A_replay_refused_at_once_shows_the_services_reason()
        {
            // The refusal is the answer to sendreplay itself, so the note has its reason without
            // any status request.
            using var server = new LeaderboardServer(r => r.Path.EndsWith("/sendreplay", StringComparison.Ordinal)
                ? (422, "{\"Error\":\"this version can no longer be verified: update the game\"}")
                : (200, "{\"Status\":\"ok\"}"));
            var board = Board.Game(server.BaseUrl, Registered(server.BaseUrl));
            PlayRun(board, 1234);
            board.Settle();

            Assert.Equal("Your best of 1,234 is refused: this version can no longer be verified: update the game", Note(board).Label.Text);
        }

        [Fact]
        public void Offline_nothing_is_shown()
        {
            var board = Board.Game(null);
            PlayRun(board, 1234);
            for (int i = 0; i < 300; i++) board.Host.Step();

            // Proves that the run did count, so the empty label below is not just the result of a
            // run that never happened.
            Assert.Equal(1234, board.Scores.HighScore);
            Assert.Equal("", Note(board).Label.Text);
        }
    }
}
