using System.Text.Json;
using Pebblegap.Engine.Replays;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Leaderboard.Verification;
using Pebblegap.Testing.Replays;

namespace Pebblegap.Leaderboard.Tests.Daily;

/// <summary>
/// The daily course against the real service and the real re-run, its clock moved by the test: one seed a day for
/// everyone, daily runs verified into the day's own board (never the main one), the best of the day counting, and the
/// runs that are not the day's refused.
/// </summary>
[Collection(GameCollection.Name)]
public class DailyCourseTests
{
    /// <summary>A service whose daily key is a file in its own folder (PostgreSQL runs no daily course without one).</summary>
    internal static Task<Service> Start(string database, string keyFile, Action<ServiceOptions>? more = null, ManualClock? clock = null) =>
        Service.Start(database, o =>
        {
            o.VerifyWorkers = 2;
            o.ReplayRate = 0;
            o.UserRate = 0;
            o.Accept = TopFilter.Timed;
            o.DailyKey = keyFile;
            more?.Invoke(o);
        }, verifier: () => new GameReplayVerifier(), clock: clock);

    /// <summary>A daily key file of known bytes, owner-only, in a folder of its own: the same courses every time the tests run.</summary>
    internal static string KeyFile(byte fill = 3)
    {
        // The folders of earlier runs' keys: no case lasts ten minutes.
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), "pebblegap-daily-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(old) > TimeSpan.FromMinutes(10)) Directory.Delete(old, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        string folder = Directory.CreateTempSubdirectory("pebblegap-daily-").FullName, path = Path.Combine(folder, "daily.key");
        File.WriteAllBytes(path, Enumerable.Repeat(fill, 32).ToArray());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    internal static async Task<(string Ticket, int Seed, string Day, long SecondsLeft)> DailyTicket(Service service, User user, string? started = null)
    {
        var answer = await service.Call("startrun", "{\"UserID\":" + JsonSerializer.Serialize(user.Secret) +
            (started == null ? "" : ",\"Ticket\":" + JsonSerializer.Serialize(started)) + ",\"Daily\":true}");
        Assert.True(answer.Status == 200, answer.Body);
        var data = answer.Json.RootElement.GetProperty("Data");
        return (data.GetProperty("Ticket").GetString()!, data.GetProperty("Seed").GetInt32(), data.GetProperty("Day").GetString()!,
            data.GetProperty("SecondsLeft").GetInt64());
    }

    /// <summary>
    /// One daily run as the game plays it: the ticket, its start, the run (its seed and ticket as given, else the
    /// ticket's), its replay sent; no score is sent first, a daily run needs no best. idle: the time from the ticket to
    /// the start, besides a few seconds; late: from the game over to the send (past a few seconds, the run is untimed).
    /// </summary>
    internal static async Task<(Answer Answer, int Score)> PlayDaily(Service service, User player, float seconds, Func<int, int>? seed = null,
        string? ticketInstead = null, TimeSpan idle = default, TimeSpan late = default)
    {
        var (ticket, daySeed, _, _) = await DailyTicket(service, player);
        service.Clock.Advance(TimeSpan.FromSeconds(5) + idle);
        await service.StartRun(player, ticket);
        var run = RecordedRun.Record(new RunScript { GiveUpAfter = seconds, RunSeed = (seed ?? (s => s))(daySeed), Ticket = ticketInstead ?? ticket })!;
        service.Clock.Advance(TimeSpan.FromSeconds(run.RealSeconds) + late);
        return (await service.SendReplay(player, run.File), ReplayFile.Read(run.File).Outcome.Score);
    }

    internal static async Task<JsonElement> Board(Service service, string board, User? user = null)
    {
        var answer = await service.Call("getboard", "{" + (user == null ? "" : "\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",") +
            "\"Board\":" + JsonSerializer.Serialize(board) + "}");
        Assert.True(answer.Status == 200, answer.Body);
        return answer.Json.RootElement.GetProperty("Data");
    }

    private static (long, int, bool)[] Rows(JsonElement data) =>
        data.GetProperty("Top").EnumerateArray().Select(r => (r.GetProperty("ID").GetInt64(), r.GetProperty("Score").GetInt32(), r.GetProperty("Timed").GetBoolean())).ToArray();

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_days_course_is_one_seed_for_everyone_and_its_verified_runs_make_the_days_board(string database)
    {
        string key = KeyFile();
        string? path = database == Service.Sqlite ? Path.Combine(Path.GetDirectoryName(key)!, "daily.db") : null;
        ManualClock clock;
        string db;
        User ace, bob;
        int aceBest;
        await using (var service = await Start(database, key, o => o.Database = path ?? o.Database))
        {
            (db, clock) = (service.Database, service.Clock);
            (ace, bob) = (await service.Register(), await service.Register());

            // One seed for everyone today, on tickets of their own; noon to midnight left.
            var a = await DailyTicket(service, ace);
            var b = await DailyTicket(service, bob);
            Assert.Equal((a.Seed, "2026-12-24", 12 * 3600L), (b.Seed, b.Day, b.SecondsLeft));
            Assert.Equal(a.Day, b.Day);
            Assert.NotEqual(a.Ticket, b.Ticket);
            Assert.NotEqual(a.Seed, (await service.StartRun(ace)).Seed);

            // A daily run verifies without a main best, onto the day's board alone.
            var (first, firstScore) = await PlayDaily(service, ace, 45);
            Assert.True(first.Status == 200 && first.Body == "{\"Timed\":true}", first.Body);
            var (second, bobScore) = await PlayDaily(service, bob, 15);
            Assert.True(second.Status == 200, second.Body);
            var today = await Board(service, "today", bob);
            Assert.Equal("2026-12-24", today.GetProperty("Board").GetString());
            Assert.True(today.GetProperty("SecondsLeft").GetInt64() is > 0 and < 12 * 3600);
            Assert.Equal(new[] { (ace.Id, firstScore, true), (bob.Id, bobScore, true) }, Rows(today));
            Assert.True(firstScore > bobScore, firstScore + " " + bobScore);
            Assert.Equal(2, today.GetProperty("You").GetProperty("Rank").GetInt32());
            Assert.Empty(await service.WorldTop());
            Assert.Equal(0, (await Board(service, "all")).GetProperty("Size").GetInt32());

            // A better run raises the day's best, a worse one (verified all the same) does not.
            var (better, betterScore) = await PlayDaily(service, ace, 90);
            Assert.Equal(200, better.Status);
            Assert.True(betterScore > firstScore);
            Assert.Equal(200, (await PlayDaily(service, ace, 15)).Answer.Status);
            aceBest = betterScore;
            Assert.Equal(new[] { (ace.Id, betterScore, true), (bob.Id, bobScore, true) }, Rows(await Board(service, "today")));

            // Runs that are not the day's: another seed under a daily ticket, the day's seed under a main ticket.
            var (otherSeed, _) = await PlayDaily(service, bob, 6, seed: s => s ^ 1);
            Assert.Equal((422, "the replay is refused: the run's seed is not its ticket's"), (otherSeed.Status, otherSeed.Error));
            var (main, _) = await service.StartRun(bob);
            var (mainTicket, _) = await PlayDaily(service, bob, 6, ticketInstead: main);
            Assert.Equal((422, "the replay is refused: the run's seed is not its ticket's"), (mainTicket.Status, mainTicket.Error));

            // A ticket taken ten minutes before midnight whose run starts a quarter of an hour later counts for no day.
            service.Clock.Advance(TimeSpan.FromSeconds((await DailyTicket(service, bob)).SecondsLeft - 600));
            var (late, _) = await PlayDaily(service, bob, 6, idle: TimeSpan.FromMinutes(15));
            Assert.Equal(422, late.Status);
            Assert.StartsWith("the replay is refused: the run of 2026-12-24's course started after that day ended", late.Error);

            // The next day: another seed, an empty board, and yesterday's read back by its key, without time left.
            var next = await DailyTicket(service, ace);
            Assert.Equal("2026-12-25", next.Day);
            Assert.NotEqual(a.Seed, next.Seed);
            Assert.Equal(0, (await Board(service, "today")).GetProperty("Size").GetInt32());
            var yesterday = await Board(service, "2026-12-24", ace);
            Assert.Equal(new[] { (ace.Id, betterScore, true), (bob.Id, bobScore, true) }, Rows(yesterday));
            Assert.Equal(1, yesterday.GetProperty("You").GetProperty("Rank").GetInt32());
            Assert.False(yesterday.TryGetProperty("SecondsLeft", out _));
            foreach (var bad in new[] { "2026-12-26", "2026-13-01", "2026-12-24x", "../2026-12-24" })
                Assert.Equal(404, (await service.Call("getboard", "{\"Board\":" + JsonSerializer.Serialize(bad) + "}")).Status);
        }

        // After a restart with the same key: the same seed for the day, the past day read back from the database.
        await using var again = await Start(database, key, o => o.Database = path ?? db, clock);
        Assert.Equal((await DailyTicket(again, bob)).Seed, (await DailyTicket(again, ace)).Seed);
        Assert.Equal(new[] { (ace.Id, aceBest, true) }, Rows(await Board(again, "2026-12-24")).Take(1).ToArray());
    }

    public static TheoryData<string, TopFilter> DatabasesAndFilters => new()
    {
        { Service.Sqlite, TopFilter.Timed }, { Service.Sqlite, TopFilter.Verified },
        { Service.Postgres, TopFilter.Timed }, { Service.Postgres, TopFilter.Verified },
    };

    [SkippableTheory]
    [MemberData(nameof(DatabasesAndFilters))]
    public async Task A_better_untimed_run_keeps_a_timed_best_on_a_board_of_timed_bests(string database, TopFilter filter)
    {
        string key = KeyFile();
        string? path = database == Service.Sqlite ? Path.Combine(Path.GetDirectoryName(key)!, "daily.db") : null;
        string db;
        ManualClock clock;
        (long, int, bool)[] expected;
        long calId;
        int low, high;
        await using (var service = await Start(database, key, o => { o.Database = path ?? o.Database; o.Accept = filter; }))
        {
            (db, clock) = (service.Database, service.Clock);
            var (ace, bob, cal) = (await service.Register(), await service.Register(), await service.Register());
            async Task<int> Play(User player, float seconds, bool timed)
            {
                var (answer, score) = await PlayDaily(service, player, seconds, late: timed ? default : TimeSpan.FromMinutes(5));
                Assert.True(answer.Status == 200 && answer.Body.Contains("\"Timed\":" + (timed ? "true" : "false")), answer.Body);
                return score;
            }

            // Ace's timed run, then a better one sent late; Bob the other way round; Cal only ever untimed, better each time.
            (low, high) = (await Play(ace, 15, timed: true), await Play(ace, 45, timed: false));
            Assert.True(high > low, high + " " + low);
            Assert.Equal(high, await Play(bob, 45, timed: false));
            Assert.Equal(low, await Play(bob, 15, timed: true));
            Assert.Equal(low, await Play(cal, 15, timed: false));
            Assert.Equal(high, await Play(cal, 45, timed: false));
            calId = cal.Id;

            expected = filter == TopFilter.Timed
                ? new[] { (ace.Id, low, true), (bob.Id, low, true) }
                : new[] { (ace.Id, high, false), (bob.Id, high, false), (cal.Id, high, false) };
            Assert.Equal(expected, Rows(await Board(service, "today")));
        }

        // The store kept the same bests: the board read back after a restart lists them alike.
        await using var again = await Start(database, key, o => { o.Database = path ?? db; o.Accept = filter; }, clock);
        Assert.Equal(expected, Rows(await Board(again, "today")));
        // Unlisted under timed bests only, Cal's untimed best was raised all the same.
        var calBest = Assert.Single(await ((IDailyStore)again.App.Store).ReadPlayerDailiesAsync(calId, 14, CancellationToken.None));
        Assert.Equal((high, false), (calBest.Score, calBest.Timed));
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_daily_run_sent_again_without_its_ticket_is_no_main_best(string database)
    {
        await using var service = await Start(database, KeyFile());
        var (ace, bob) = (await service.Register(), await service.Register());
        var (ticket, seed, _, _) = await DailyTicket(service, ace);
        service.Clock.Advance(TimeSpan.FromSeconds(5));
        await service.StartRun(ace, ticket);
        var run = RecordedRun.Record(new RunScript { GiveUpAfter = 45, RunSeed = seed, Ticket = ticket })!;
        service.Clock.Advance(TimeSpan.FromSeconds(run.RealSeconds));
        Assert.Equal(200, (await service.SendReplay(ace, run.File)).Status);

        // The same run with its ticket taken out: on its day, and once the day is over and its replay is anyone's.
        var bare = ReplayFile.Read(run.File);
        bare.Header.Ticket = "";
        foreach (var (player, later) in new[] { (bob, TimeSpan.Zero), (bob, TimeSpan.FromDays(3)), (ace, TimeSpan.Zero) })
        {
            service.Clock.Advance(later);
            Assert.Equal(200, (await service.SendHiScore(player, bare.Outcome.Score)).Status);
            var answer = await service.SendReplay(player, bare.ToBytes());
            Assert.Equal((422, "the replay is refused: the run is of a daily course without its ticket; a day's runs count on that day's board alone"),
                (answer.Status, answer.Error));
        }

        // A run offline on a seed of its own is verified as ever.
        var offline = RecordedRun.Record(new RunScript { GiveUpAfter = 45, RunSeed = seed ^ 1 })!;
        Assert.Equal(200, (await service.SendHiScore(bob, ReplayFile.Read(offline.File).Outcome.Score)).Status);
        Assert.Equal(200, (await service.SendReplay(bob, offline.File)).Status);
    }

    [SkippableFact]
    public async Task A_daily_best_verified_by_a_verify_process_is_on_every_serving_instances_board_at_once()
    {
        string database = SharedPostgres.NewDatabase(), key = KeyFile();
        // The poll every hour: what reaches the instances came by notification.
        await using var a = await Start(Service.Postgres, key, o => { o.Database = database; o.RefreshSeconds = 3600; o.Role = ServiceRole.Serve; });
        await using var b = await Start(Service.Postgres, key, o => { o.Database = database; o.RefreshSeconds = 3600; o.Role = ServiceRole.Serve; }, a.Clock);
        using var verifier = ClusterTests.Verifier(database);
        try
        {
            var ace = await a.Register();
            Assert.Equal((await DailyTicket(a, ace)).Seed, (await DailyTicket(b, ace)).Seed);
            var (answer, score) = await PlayDaily(a, ace, 45);
            Assert.True(answer.Status == 200, answer.Body);
            foreach (var instance in new[] { a, b })
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (Rows(await Board(instance, "today")) is not [var row] || row != (ace.Id, score, true))
                {
                    Assert.True(DateTime.UtcNow < until, "an instance never showed the day's best");
                    await Task.Delay(10);
                }
            }
        }
        finally
        {
            verifier.Kill(entireProcessTree: true);
            verifier.WaitForExit();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Two_games_pressing_DAILY_play_the_same_course_to_the_same_verified_run_on_the_days_board(string database)
    {
        await using var service = await Start(database, KeyFile(), o => o.MetricsUrls = new[] { "http://127.0.0.1:0" });
        int daySeed = (await DailyTicket(service, await service.Register())).Seed;
        var games = new List<GameSession.Result>();
        foreach (string player in new[] { "first", "second" })
        {
            string folder = Path.Combine(service.Folder, player);
            Directory.CreateDirectory(folder);
            // Each its own machine: its own folder, device and session seed; the course is the day's all the same.
            games.Add(GameSession.Play(service.BaseUrl, folder, service.Clock, seed: player.Length, giveUpAfter: 45, awaitVerdict: true, daily: true));
        }
        foreach (var game in games)
        {
            Assert.Contains(game.Log, l => l.StartsWith("StartRun: {\"Data\":", StringComparison.Ordinal) && l.Contains("\"Seed\":" + daySeed + ",\"Day\":\"2026-12-24\"", StringComparison.Ordinal));
            Assert.Contains(game.Log, l => l.StartsWith("ReplayStatus: ", StringComparison.Ordinal) && l.EndsWith("\"State\":\"verified\",\"Timed\":true}", StringComparison.Ordinal));
        }
        // The same world on both: the same hand on the same course ran to the same end, and both are on today's board.
        Assert.True(games[0].Run.Score > 0, "the daily run scored nothing");
        Assert.Equal(games[0].Run.Score, games[1].Run.Score);
        var today = await Board(service, "today");
        Assert.Equal(new[] { games[0].Run.Score, games[1].Run.Score }, Rows(today).Select(r => r.Item2));
        Assert.Empty(await service.WorldTop());
        string scrape = await MetricsTests.Scrape(service);
        Assert.Equal(2, MetricsTests.Value(scrape, "pebblegap_daily_verdicts_total{status=\"200\"}"));
    }
}
