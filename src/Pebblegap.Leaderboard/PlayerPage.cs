using System.Globalization;
using System.Text;
using Pebblegap.Leaderboard.Boards;

namespace Pebblegap.Leaderboard;

/// <summary>
/// GET /player/{id}: one player's best, rank and the players beside them, from the in-memory board, and the replay of
/// a verified best to download. The world top page's style and rules: no script, every name encoded, the same policy.
/// </summary>
public static class PlayerPage
{
    /// <summary>dailies: the player's bests of their latest daily courses, newest first (none without the daily course).</summary>
    public static byte[]? Render(Board board, long id, DateTimeOffset now, IReadOnlyList<Storage.DailyBest>? dailies = null)
    {
        if (board.NameOf(id) is not { } name) return null;
        var view = board.View(id, 0);
        var page = new StringBuilder(8 * 1024);
        page.Append(TopPage.HeadOf("Pebblegap: " + name, name));
        if (view.You is not { } you)
        {
            page.Append("<p class=\"empty\">No best on the board yet.</p>\n");
        }
        else
        {
            page.Append("<p class=\"place\">#").Append(Number(you.Rank)).Append(" of ").Append(Number(view.Size)).Append("</p>\n")
                .Append("<p class=\"best\">Best ").Append(Number(you.Score));
            // The one run kept for a player is the verified best's: its replay re-ran to this score here.
            if (you.Verified)
                page.Append(" <a class=\"verified\" href=\"/replay/").Append(id.ToString(CultureInfo.InvariantCulture))
                    .Append("\" title=\"Verified: download the replay\" download>&#x2713; replay</a>");
            page.Append("</p>\n<table>\n<thead><tr><th>#</th><th>Name</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            foreach (var place in view.Around)
            {
                page.Append(place.Id == id ? "<tr class=\"you\">" : "<tr>")
                    .Append("<td class=\"rank\"><a class=\"badge\" href=\"/player/").Append(place.Id.ToString(CultureInfo.InvariantCulture)).Append("\">")
                    .Append(Number(place.Rank)).Append("</a></td>")
                    .Append("<td class=\"name\">").Append(TopPage.Encode(place.Name)).Append("</td>")
                    .Append("<td class=\"score\">").Append(Number(place.Score)).Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
        }
        if (dailies is { Count: > 0 })
        {
            page.Append("<h2>Daily courses</h2>\n<table>\n<thead><tr><th>Day</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            // The days come from the database's own keys, checked when each run was taken: plain text.
            foreach (var best in dailies)
            {
                page.Append("<tr><td class=\"name\"><a href=\"/daily/").Append(best.Day).Append("\">").Append(best.Day).Append("</a></td>")
                    .Append("<td class=\"score\">").Append(Number(best.Score));
                if (best.Timed) page.Append(' ').Append(TopPage.TimedMark);
                page.Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
        }
        page.Append(TopPage.Foot).Append("<a href=\"/\">World top</a> · Updated ")
            .Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))
            .Append("</footer>\n</main>\n<div class=\"ground\"></div>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(page.ToString());
    }

    private static string Number(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
