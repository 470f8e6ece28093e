using System.Net;
using Pebblegap.Leaderboard.Storage;
using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>GET /player/{id}: a player's best, rank and neighbours from the board, as the raw page and as a browser builds it.</summary>
public class PlayerPageTests
{
    [SkippableFact]
    public async Task A_player_page_shows_the_best_rank_neighbours_and_the_verified_replay_with_every_name_as_text()
    {
        Chromium.Require();
        await using var service = await Service.Start(Service.Sqlite);
        var names = SecretAndNameTests.HostileNames;
        var players = new List<User>();
        for (int i = 0; i < 5; i++)
        {
            var user = await service.Register();
            players.Add(user);
            await service.SendHiScore(user, 5000 - 1000 * i);
            await service.ChangeUsername(user, names[i].Typed);
        }
        var nobody = await service.Register();
        var store = (IReplayStore)service.App.Store;
        Assert.Equal(MarkResult.Marked, await store.MarkVerifiedAsync(Secrets.Hash(players[2].Secret), 3000, new byte[32], new byte[] { 1, 2, 3 }, 1, CancellationToken.None));
        service.App.Board.Verified(players[2].Id, 3000);

        using var http = new HttpClient();
        using var answer = await http.GetAsync(service.BaseUrl + "/player/" + players[2].Id);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(TopPage.ContentSecurityPolicy, string.Join("", answer.Headers.GetValues("Content-Security-Policy")));
        string html = await answer.Content.ReadAsStringAsync();
        Assert.Contains("<h1>" + names[2].Html + "</h1>", html);
        Assert.Contains("<p class=\"place\">#3 of 5</p>", html);
        Assert.Contains("href=\"/replay/" + players[2].Id + "\"", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);

        // The browser's DOM: the neighbours two each side, each name a text node, the player's row marked.
        string dom = Chromium.DumpDom(service.BaseUrl + "/player/" + players[2].Id);
        for (int i = 0; i < 5; i++)
            Assert.Contains("<td class=\"name\">" + names[i].Html.Replace("&#x27;", "'").Replace("&quot;", "\"") + "</td>", dom);
        Assert.Contains("<tr class=\"you\">", dom);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);

        // The world top's ranks lead to the players' pages; a player without a best has a page that says so.
        Assert.Contains("<a class=\"badge\" href=\"/player/" + players[0].Id + "\">1</a>", await service.Get("/"));
        Assert.Contains("No best on the board yet.", await service.Get("/player/" + nobody.Id));
        foreach (var path in new[] { "/player/999999", "/player/abc", "/player/-1", "/player/0" })
        {
            using var missing = await http.GetAsync(service.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Contains("No such player", await missing.Content.ReadAsStringAsync());
        }
    }
}
