using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Platform;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Web;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Tests.Verification;

/// <summary>
/// The real game against the real service: after its best is taken it sends that run's replay, and when the service
/// could not verify it then (here: one that verifies nothing), it sends it again at its next launch, until verified.
/// </summary>
[Collection(GameCollection.Name)]
public class GameSendsReplayTests
{
    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_game_sends_its_best_runs_replay_and_again_later_until_it_is_verified(string database)
    {
        // The game knows its service by its address, so the second launch must find the service on the port the first
        // was given. On a loopback address of its own (every other listener of the tests is on 127.0.0.1), no listener
        // can take that port while the service is down.
        string url = "http://127.0.0.3:0";
        string folder = Directory.CreateTempSubdirectory("pebblegap-game-").FullName;
        string? db = database == Service.Sqlite ? Path.Combine(folder, "leaderboard.db") : null;
        try
        {
            string shared;
            // First launch: the service takes the best but verifies no replay (503, try later).
            await using (var service = await Service.Start(database, o => { o.Urls = new[] { url }; if (db != null) o.Database = db; }))
            {
                shared = service.Database;
                url = service.BaseUrl;
                var first = GameSession.Play(url, folder, service.Clock, seed: 11, giveUpAfter: 25);
                Assert.True(first.Log.Any(l => l.StartsWith("params: {\"UserID\":", StringComparison.Ordinal) && l.Contains("\"Replay\":\"(", StringComparison.Ordinal)),
                    first.Run.Score + "\n" + string.Join("\n", first.Log));
                // The best waits unlisted for its replay's verdict.
                Assert.Empty(await service.WorldTop());
                Assert.Equal(first.Run.Score, first.Settings.GetInt("SentHighScore", 0));
                Assert.Equal(0, first.Settings.GetInt("SentReplayScore", 0));
                Assert.DoesNotContain("class=\"verified\"", await service.Get("/"));
            }

            // Next launch, an hour later, the service verifies: the replay goes at the game scene's start, before any run.
            // Sent so long after its run, it is verified but not timed.
            await using (var service = await Service.Start(database, o => { o.Urls = new[] { url }; o.Database = shared; }, verifier: () => new GameReplayVerifier()))
            {
                service.Clock.Advance(TimeSpan.FromHours(1));
                var second = GameSession.Play(url, folder, service.Clock, seed: 12, giveUpAfter: 0.5f, awaitVerdict: true);
                // Queued, then its verdict asked for until it comes.
                Assert.Contains(second.Log, l => l.StartsWith("SendReplay: {\"JobID\":", StringComparison.Ordinal));
                Assert.Contains(second.Log, l => l.StartsWith("ReplayStatus: {\"JobID\":", StringComparison.Ordinal)
                    && l.Contains("\"State\":\"verified\",\"Timed\":false,\"Untimed\":\"the replay arrived ", StringComparison.Ordinal));
                var me = Assert.Single(await service.WorldTop());
                Assert.True(second.Settings.GetInt("SentReplayScore", 0) >= me.Score);
                string page = await service.Get("/");
                var top = await service.WorldTop();
                // A better second run would have its own replay verified too; either way the best on the board is verified.
                Assert.Contains("href=\"/replay/" + me.Id + "\"", page);
                using var http = new HttpClient();
                var served = ReplayFile.Read(await http.GetByteArrayAsync(url + "/replay/" + me.Id));
                Assert.Equal(top[0].Score, served.Outcome.Score);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
