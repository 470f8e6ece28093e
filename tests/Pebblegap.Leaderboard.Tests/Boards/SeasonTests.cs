/*
 * Runs a service with weekly seasons and reads its boards through the getboard call and its HTML
 * pages, moving time with a manual clock instead of waiting. The main test tells one story in
 * order: scores in one week, a step into the next, the past week read by its key, then a second
 * service on the same database. Board fetches one board's data, and Rows reduces it to names and
 * scores for comparison. The other two tests cover a service without seasons and the error texts
 * for boards that cannot be served.
 */
using System.Text.Json;
using Pebblegap.Leaderboard.Boards;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>--season weekly on both databases: the season board starts over when the week does, the last one is kept and readable.</summary>
public class SeasonTests
{
    private static async Task<JsonElement> Board(Service service, string board, User? user = null)
    {
        // UserID is left out when no user is given; with it, the answer's You part can be read for
        // that player's rank.
        var answer = await service.Call("getboard", "{" + (user == null ? "" : "\"UserID\":" + JsonSerializer.Serialize(user.Secret) + ",") +
            "\"Board\":" + JsonSerializer.Serialize(board) + "}");
        Assert.True(answer.Status == 200, answer.Body);
        // The element reads from the answer's JsonDocument, so it stays usable only while that
        // document is not disposed.
        return answer.Json.RootElement.GetProperty("Data");
    }

    /// <summary>
    /// Keeps the order the service sent, so comparing with an expected array checks the ranking as
    /// well as the names and scores.
    /// </summary>
    private static (string, int)[] Rows(JsonElement data) =>
        data.GetProperty("Top").EnumerateArray().Select(r => (r.GetProperty("Name").GetString()!, r.GetProperty("Score").GetInt32())).ToArray();

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_new_week_starts_an_empty_season_board_and_the_last_one_is_archived(string database)
    {
        // Only SQLite gets a file chosen here; otherwise path stays null and the ?? below leaves
        // the database already in the options.
        string? path = database == Service.Sqlite ? Path.Combine(Directory.CreateTempSubdirectory("pebblegap-lb-").FullName, "seasons.db") : null;
        User ace, bob;
        string lastWeek, thisWeek;
        ManualClock clock;
        await using (var service = await Service.Start(database, o => { o.Season = SeasonKind.Weekly; o.Database = path ?? o.Database; }))
        {
            // Remembers the database in use, of either kind, so that the restart at the end opens
            // the same one. This block also disposes the first service before the second starts.
            path = service.Database;
            (ace, bob) = (await service.Register(), await service.Register());
            await service.SendHiScore(ace, 500);
            await service.ChangeUsername(ace, "ACE");
            await service.SendHiScore(bob, 300);
            await service.ChangeUsername(bob, "BOB");
            lastWeek = Seasons.KeyOf(SeasonKind.Weekly, service.Clock.GetUtcNow());
            var season = await Board(service, "season", bob);
            Assert.Equal(lastWeek, season.GetProperty("Board").GetString());
            Assert.Equal(new[] { ("ACE", 500), ("BOB", 300) }, Rows(season));
            Assert.Equal(2, season.GetProperty("You").GetProperty("Rank").GetInt32());
            // Thursday noon to Monday midnight, UTC.
            Assert.Equal(3.5 * 24 * 3600, season.GetProperty("SecondsLeft").GetInt64());

            // The next week: an empty board; a score below the all-time best still leads it.
            service.Clock.Advance(TimeSpan.FromDays(4));
            // The same clock goes to the restarted service, which therefore wakes in the new week
            // and not in the week the test began.
            clock = service.Clock;
            thisWeek = Seasons.KeyOf(SeasonKind.Weekly, clock.GetUtcNow());
            Assert.NotEqual(lastWeek, thisWeek);
            Assert.Equal(0, (await Board(service, "season")).GetProperty("Size").GetInt32());
            // One score, two outcomes: 200 is Bob's best of the new week, while his all-time row
            // stays at 300 because 200 is lower.
            await service.SendHiScore(bob, 200);
            Assert.Equal(new[] { ("BOB", 200) }, Rows(await Board(service, "season")));
            Assert.Equal(new[] { ("ACE", 500), ("BOB", 300) }, Rows(await Board(service, "all")));

            // The past week, read back by its key; no time left on it.
            var archive = await Board(service, lastWeek, ace);
            Assert.Equal(new[] { ("ACE", 500), ("BOB", 300) }, Rows(archive));
            Assert.Equal(1, archive.GetProperty("You").GetProperty("Rank").GetInt32());
            Assert.False(archive.TryGetProperty("SecondsLeft", out _));
            // A well-formed week with no archive, a word that is no key, and a path-like string
            // must all get the same 404.
            foreach (var bad in new[] { "2099-W01", "season2", "../x" })
                Assert.Equal(404, (await service.Call("getboard", "{\"Board\":" + JsonSerializer.Serialize(bad) + "}")).Status);

            // The pages: this season with its time left and a link to the last, the last from its archive.
            string page = await service.Get("/season");
            Assert.Contains("<h1>Season " + thisWeek + "</h1>", page);
            Assert.Contains("<td class=\"name\">BOB</td><td class=\"score\">200</td>", page);
            // Four days after Thursday noon is Monday noon, and the week ends at the next Monday
            // midnight: 6.5 days, shown as 6 d 12 h.
            Assert.Contains("6 d 12 h left", page);
            Assert.Contains("href=\"/season/" + lastWeek + "\"", page);
            string archived = await service.Get("/season/" + lastWeek);
            Assert.Contains("<td class=\"name\">ACE</td><td class=\"score\">500</td>", archived);
            Assert.DoesNotContain(" left</p>", archived);
            Assert.Contains("<a href=\"/season\">This season</a>", await service.Get("/"));
            using var http = new HttpClient();
            foreach (var bad in new[] { "/season/2099-W01", "/season/x" })
                Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + bad)).StatusCode);
        }

        // A restart in the same week reads the running season back.
        await using var again = await Service.Start(database, o => { o.Season = SeasonKind.Weekly; o.Database = path; }, clock: clock);
        // The new service has handled no score itself, so Bob's 200 can only come from the
        // database.
        Assert.Equal(new[] { ("BOB", 200) }, Rows(await Board(again, "season")));
    }

    [Fact]
    public async Task Without_seasons_only_the_all_time_board_is_served()
    {
        await using var service = await Service.Start(Service.Sqlite);
        Assert.Equal(404, (await service.Call("getboard", "{\"Board\":\"season\"}")).Status);
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(service.BaseUrl + "/season")).StatusCode);
        Assert.DoesNotContain("/season", await service.Get("/"));
        Assert.Equal("all", (await Board(service, "all")).GetProperty("Board").GetString());
    }

    [Fact]
    public async Task A_board_that_is_none_is_told_the_boards_there_are_and_a_season_asked_without_seasons_is_told_so()
    {
        // The clock stands at Thursday 2026-12-24 noon, of week 52; both services run the daily course.
        await using var plain = await Service.Start(Service.Sqlite);
        await using var weekly = await Service.Start(Service.Sqlite, o => o.Season = SeasonKind.Weekly);
        const string Days = "\"today\", a past day's key (as 2026-12-23)";
        // A season key is recognised even where no seasons are kept, so it gets its own message
        // instead of the list of boards. "TODAY" is treated like "foo", so the match minds case. A
        // well-formed key with nothing behind it, such as 2099-W01, gets the short error without
        // the list.
        var cases = new (Service Service, string Board, string Error)[]
        {
            (plain, "season", "this service keeps no seasons"),
            (plain, "2026-W51", "this service keeps no seasons"),
            (plain, "TODAY", "no such board; this service keeps \"all\", " + Days),
            (plain, "foo", "no such board; this service keeps \"all\", " + Days),
            (weekly, "foo", "no such board; this service keeps \"all\", \"season\", a past season's key (as 2026-W51), " + Days),
            (weekly, "2099-W01", "no such board"),
            (weekly, "2099-01-01", "no such board"),
        };
        foreach (var (service, board, error) in cases)
        {
            var answer = await service.Call("getboard", "{\"Board\":" + JsonSerializer.Serialize(board) + "}");
            // The board is on both sides of the comparison only so that a failure shows which case
            // broke.
            Assert.Equal((board, 404, error), (board, answer.Status, answer.Error));
        }
    }
}
