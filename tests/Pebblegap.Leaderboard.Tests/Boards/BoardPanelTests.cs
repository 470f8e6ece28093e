using System.Numerics;
using GUI;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;
using Pebblegap.Engine.Storage;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Protocol;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Tests.Boards;

/// <summary>
/// The online board panel in the real game, headless, against the real service: opened from the main menu and the
/// world top, closed with Back or Escape, and its states (the rank, no best yet, unknown to the service, unreachable).
/// </summary>
[Collection(GameCollection.Name)]
public class BoardPanelTests
{
    private static (string, string)[] As(Service service, User user) =>
        new[] { (ScoreManager.UserIdKey, user.Secret), (ScoreManager.UserIdAddressKey, service.BaseUrl), (ScoreManager.PlayerNameKey, "P8"),
            (ScoreManager.SentUserNameKey, "P8") };

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task The_panel_shows_the_top_and_the_players_rank_with_neighbours_and_closes_back_where_it_opened(string database)
    {
        await using var service = await Service.Start(database);
        var players = new List<User>();
        for (int i = 1; i <= 12; i++)
        {
            var user = await service.Register();
            players.Add(user);
            await service.SendHiScore(user, i * 1000);
            await service.ChangeUsername(user, "P" + i);
        }
        var game = new GameOnBoard(service.BaseUrl, As(service, players[7]));
        var gui = GUIManager.Instance;

        game.Click(game.Button(gui.MainMenuPanel.SceneObject, ButtonNames.Board)!);
        // (Loading is checked where no frame has run yet: on a busy machine a loopback answer can land in the click's frame.)
        Assert.Same(game.Panel, gui.Overlay);
        game.Settle();
        Assert.Equal(OnlineBoardPanel.BoardState.Shown, game.Panel.State);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (i + 1) + " P" + (12 - i) + " " + ((12 - i) * 1000).ToString("#,0")), game.Rows(game.Panel.TopRows));
        Assert.Equal("#5 of 12", game.Panel.Place.Text);
        Assert.Equal(new[] { "3 P10 10,000", "4 P9 9,000", "5 P8 8,000", "6 P7 7,000", "7 P6 6,000" }, game.Rows(game.Panel.AroundRows));
        // The player's own rows stand out.
        Assert.Equal(game.Panel.YouColor, game.Panel.AroundRows[2].Name.Color);
        Assert.Equal(game.Panel.RowColor, game.Panel.AroundRows[1].Name.Color);

        // Escape goes back to the menu; from the world top, its Back button goes back to the world top.
        game.Host.PressBack();
        game.Host.Step();
        Assert.Null(gui.Overlay);
        Assert.Equal(GameState.MainMenu, GameManager.Instance.State);
        gui.OnWorldTop();
        game.Host.Step();
        game.Click(game.Button(gui.WorldTopPanel.SceneObject, ButtonNames.Board)!);
        game.Settle();
        Assert.Same(game.Panel, gui.Overlay);
        // Its button goes back, not home, and shows so.
        var images = new List<UIImage>();
        game.Button(game.Panel.SceneObject, "Back")!.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        Assert.Equal("ui_icon_back", images.First(i => i.SceneObject.Name == "Icon").Sprite?.Name);
        game.Click(game.Button(game.Panel.SceneObject, "Back")!);
        Assert.Null(gui.Overlay);
        Assert.True(gui.WorldTopPanel.SceneObject.ActiveSelf);
        // The world top asks for its own numbers again; other game tests count what is left open.
        game.Settle();
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_new_player_and_one_the_service_does_not_know_see_the_top_without_a_place(string database)
    {
        await using var service = await Service.Start(database);
        var ace = await service.Register();
        await service.SendHiScore(ace, 500);

        // A first launch registers at once; with no best yet there is no place.
        var fresh = new GameOnBoard(service.BaseUrl);
        GUIManager.Instance.OnBoard();
        fresh.Settle();
        Assert.Equal((OnlineBoardPanel.BoardState.Shown, "no best on the board yet: finish a run"), (fresh.Panel.State, fresh.Panel.Status.Text));
        Assert.Equal(new[] { "1 " + Schema(ace) + " 500" }, fresh.Rows(fresh.Panel.TopRows));
        Assert.Empty(fresh.Rows(fresh.Panel.AroundRows));

        // An id this service never issued (its database was reset, say): the top, and "not registered yet".
        var stranger = new GameOnBoard(service.BaseUrl, (ScoreManager.UserIdKey, "an-id-nobody-has-0000000000000000000000000"),
            (ScoreManager.UserIdAddressKey, service.BaseUrl));
        GUIManager.Instance.OnBoard();
        stranger.Settle();
        Assert.Equal((OnlineBoardPanel.BoardState.NotRegistered, "not registered yet: play a run to join the board"),
            (stranger.Panel.State, stranger.Panel.Status.Text));
        Assert.Single(stranger.Rows(stranger.Panel.TopRows));
        Assert.Equal("", stranger.Panel.Place.Text);
    }

    [Fact]
    public async Task The_switch_shows_the_running_season_with_its_time_left_and_says_when_there_are_no_seasons()
    {
        await using var service = await Service.Start(Service.Sqlite, o => o.Season = Pebblegap.Leaderboard.Boards.SeasonKind.Weekly);
        var ace = await service.Register();
        await service.SendHiScore(ace, 700);
        await service.ChangeUsername(ace, "ACE");
        service.Clock.Advance(TimeSpan.FromDays(4));
        await service.SendHiScore(ace, 300);
        var game = new GameOnBoard(service.BaseUrl, As(service, ace));
        GUIManager.Instance.OnBoard();
        game.Settle();
        Assert.Equal(new[] { "1 ACE 700" }, game.Rows(game.Panel.TopRows));

        game.Click(game.Button(game.Panel.SceneObject, "Switch")!);
        game.Settle();
        // Monday noon of the next ISO week: six and a half days to go.
        string week = Pebblegap.Leaderboard.Boards.Seasons.KeyOf(Pebblegap.Leaderboard.Boards.SeasonKind.Weekly, service.Clock.GetUtcNow());
        Assert.Equal("SEASON " + week + ": 6 d 12 h LEFT", game.Panel.TopHeading!.Text);
        Assert.Equal(new[] { "1 ACE 300" }, game.Rows(game.Panel.TopRows));
        Assert.Equal("#1 of 1", game.Panel.Place.Text);
        Assert.Equal("TODAY", game.Panel.SwitchCaption!.Text);
        // Then today's course (nobody has played it), and round to every best.
        game.Click(game.Button(game.Panel.SceneObject, "Switch")!);
        game.Settle();
        Assert.Equal(("ALL-TIME", "no best today yet: play the DAILY course"), (game.Panel.SwitchCaption.Text, game.Panel.Status.Text));
        game.Click(game.Button(game.Panel.SceneObject, "Switch")!);
        game.Settle();
        Assert.Equal(("TOP 10", "1 ACE 700"), (game.Panel.TopHeading.Text, game.Rows(game.Panel.TopRows).Single()));

        await using var plain = await Service.Start(Service.Sqlite);
        var other = new GameOnBoard(plain.BaseUrl);
        GUIManager.Instance.OnBoard();
        other.Settle();
        other.Panel.SwitchBoard();
        other.Settle();
        Assert.Equal("this leaderboard keeps no seasons", other.Panel.Status.Text);
    }

    private static string Schema(User user) => user.Login;

    [Fact]
    public void Without_an_address_there_is_no_way_to_the_panel_and_an_unreachable_service_says_so()
    {
        var offline = new GameOnBoard(null);
        var gui = GUIManager.Instance;
        Assert.Null(offline.Button(gui.MainMenuPanel.SceneObject, ButtonNames.Board));
        Assert.Null(offline.Button(gui.WorldTopPanel.SceneObject, ButtonNames.Board));

        var unreachable = new GameOnBoard("http://127.0.0.1:" + Pebblegap.Testing.LoopbackHttpServer.ClosedPort());
        GUIManager.Instance.OnBoard();
        Assert.Equal(OnlineBoardPanel.BoardState.Loading, unreachable.Panel.State);
        unreachable.Settle();
        Assert.Equal((OnlineBoardPanel.BoardState.Offline, "the leaderboard cannot be reached"), (unreachable.Panel.State, unreachable.Panel.Status.Text));
        Assert.Empty(unreachable.Rows(unreachable.Panel.TopRows));
    }

    [Fact]
    public void A_service_s_odd_board_is_shown_as_far_as_it_goes_and_never_throws()
    {
        // Valid JSON a broken or hostile service may send: a season that never ends, a null name, a name too long to show.
        string row = "{\"Rank\":1,\"ID\":7,\"Name\":null,\"Score\":5,\"Verified\":false}";
        string longName = "{\"Rank\":2,\"ID\":8,\"Name\":\"" + new string('W', 4000) + "\",\"Score\":4,\"Verified\":false}";
        string board = "{\"Data\":{\"Board\":\"2027-W01\",\"SecondsLeft\":" + long.MaxValue + ",\"Size\":2,\"Top\":[" + row + "," + longName + ",null],\"You\":null,\"Around\":[]}}";
        using var server = new Pebblegap.Testing.LoopbackHttpServer(r => (200, "OK", r.Path.EndsWith("/getboard", StringComparison.Ordinal) ? board : "{}"),
            contentType: "application/json");
        var game = new GameOnBoard(server.Url(""));
        GUIManager.Instance.OnBoard();
        game.Settle();
        game.Panel.SwitchBoard();
        game.Settle();
        Assert.Equal(OnlineBoardPanel.BoardState.NotRegistered, game.Panel.State);
        Assert.StartsWith("SEASON 2027-W01: ", game.Panel.TopHeading!.Text);
        Assert.Equal(2, game.Rows(game.Panel.TopRows).Count());
        Assert.All(game.Panel.TopRows.Take(2), r => Assert.True(r.Name.Text.Length <= NameRule.MaxLength, r.Name.Text.Length.ToString()));
    }

    [Fact]
    public void A_row_shows_the_marks_its_best_has()
    {
        string Row(int rank, bool verified, bool timed) =>
            "{\"Rank\":" + rank + ",\"ID\":" + rank + ",\"Name\":\"R" + rank + "\",\"Score\":" + (10 - rank) + ",\"Verified\":" + (verified ? "true" : "false") + ",\"Timed\":" + (timed ? "true" : "false") + "}";
        string board = "{\"Data\":{\"Board\":\"all\",\"Size\":3,\"Top\":[" + Row(1, true, true) + "," + Row(2, true, false) + "," + Row(3, false, false) + "],\"You\":null,\"Around\":[]}}";
        using var server = new Pebblegap.Testing.LoopbackHttpServer(r => (200, "OK", r.Path.EndsWith("/getboard", StringComparison.Ordinal) ? board : "{}"),
            contentType: "application/json");
        var game = new GameOnBoard(server.Url(""));
        GUIManager.Instance.OnBoard();
        game.Settle();
        Assert.Equal(new[] { "★", "✓", "" }, game.Panel.TopRows.Take(3).Select(r => r.Mark.Text));
    }
}
