using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>
/// The real game, headless, played by its autopilot against the real service: it registers, starts its runs from the
/// service's tickets, sends its best and that run's replay (timed), changes its name and reads the world top, all from
/// real data. Two launches on one machine (one data folder).
/// </summary>
[Collection(GameCollection.Name)]
public class GameEndToEndTests
{
    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_game_registers_sends_its_best_renames_and_reads_the_world_top(string database)
    {
        await using var service = await Service.Start(database, verifier: () => new Pebblegap.Leaderboard.Verification.GameReplayVerifier());
        string folder = Path.Combine(service.Folder, "game");
        Directory.CreateDirectory(folder);

        var first = Play(service, folder, seed: 11, giveUpAfter: 90, awaitVerdict: true);
        Assert.True(first.Run.GameOver, "the first run did not end");
        Assert.True(first.Run.Score > 0, "the first run scored nothing, so it sends no best");
        Assert.Contains(first.Log, l => l.StartsWith("New user login: RUNNER", StringComparison.Ordinal));
        // Its best is on the top once verified, and timed (the run started from the service's ticket).
        var top = await service.WorldTop();
        Assert.True(top.Count == 1, string.Join("\n", first.Log));
        var me = top[0];
        Assert.Contains(first.Log, l => l.StartsWith("ReplayStatus: {\"JobID\":", StringComparison.Ordinal) && l.EndsWith(",\"State\":\"verified\",\"Timed\":true}", StringComparison.Ordinal));
        Assert.Contains("<span class=\"timed\"", await service.Get("/"));
        Assert.Equal(first.Run.Score, me.Score);
        Assert.Equal(first.Settings.GetString("PlayerName", ""), me.Name);
        // The send-then-fetch chain: the client logged the service's answer, and the world best came from it.
        // (The name and the score go out together, so the fetch may come before or after the new name.)
        Assert.Contains(first.Log, l => l.StartsWith("GetWorldTop: {\"Data\":[{\"ID\":" + me.Id + ",\"Name\":\"", StringComparison.Ordinal)
            && l.EndsWith("\",\"Score\":" + me.Score + "}]}", StringComparison.Ordinal));
        Assert.Equal(me.Score, first.WorldBest);
        string secret = first.Settings.GetString("UserID", "");
        Assert.Equal(43, secret.Length);
        Assert.DoesNotContain(first.Log, l => l.Contains(secret, StringComparison.Ordinal));

        // Another player is ahead (a bare score, from a client that sends no replays: listed with --accept-unverified);
        // then this player picks a name and plays again.
        var rival = await service.Register();
        await service.SendHiScore(rival, me.Score + 1000);
        await service.ChangeUsername(rival, "RIVAL");
        first.Settings.SetString("PlayerName", "PEBBLEACE");
        first.Settings.Save();

        var second = Play(service, folder, seed: 12, giveUpAfter: 30, awaitVerdict: true);
        Assert.DoesNotContain(second.Log, l => l.StartsWith("Registration", StringComparison.Ordinal));
        top = await service.WorldTop();
        Assert.Equal(new[] { ("RIVAL", me.Score + 1000), ("PEBBLEACE", Math.Max(me.Score, second.Run.Score)) }, top.Select(r => (r.Name, r.Score)));
        Assert.Equal(me.Id, top[1].Id);
        Assert.Equal("PEBBLEACE", second.Settings.GetString("SentUserName", ""));

        string log = await service.LogText();
        Assert.Contains("\"path\":\"/game/pebblegap/changeusername\",\"status\":200", log);
        Assert.DoesNotContain(secret[..12], log);
    }

    private static GameSession.Result Play(Service service, string folder, int seed, float giveUpAfter, bool awaitVerdict = false) =>
        GameSession.Play(service.BaseUrl, folder, service.Clock, seed, giveUpAfter, awaitVerdict);
}

/// <summary>The game keeps process-wide state (its runtime, its HTTP client): one game at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "the game";
}
