using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Daily;

/// <summary>
/// The operator's commands on daily bests, run as an operator runs them beside the running service: listed with a
/// player and among the latest, and one removed from its day's board on every instance, today's or a past day's.
/// </summary>
[Collection(GameCollection.Name)]
public class DailyAdminTests
{
    private static (long, int)[] Rows(System.Text.Json.JsonElement data) =>
        data.GetProperty("Top").EnumerateArray().Select(r => (r.GetProperty("ID").GetInt64(), r.GetProperty("Score").GetInt32())).ToArray();

    private static async Task Shows(Service[] instances, string board, params (long, int)[] rows)
    {
        foreach (var instance in instances)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!Rows(await DailyCourseTests.Board(instance, board)).SequenceEqual(rows))
            {
                Assert.True(DateTime.UtcNow < until, "an instance's " + board + " never showed " + string.Join(", ", rows));
                await Task.Delay(20);
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_players_daily_bests_are_listed_and_one_removed_leaves_its_days_board_on_every_instance(string database)
    {
        // A SQLite file has one service; PostgreSQL two instances, the poll off, so the change comes by notification.
        string key = DailyCourseTests.KeyFile();
        await using var a = await DailyCourseTests.Start(database, key, o => o.RefreshSeconds = 3600);
        await using var b = database == Service.Postgres
            ? await DailyCourseTests.Start(database, key, o => { o.RefreshSeconds = 3600; o.Database = a.Database; }, a.Clock)
            : null;
        var instances = b == null ? new[] { a } : new[] { a, b };
        var (ace, bob) = (await a.Register(), await a.Register());
        var (first, aceFirst) = await DailyCourseTests.PlayDaily(a, ace, 15);
        var (second, bobFirst) = await DailyCourseTests.PlayDaily(a, bob, 6);
        a.Clock.Advance(TimeSpan.FromDays(1));
        var (third, aceNext) = await DailyCourseTests.PlayDaily(a, ace, 6);
        Assert.True(first.Status == 200 && second.Status == 200 && third.Status == 200, first.Body + second.Body + third.Body);
        // Yesterday's board is read back and kept in memory on every instance before the change.
        await Shows(instances, "2026-12-24", (ace.Id, aceFirst), (bob.Id, bobFirst));
        await Shows(instances, "today", (ace.Id, aceNext));

        var show = AdminTests.Run("admin", "show", ace.Id.ToString(), "--database", a.Database);
        Assert.Equal(0, show.Code);
        Assert.EndsWith("\n\nday\tdaily best\tmarks\n2026-12-25\t" + aceNext + "\ttimed\n2026-12-24\t" + aceFirst + "\ttimed\n", show.Output);
        var recent = AdminTests.Run("admin", "recent", "--database", a.Database);
        Assert.Equal(0, recent.Code);
        var days = recent.Output.Split("\n\n")[1].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("day\tid\tname\tdaily best\tat (UTC)\tmarks", days[0]);
        Assert.Equal(3, days.Length - 1);
        foreach (var (line, day, who, score) in new[] { (days[1], "2026-12-25", ace, aceNext), (days[2], "2026-12-24", bob, bobFirst), (days[3], "2026-12-24", ace, aceFirst) })
            Assert.Matches("^" + day + "\t" + who.Id + "\t" + who.Login + "\t" + score + "\t" + day + " [0-9:]+\ttimed$", line);

        Assert.Equal((0, "player " + ace.Id + ": best of 2026-12-24 removed\n"), AdminTests.Run("admin", "remove-best", ace.Id.ToString(), "--day", "2026-12-24", "--database", a.Database));
        await Shows(instances, "2026-12-24", (bob.Id, bobFirst));
        await Shows(instances, "today", (ace.Id, aceNext));
        Assert.Equal(0, AdminTests.Run("admin", "remove-best", ace.Id.ToString(), "--day", "2026-12-25", "--database", a.Database).Code);
        await Shows(instances, "today");

        Assert.Equal((1, "Pebblegap.Leaderboard: player " + bob.Id + " has no best of 2026-12-25\n"),
            AdminTests.Run("admin", "remove-best", bob.Id.ToString(), "--day", "2026-12-25", "--database", a.Database));
        Assert.Equal((1, "Pebblegap.Leaderboard: no player 999999\n"), AdminTests.Run("admin", "remove-best", "999999", "--day", "2026-12-25", "--database", a.Database));
        Assert.Equal((2, "Pebblegap.Leaderboard: --day must be a day as 2027-01-02\n"),
            AdminTests.Run("admin", "remove-best", bob.Id.ToString(), "--day", "2026-13-01", "--database", a.Database));
    }
}
