/*
 * Builds the world top's HTML in memory from entries that the caller has already read, and returns
 * it as bytes. Render works in one pass: the fixed head with its inline style, then a table or an
 * empty notice, then the footer and the closing tags. HeadOf, AppendPlace and Foot offer the same
 * pieces one at a time for pages put together elsewhere; Render doesn't call them but writes
 * matching markup itself, so a change to a row or to the footer has to be made in both places.
 * Tags opened by one piece are closed by a later one, which makes the order of appends matter.
 * Nothing here changes between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Pebblegap.Leaderboard.Storage;

namespace Pebblegap.Leaderboard;

/// <summary>
/// GET /: the world top as a plain page. No script; every name goes through the HTML encoder, so a name is
/// only ever text. The colours are the game's (content/art/palette.json): sky, panel, button, ink, grass.
/// </summary>
public static class TopPage
{
    /// <summary>
    /// Allowing all of UnicodeRanges keeps letters such as é or 日 readable in the page's source,
    /// where the default encoder would write them as numeric references. The characters that matter
    /// to HTML (&lt;, &gt;, &amp;, quotes) are still escaped whatever ranges are allowed.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>What the page allows the browser: its own inline style, nothing else (no script, no frames, no forms).</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>The page's start, with its title and heading.</summary>
    internal static string HeadOf(string title, string heading) =>
        Head.Replace("<title>Pebblegap world top</title>", "<title>" + Html.Encode(title) + "</title>", StringComparison.Ordinal)
            .Replace("<h1>World top</h1>", "<h1>" + Html.Encode(heading) + "</h1>", StringComparison.Ordinal);

    /// <summary>
    /// Gives callers the same encoder the page itself uses. Encode a text just once: a second pass
    /// turns &amp;amp; into &amp;amp;amp; and the reader sees the entity.
    /// </summary>
    internal static string Encode(string text) => Html.Encode(text);

    /// <summary>A board row's start: its rank (linking the player's page), the escaped name, and the score's cell left open for its marks.</summary>
    internal static StringBuilder AppendPlace(StringBuilder page, Boards.BoardPlace place)
    {
        // The invariant culture keeps the link's digits and sign the same whatever locale the
        // server runs under.
        string id = place.Id.ToString(CultureInfo.InvariantCulture);
        // The gold row follows the place's own rank, not its position in the output, so a list
        // that starts at rank 40 has no gold row. The caller must finish the row with </td></tr>
        // after adding any marks.
        return page.Append(place.Rank == 1 ? "<tr class=\"first\">" : "<tr>")
            .Append("<td class=\"rank\"><a class=\"badge\" href=\"/player/").Append(id).Append("\">").Append(place.Rank).Append("</a></td>")
            .Append("<td class=\"name\">").Append(Encode(place.Name)).Append("</td>")
            .Append("<td class=\"score\">").Append(place.Score.ToString("N0", CultureInfo.InvariantCulture));
    }

    // The stopwatch is drawn in the markup: its character shows as an empty box where no emoji font is installed.
    private const string Watch =
        "<svg class=\"watch\" viewBox=\"0 0 16 16\" width=\"14\" height=\"14\"{0}><g fill=\"none\" stroke=\"currentColor\" stroke-width=\"1.7\" stroke-linecap=\"round\">" +
        "<circle cx=\"8\" cy=\"9.4\" r=\"5.1\"/><path d=\"M6.2 1.8h3.6M8 1.8v2.4M12.1 4.7l1.3-1.3M8 9.4V6.5\"/></g></svg>";

    /// <summary>The timed mark beside a score; a screen reader says "timed".</summary>
    internal static readonly string TimedMark =
        "<span class=\"timed\" title=\"Timed: played at real speed\">" + Watch.Replace("{0}", " role=\"img\" aria-label=\"timed\"", StringComparison.Ordinal) + "</span>";

    /// <summary>The stopwatch in a line that names it in words after it, so a screen reader skips it.</summary>
    internal static readonly string WatchIcon = Watch.Replace("{0}", " aria-hidden=\"true\"", StringComparison.Ordinal);

    /// <summary>
    /// Closes the card that Head opens and leaves the footer open: whoever appends this still has
    /// to write the footer's text and close footer, main, body and html.
    /// </summary>
    internal const string Foot = "</div>\n<footer>";

    /// <summary>
    /// HeadOf swaps the title and the h1 by searching for their exact text, and Replace changes
    /// nothing when it finds no match; edit either line here and HeadOf must be edited with it, or
    /// its pages silently keep the default wording. The refresh tag reloads the page each minute
    /// without script. The text ends inside main and the open card, and the blank last line
    /// supplies the newline before whatever is appended next.
    /// </summary>
    private const string Head = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta http-equiv="refresh" content="60">
        <title>Pebblegap world top</title>
        <style>
        :root { --ink:#3d2a35; --ink-soft:#5e4552; --panel:#fff5e1; --panel-shade:#f3dfbd; --panel-edge:#e3b778;
                --button:#f7a23e; --button-light:#ffc36a; --button-edge:#a95a22; --round:#35b59b; --round-edge:#1d6e60;
                --gold:#f4b738; --gold-shade:#c98b25; --grass:#7fca5b; --grass-dark:#5aa946; --earth:#bb7c4d; }
        * { box-sizing: border-box; }
        html { min-height: 100%; background: linear-gradient(#c4e4f4, #e2f1f4 55%, #fdf4e0); }
        body { margin: 0; min-height: 100vh; display: flex; flex-direction: column; align-items: center;
               font: 600 17px/1.35 "DejaVu Sans", "Trebuchet MS", system-ui, sans-serif; color: var(--ink); }
        main { width: min(34rem, calc(100% - 1.5rem)); margin: 1.5rem 0 2rem; }
        h1 { margin: 0 auto -1.1rem; position: relative; width: fit-content; padding: .45rem 1.6rem .55rem;
             font-size: clamp(1.25rem, 5vw, 1.7rem); letter-spacing: .04em; color: #fffaf0;
             background: linear-gradient(var(--button-light), var(--button)); border: 3px solid var(--button-edge);
             border-radius: 1rem; box-shadow: 0 4px 0 var(--button-edge); text-shadow: 0 2px 0 var(--button-edge); }
        .card { background: var(--panel); border: 3px solid var(--panel-edge); border-radius: 1.2rem;
                box-shadow: 0 6px 0 var(--panel-shade); padding: 2.2rem .9rem 1rem; }
        table { width: 100%; border-collapse: collapse; }
        th { font-size: .8rem; text-transform: uppercase; letter-spacing: .08em; color: var(--ink-soft); text-align: left; padding: 0 .4rem .4rem; }
        th.score, td.score { text-align: right; }
        td { padding: .45rem .4rem; border-top: 2px dashed var(--panel-shade); }
        td.rank { width: 3rem; }
        td.name { overflow-wrap: anywhere; }
        td.score { font-variant-numeric: tabular-nums; font-size: 1.1rem; }
        .badge { display: inline-block; min-width: 2rem; padding: .1rem .35rem; border-radius: 1rem; text-align: center;
                 color: #fffaf0; background: var(--round); border: 2px solid var(--round-edge); font-size: .9rem; }
        tr.first .badge { background: var(--gold); border-color: var(--gold-shade); color: var(--ink); }
        a.badge { text-decoration: none; }
        .place { text-align: center; font-size: 1.6rem; margin: .2rem 0 .8rem; }
        .best { text-align: center; color: var(--ink-soft); margin: 0 0 1rem; }
        tr.you td { color: #c4511f; }
        a.verified { display: inline-block; margin-left: .3rem; padding: 0 .3rem; border-radius: .6rem; text-decoration: none;
                     color: #fffaf0; background: var(--grass-dark); border: 2px solid var(--round-edge); font-size: .85rem; }
        span.timed { display: inline-block; margin-left: .2rem; padding: 0 .3rem; border-radius: .6rem; font-size: .85rem;
                     color: var(--ink); background: var(--gold); border: 2px solid var(--gold-shade); }
        svg.watch { width: .95em; height: .95em; vertical-align: -.12em; }
        .marks { font-size: .8rem; color: var(--ink-soft); margin: .8rem .4rem 0; }
        h2 { font-size: .9rem; text-transform: uppercase; letter-spacing: .08em; color: var(--ink-soft); text-align: center; margin: 1.4rem 0 .4rem; }
        .empty { text-align: center; color: var(--ink-soft); padding: 1rem 0; }
        footer { text-align: center; color: var(--ink-soft); font-size: .8rem; margin-top: 1rem; }
        .ground { margin-top: auto; width: 100%; height: 2.2rem; background: linear-gradient(var(--grass) 0 40%, var(--grass-dark) 40% 55%, var(--earth) 55%); }
        @media (max-width: 420px) { body { font-size: 15px; } td { padding: .4rem .25rem; } td.rank { width: 2.4rem; } }
        </style>
        </head>
        <body>
        <main>
        <h1>World top</h1>
        <div class="card">

        """;

    /// <summary>
    /// Entries must come best first, since ranks are taken from their order. The links argument is
    /// inserted as markup without encoding, so its caller must encode any text within it; null
    /// leaves out both the links and the dot after them.
    /// </summary>
    public static byte[] Render(IReadOnlyList<TopEntry> entries, DateTimeOffset now, string? links = null)
    {
        // A starting size only, to save regrowing: 100 entries reserve 16,400 characters beyond
        // the head. Longer rows just make the builder grow.
        var page = new StringBuilder(Head.Length + 160 * entries.Count + 400);
        page.Append(Head);
        // Both branches leave the card open for the footer's append to close. The legend belongs
        // to the table's branch, so an empty board doesn't explain marks it never shows.
        if (entries.Count == 0)
        {
            page.Append("<p class=\"empty\">No scores yet. Be the first!</p>\n");
        }
        else
        {
            page.Append("<table>\n<thead><tr><th>#</th><th>Name</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            // Rank is position plus one, so two entries with equal scores still get different
            // ranks, such as 1 and 2.
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                // The name is the one free text in a row and goes through the encoder; id, rank
                // and score are numbers. N0 groups the digits, so 1234567 shows as 1,234,567.
                page.Append(i == 0 ? "<tr class=\"first\">" : "<tr>")
                    .Append("<td class=\"rank\"><a class=\"badge\" href=\"/player/").Append(e.Id.ToString(CultureInfo.InvariantCulture)).Append("\">")
                    .Append(i + 1).Append("</a></td>")
                    .Append("<td class=\"name\">").Append(Html.Encode(e.Name)).Append("</td>")
                    .Append("<td class=\"score\">").Append(e.Score.ToString("N0", CultureInfo.InvariantCulture));
                // A verified best: its replay re-ran to this score here; the tick downloads it.
                if (e.Verified)
                    page.Append(" <a class=\"verified\" href=\"/replay/").Append(e.Id.ToString(CultureInfo.InvariantCulture))
                        .Append("\" title=\"Verified: download the replay\" download>&#x2713;</a>");
                // Timed as well: played at real speed from a ticket this service handed out.
                if (e.Verified && e.Timed) page.Append(' ').Append(TimedMark);
                // The score's cell stays open until here so that the marks land inside it, beside
                // the number.
                page.Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
            page.Append("<p class=\"marks\">&#x2713; verified: its replay re-ran here to this very score (the tick downloads it). ")
                .Append(WatchIcon).Append(" timed: and it was played at real speed, from a seed this service handed out at its start.</p>\n");
        }
        // The time is converted to UTC before formatting, so 14:05 at +02:00 reads 12:05 UTC. The
        // closing tags mirror the order in which Head opened them.
        page.Append("</div>\n<footer>").Append(links == null ? "" : links + " · ").Append("Updated ")
            .Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture))
            .Append("</footer>\n</main>\n<div class=\"ground\"></div>\n</body>\n</html>\n");
        // UTF-8 matches the charset declared in the head, and GetBytes adds no byte order mark.
        return Encoding.UTF8.GetBytes(page.ToString());
    }
}
