using System.Globalization;
using System.Text;
using Pebblegap.Leaderboard.Boards;

namespace Pebblegap.Leaderboard;

/// <summary>
/// GET /daily and /daily/{day}: a day's board as a page, today's with the time left until the next course, a past
/// one read back, with links to the last days that had runs. The world top page's style and rules: no script, names
/// encoded. Every run on a day's board re-ran here; its replays are offered once no run of the day can still arrive
/// (DailyCourse.ReplaysOffered), so nobody can send a leader's own run again on the same course.
/// </summary>
public static class DailyPage
{
    public static byte[] Render(Board board, string day, long? secondsLeft, IReadOnlyList<string> pastDays, int count, DateTimeOffset now, string? links,
        bool offerReplays)
    {
        var view = board.View(0, count);
        bool today = secondsLeft != null;
        var page = new StringBuilder(8 * 1024);
        // The day's key was checked (or made here), so it is plain text.
        page.Append(TopPage.HeadOf("Pebblegap daily course " + day, today ? "Today's course" : "Course of " + day));
        if (secondsLeft is long left)
        {
            var span = TimeSpan.FromSeconds(left);
            page.Append("<p class=\"best\">").Append(day).Append(" · ")
                .Append(string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min left", (int)span.TotalHours, span.Minutes)).Append("</p>\n");
        }
        if (view.Top.Count == 0) page.Append("<p class=\"empty\">").Append(today ? "No runs on today's course yet. Press DAILY in the game!" : "Nobody ran this course.").Append("</p>\n");
        else
        {
            page.Append("<table>\n<thead><tr><th>#</th><th>Name</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            foreach (var place in view.Top)
            {
                string id = place.Id.ToString(CultureInfo.InvariantCulture);
                TopPage.AppendPlace(page, place);
                if (offerReplays)
                    page.Append(" <a class=\"verified\" href=\"/daily/").Append(day).Append("/replay/").Append(id)
                        .Append("\" title=\"Verified: download the replay\" download>&#x2713;</a>");
                if (place.Timed) page.Append(' ').Append(TopPage.TimedMark);
                page.Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
            page.Append("<p class=\"marks\">Every run here re-ran on this service to its very score. ").Append(TopPage.WatchIcon)
                .Append(" timed: played at real speed, from a ticket of this day's course.")
                .Append(offerReplays ? " &#x2713; downloads the replay." : " The replays are offered from the second day after, once no run of the day can still arrive.")
                .Append("</p>\n");
        }
        page.Append(TopPage.Foot).Append("<a href=\"/\">World top</a>");
        if (!today) page.Append(" · <a href=\"/daily\">Today's course</a>");
        if (links != null) page.Append(" · ").Append(links);
        if (pastDays.Count > 0)
        {
            page.Append("<br>Past days:");
            foreach (string past in pastDays)
                page.Append(' ').Append(past == day ? "<strong>" : "<a href=\"/daily/" + past + "\">").Append(past).Append(past == day ? "</strong>" : "</a>");
        }
        page.Append("<br>Updated ").Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))
            .Append("</footer>\n</main>\n<div class=\"ground\"></div>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(page.ToString());
    }
}
