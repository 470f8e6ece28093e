using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Entity;
using GUI;
using Managers;
using Pebblegap.Engine.Hosting;
using Pebblegap.Engine.Storage;
using Pebblegap.Engine.Web;
using Pebblegap.Leaderboard.Tests.Daily;
using Pebblegap.Leaderboard.Tests.Support;
using Pebblegap.Scenes;

namespace Pebblegap.Leaderboard.Tests;

/// <summary>
/// The day's course in the real game, headless, against the real service and its re-runs: DAILY on the menu, the
/// autopilot's hand on the run, the verdict line, the online board on TODAY, and what the menu says when the service
/// will not give a daily run.
/// </summary>
[Collection(GameCollection.Name)]
public class DailyGameTests
{
    /// <summary>One player's game scene pointed at an address, its frames moving the service's clock as GameSession's do.</summary>
    private sealed class Player
    {
        public readonly HeadlessHost Host;
        private readonly ManualClock _clock;

        public Player(string address, ManualClock clock, User? user, string name = "")
        {
            _clock = clock;
            var stored = new SettingsSnapshot();
            if (user != null)
            {
                stored.Strings[ScoreManager.UserIdKey] = user.Secret;
                stored.Strings[ScoreManager.UserIdAddressKey] = address;
                stored.Strings[ScoreManager.PlayerNameKey] = stored.Strings[ScoreManager.SentUserNameKey] = name;
            }
            Host = new HeadlessHost(new HeadlessOptions { Settings = new MemorySettingsBackend(stored) });
            Host.Runtime.Slots.Set(LeaderboardConfig.Check(address));
            GameScenes.Register(Host.Runtime);
            Host.LoadScene(GameScenes.Game);
            Frames(2);
            Settle();
        }

        public MainMenuPanel Menu => (MainMenuPanel)GUIManager.Instance.MainMenuPanel;
        public OnlineBoardPanel Board => Host.Runtime.Scenes.Active!.FindFirst<OnlineBoardPanel>(includeInactive: true)!;
        public string Note => Host.Runtime.Scenes.Active!.FindFirst<VerdictNote>(includeInactive: true)!.Label.Text;

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Host.Step();
                _clock.Advance(TimeSpan.FromSeconds(Host.FrameTime));
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (WebTransport.Transferring > 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Frames until the game's requests are answered and released (a verdict is waited for in real time), and one
        /// more: an answer lands after the frame's panels, which show it in the next.
        /// </summary>
        public void Settle(double seconds = 60)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (WebServiceManager.Instance.RequestsInFlight > 0)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(seconds), "the game's requests did not finish");
                Frames(1);
                Thread.Sleep(2);
            }
            Frames(1);
        }

        /// <summary>
        /// DAILY pressed, then the autopilot's hand until the run ends: the run's seed, and the obstacles in the world at
        /// every tenth frame (kind and place), which is what the same course must give the same inputs.
        /// </summary>
        public (int Seed, List<string> World, int Score) PlayDaily(float seconds)
        {
            var game = GameManager.Instance;
            Assert.True(Menu.DailyButton!.Interactable && ScoreManager.Instance.DailyState == ScoreManager.DailyTicketState.Ready, Menu.DailyStatus!.Text);
            GUIManager.Instance.OnDaily();
            Frames(1);
            Assert.True(game.DailyRun);
            var pilot = new Autopilot.Autopilot { GiveUpAfterSeconds = seconds, SignsRuns = false };
            Host.BeforeFrame = pilot.BeforeFrame;
            var world = new List<string>();
            var obstacles = new List<Obstacle>();
            for (int frame = 0; frame < 60 * 600 && !pilot.GameOver; frame++)
            {
                Frames(1);
                if (frame % 10 != 0 || game.State != GameState.Game) continue;
                Host.Runtime.Scenes.Active!.FindAll(obstacles);
                world.Add(string.Join(" ", obstacles.Where(o => o.SceneObject.ActiveInHierarchy)
                    .Select(o => o.SceneObject.Name + "@" + o.CachedTransform.Position.X.ToString("0.0", CultureInfo.InvariantCulture)).Order()));
                obstacles.Clear();
            }
            Host.BeforeFrame = null;
            Assert.True(pilot.GameOver, "the daily run did not end");
            return (game.RunSeed, world, game.Replays!.LastReplay!.Outcome.Score);
        }

        /// <summary>Frames until the verdict line shows something.</summary>
        public string Verdict()
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Note.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                Frames(1);
                Thread.Sleep(2);
            }
            return Note;
        }

        public string[] Rows(List<OnlineBoardPanel.Row> rows) =>
            rows.Where(r => r.Object.ActiveSelf).Select(r => r.Rank.Text + " " + r.Name.Text + " " + r.Score.Text + r.Mark.Text).ToArray();
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task Two_players_run_the_same_daily_world_and_their_verified_runs_rank_on_TODAY_leaving_the_main_best(string database)
    {
        await using var service = await DailyCourseTests.Start(database, DailyCourseTests.KeyFile());
        var (ace, bob) = (await service.Register(), await service.Register());
        await service.ChangeUsername(ace, "ACE");
        await service.ChangeUsername(bob, "BOB");

        var a = new Player(service.BaseUrl, service.Clock, ace, "ACE");
        Assert.Equal("next course in 12 h 0 min", a.Menu.DailyStatus!.Text);
        var first = a.PlayDaily(60);
        Assert.True(first.Score > 0, "the run scored nothing, so nothing is sent");
        Assert.StartsWith("Your daily run of " + first.Score.ToString("N0", CultureInfo.InvariantCulture) + " is verified and timed", a.Verdict());
        a.Settle();
        Assert.Equal("DAILY 2026-12-24: #1 of 1 today", ((GameOverPanel)GUIManager.Instance.GameOverPanel).DailyLine!.Text);
        Assert.Equal(0, a.Host.Runtime.Assets.Get<ScoreContainer>("ScoreContainer").HighScore);

        var b = new Player(service.BaseUrl, service.Clock, bob, "BOB");
        var second = b.PlayDaily(60);
        b.Verdict();
        b.Settle();
        // The same course: the same seed, the same obstacles in the same places, the same run for the same hand.
        Assert.Equal(first.Seed, second.Seed);
        Assert.True(first.World.Count > 50 && first.World.Count(w => w.Length > 0) > 10, string.Join("\n", first.World));
        Assert.Equal(first.World, second.World);
        Assert.Equal(first.Score, second.Score);

        // Bob's board on TODAY: both runs (timed), his place, the day and the time to the next course.
        GUIManager.Instance.OnMainMenu();
        b.Frames(1);
        b.Settle();
        Assert.Matches("^today #[12] of 2$", b.Menu.DailyPlace!.Text);
        GUIManager.Instance.OnBoard();
        b.Settle();
        b.Board.SwitchBoard();
        b.Settle();
        b.Board.SwitchBoard();
        b.Settle();
        Assert.Equal("today", b.Board.Which);
        Assert.Matches("^TODAY 2026-12-24: NEXT IN 11 h [0-9]+ min$", b.Board.TopHeading!.Text);
        Assert.Equal(new[] { "ACE", "BOB" }, b.Rows(b.Board.TopRows).Select(r => r.Split(' ')[1]).Order());
        Assert.All(b.Rows(b.Board.TopRows), r => Assert.EndsWith(" " + first.Score.ToString("#,0", CultureInfo.InvariantCulture) + "★", r));
        Assert.Matches("^#[12] of 2$", b.Board.Place.Text);

        // Neither run is a main best, here or on the service.
        Assert.Empty(await service.WorldTop());
        Assert.DoesNotContain("\"path\":\"/game/pebblegap/sendhiscore\"", await service.LogText());
    }

    [SkippableTheory]
    [MemberData(nameof(Service.Databases), MemberType = typeof(Service))]
    public async Task A_run_off_the_days_seed_is_refused_and_the_menu_drops_DAILY_when_the_service_runs_no_course(string database)
    {
        await using var service = await DailyCourseTests.Start(database, DailyCourseTests.KeyFile());
        var cheat = await service.Register();

        // Between the game and the service, something changes the daily ticket's seed: the run is another course.
        using var http = new HttpClient();
        using var tamper = new Pebblegap.Testing.LoopbackHttpServer(r =>
        {
            using var forward = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + r.Path) { Content = new ByteArrayContent(r.Body) };
            forward.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
            using var answer = http.Send(forward);
            string body = new StreamReader(answer.Content.ReadAsStream(), Encoding.UTF8).ReadToEnd();
            if (r.Path.EndsWith("/startrun", StringComparison.Ordinal) && (int)answer.StatusCode == 200 && JsonNode.Parse(body) is { } json
                && json["Data"]?["Day"] != null)
            {
                json["Data"]!["Seed"] = json["Data"]!["Seed"]!.GetValue<int>() ^ 1;
                body = json.ToJsonString();
            }
            return ((int)answer.StatusCode, "Status", body);
        }, contentType: "application/json");
        var player = new Player(tamper.Url(""), service.Clock, cheat, "CHEAT");
        var run = player.PlayDaily(60);
        Assert.Contains("the run's seed is not its ticket's", player.Verdict());
        Assert.StartsWith("Your daily run of " + run.Score.ToString("N0", CultureInfo.InvariantCulture) + " is refused", player.Note);
        player.Settle();
        Assert.Null(GameManager.Instance.Replays!.DailyWaiting);

        // An id the service never issued: not registered. A service with the course off: the menu as it is offline.
        var stranger = new Player(service.BaseUrl, service.Clock, new User("an-id-nobody-has-0000000000000000000000000", "", 0));
        Assert.Equal("not registered yet", stranger.Menu.DailyStatus!.Text);
        await using var plain = await Service.Start(database, o => o.Daily = false);
        var someone = await plain.Register();
        var offCourse = new Player(plain.BaseUrl, plain.Clock, someone);
        Assert.Equal((false, false), (offCourse.Menu.DailyButton!.SceneObject.ActiveSelf, offCourse.Menu.DailyStatus!.SceneObject.ActiveSelf));
        offCourse.Settle();
    }
}
