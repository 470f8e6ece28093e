using System.Net;
using Pebblegap.Leaderboard.Boards;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Daily;

/// <summary>/daily and /daily/{day} as the raw page and as a browser builds it, with the links that lead there.</summary>
public class DailyPageTests
{
    /// <summary>A verified daily best put straight into the store and today's board, as a verdict would.</summary>
    private static async Task Best(Service service, User user, int score, bool timed)
    {
        var (ticket, _, day, _) = await DailyCourseTests.DailyTicket(service, user);
        long at = (service.Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
        var mark = await ((IDailyStore)service.App.Store).MarkDailyAsync(
            new DailyRun(Secrets.Hash(user.Secret), day, score, BitConverter.GetBytes(score), at, timed, ticket), CancellationToken.None);
        Assert.Equal((MarkResult.Marked, true), (mark.Result, mark.Raised));
        service.App.Daily!.Raised(day, mark.UserId, score, at, timed);
    }

    [SkippableFact]
    public async Task The_days_pages_show_its_board_with_every_name_as_text_and_offer_replays_once_the_days_runs_are_all_in()
    {
        Chromium.Require();
        await using var service = await Service.Start(Service.Sqlite, o => { o.DailyKey = DailyCourseTests.KeyFile(); o.Season = SeasonKind.Weekly; });
        var names = SecretAndNameTests.HostileNames;
        var players = new List<User>();
        for (int i = 0; i < names.Length; i++)
        {
            var user = await service.Register();
            players.Add(user);
            await service.ChangeUsername(user, names[i].Typed);
            await Best(service, user, 4200 - 350 * i, timed: i % 2 == 0);
        }
        service.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(90));
        for (int i = 0; i < 3; i++) await Best(service, players[i], 3100 - 800 * i, timed: true);

        // Today's: its time left, the rows, no replay yet, and a link to yesterday.
        using var http = new HttpClient();
        using var answer = await http.GetAsync(service.BaseUrl + "/daily");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(TopPage.ContentSecurityPolicy, string.Join("", answer.Headers.GetValues("Content-Security-Policy")));
        string today = await answer.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Today&#x27;s course</h1>", today);
        Assert.Contains("<p class=\"best\">2026-12-25 · 10 h 30 min left</p>", today);
        Assert.Contains("<td class=\"score\">3,100 <span class=\"timed\"", today);
        Assert.DoesNotContain("/replay/", today);
        Assert.Contains("<a href=\"/daily/2026-12-24\">2026-12-24</a>", today);
        // Yesterday's runs may still be coming in: no replay of it yet either.
        Assert.DoesNotContain("/replay/", await service.Get("/daily/2026-12-24"));
        using (var early = await http.GetAsync(service.BaseUrl + "/daily/2026-12-24/replay/" + players[1].Id))
            Assert.Equal(HttpStatusCode.NotFound, early.StatusCode);

        // Phone-sized and desktop-sized screenshots of today's are real pictures.
        foreach (var (width, height) in new[] { (390, 844), (1280, 800) })
        {
            string png = Path.Combine(service.Folder, "daily-" + width + ".png");
            Chromium.Screenshot(service.BaseUrl + "/daily", png, width, height);
            byte[] bytes = File.ReadAllBytes(png);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
            Assert.True(bytes.Length > 20_000, "the screenshot looks empty");
        }

        // The day after: the browser's DOM of the day before, every name a text node, and each best's replay offered.
        service.Clock.Advance(TimeSpan.FromDays(1));
        string dom = Chromium.DumpDom(service.BaseUrl + "/daily/2026-12-24");
        Assert.Contains("<h1>Course of 2026-12-24</h1>", dom);
        foreach (var (_, _, html) in names) Assert.Contains("<td class=\"name\">" + html.Replace("&#x27;", "'").Replace("&quot;", "\"") + "</td>", dom);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("href=\"/daily/2026-12-24/replay/" + players[1].Id + "\"", dom);
        // The timed mark is drawn in the markup, named for a screen reader: no character that only an emoji font draws.
        Assert.Contains("<span class=\"timed\" title=\"Timed: played at real speed\"><svg class=\"watch\" viewBox=\"0 0 16 16\" width=\"14\" height=\"14\" role=\"img\" aria-label=\"timed\">", dom);
        Assert.Contains("<svg class=\"watch\" viewBox=\"0 0 16 16\" width=\"14\" height=\"14\" aria-hidden=\"true\">", dom);
        Assert.DoesNotContain("\u23F1", dom);
        using (var replay = await http.GetAsync(service.BaseUrl + "/daily/2026-12-24/replay/" + players[1].Id))
            Assert.Equal(BitConverter.GetBytes(4200 - 350), await replay.Content.ReadAsByteArrayAsync());

        // The links that lead here, and a player's daily bests on their page.
        Assert.Contains("<a href=\"/daily\">Today's course</a>", await service.Get("/"));
        Assert.Contains("<a href=\"/daily\">Today's course</a>", await service.Get("/season"));
        string player = await service.Get("/player/" + players[1].Id);
        Assert.DoesNotContain("/replay/", await service.Get("/daily/2026-12-25"));
        Assert.Contains("<a href=\"/daily/2026-12-25\">2026-12-25</a></td><td class=\"score\">2,300", player);
        Assert.Contains("<a href=\"/daily/2026-12-24\">2026-12-24</a></td><td class=\"score\">3,850</td>", player);

        foreach (var path in new[] { "/daily/2026-12-27", "/daily/2026-02-30", "/daily/yesterday", "/daily/2026-12-25/replay/" + players[0].Id,
                     "/daily/2026-12-24/replay/" + (players[^1].Id + 1), "/daily/2026-12-24/replay/x" })
        {
            using var missing = await http.GetAsync(service.BaseUrl + path);
            Assert.True(missing.StatusCode == HttpStatusCode.NotFound, path);
        }
    }
}
