using System.Globalization;
using System.Text;
using Pebblegap.Leaderboard.Boards;

namespace Pebblegap.Leaderboard;

/// <summary>
/// GET /season and /season/{key}: a season's board as a page, the running one with its time left, a past one from
/// its archive, each linking to the season before. The world top page's style and rules: no script, names encoded.
/// </summary>
public static class SeasonPage
{
    public static byte[] Render(Board board, string key, long? secondsLeft, string? previous, int count, DateTimeOffset now, string? links = null)
    {
        var view = board.View(0, count);
        var page = new StringBuilder(8 * 1024);
        page.Append(TopPage.HeadOf("Pebblegap season " + key, "Season " + key));
        if (secondsLeft is long left)
        {
            var span = TimeSpan.FromSeconds(left);
            page.Append("<p class=\"best\">").Append(string.Format(CultureInfo.InvariantCulture, "{0} d {1} h left", (int)span.TotalDays, span.Hours)).Append("</p>\n");
        }
        if (view.Top.Count == 0) page.Append("<p class=\"empty\">No scores this season yet.</p>\n");
        else
        {
            page.Append("<table>\n<thead><tr><th>#</th><th>Name</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            foreach (var place in view.Top)
            {
                TopPage.AppendPlace(page, place).Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
        }
        page.Append(TopPage.Foot).Append("<a href=\"/\">World top</a>");
        // The previous key is made here from a checked key, so it is plain text.
        if (previous != null) page.Append(" · <a href=\"/season/").Append(previous).Append("\">Season ").Append(previous).Append("</a>");
        if (links != null) page.Append(" · ").Append(links);
        page.Append(" · Updated ").Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))
            .Append("</footer>\n</main>\n<div class=\"ground\"></div>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(page.ToString());
    }
}
