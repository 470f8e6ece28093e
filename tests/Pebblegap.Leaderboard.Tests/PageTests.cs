using Pebblegap.Leaderboard.Tests.Support;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>The world-top page, as a browser shows it.</summary>
public class PageTests
{
    [SkippableFact]
    public async Task The_page_shows_the_top_in_a_browser_with_every_name_as_text()
    {
        Chromium.Require();
        await using var service = await Service.Start(Service.Sqlite);
        var names = SecretAndNameTests.HostileNames;
        for (int i = 0; i < names.Length; i++)
        {
            var user = await service.Register();
            await service.SendHiScore(user, 5000 - 100 * i);
            await service.ChangeUsername(user, names[i].Typed);
        }

        string dom = Chromium.DumpDom(service.BaseUrl + "/");

        // The DOM as the browser built it: one row per name, each name a text node, no element made from one.
        Assert.Contains("<h1>World top</h1>", dom);
        foreach (var (_, _, html) in names) Assert.Contains("<td class=\"name\">" + html.Replace("&#x27;", "'").Replace("&quot;", "\"") + "</td>", dom);
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", dom, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("<td class=\"score\">5,000</td>", dom);

        // Phone-sized and desktop-sized screenshots are real pictures.
        foreach (var (width, height) in new[] { (390, 844), (1280, 800) })
        {
            string png = Path.Combine(service.Folder, "page-" + width + ".png");
            Chromium.Screenshot(service.BaseUrl + "/", png, width, height);
            byte[] bytes = File.ReadAllBytes(png);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
            Assert.Equal(width, ReadBigEndian(bytes, 16));
            Assert.True(bytes.Length > 20_000, "the screenshot looks empty");
        }
    }

    private static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
