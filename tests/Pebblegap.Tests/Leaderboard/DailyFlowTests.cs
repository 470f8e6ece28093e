/*
 * Plays the daily course through the running game against a local HTTP service whose answers each
 * test chooses. A test creates a Service, opens a Board on its address, then alternates Settle,
 * which gives outstanding requests time to be answered, with Host.Step, which runs the frame where
 * the screen reacts. Results are read from the manager singletons, from panel texts and from the
 * request bodies the service received. Because the singletons belong to the board opened last, a
 * test that opens several boards has to finish its checks on one before opening the next.
 */
using GUI;
using Managers;
using Pebblegap.Engine.Input;
using Pebblegap.Engine.Interface;
using Pebblegap.Scenes;

namespace Pebblegap.Tests.Leaderboard
{
    /// <summary>
    /// The day's course against a stand-in service: DAILY on the menu with today's place and the time left, a run on
    /// the daily ticket's seed that leaves the main best alone, its replay sent when it beats the day's best, and every
    /// reason the button gives when no daily run can start.
    /// </summary>
    public class DailyFlowTests
    {
        /// <summary>
        /// Saved as the registered id by Registered, and expected again word for word in the
        /// startrun bodies.
        /// </summary>
        private const string UserId = "u-4412-9c1d";
        /// <summary>
        /// Doubles as the name the service gives today's board, so the game-over line and DailyDay
        /// can both be checked against it.
        /// </summary>
        private const string Day = "2027-01-02";
        /// <summary>
        /// Far from the main seeds, which start at 4001, so a run's seed alone shows which kind of
        /// ticket it was played on.
        /// </summary>
        private const int DaySeed = 918_273;

        /// <summary>A service with the day's course: daily tickets d-N on the day's seed, main ones t-N, today's board with a place.</summary>
        private sealed class Service : IDisposable
        {
            public readonly LeaderboardServer Server;
            /// <summary>
            /// Tickets handed out so far by the default answers. They are incremented before use,
            /// so the first tickets are d-1 and t-1, and a daily request that DailyAnswer replies
            /// to does not move Daily.
            /// </summary>
            public int Daily, Main;
            /// <summary>
            /// Overrides the answer to a daily startrun. It is looked up on every request, so a
            /// test can swap it in mid-session, and either a null delegate or a null result falls
            /// back to the default ticket.
            /// </summary>
            public Func<(int, string)?>? DailyAnswer;
            /// <summary>
            /// Status and body for sendreplay, also read afresh on each request.
            /// </summary>
            public (int, string) Replay = (200, "{}");

            public Service()
            {
                // Chooses the answer by the last part of the path, so /game/pebblegap/startrun
                // becomes "startrun". The arm for daily requests has to stay above the plain
                // startrun arm, which would otherwise take them and hand out main tickets.
                // Concatenation runs left to right, so Main is already incremented when the seed
                // is built: ticket t-1 goes with seed 4001. Calls that no arm names get an empty
                // object with status 200.
                Server = new LeaderboardServer(r => r.Path[(r.Path.LastIndexOf('/') + 1)..] switch
                {
                    "startrun" when r.Body.Contains("\"Daily\":true", StringComparison.Ordinal) => DailyAnswer?.Invoke()
                        ?? (200, "{\"Data\":{\"Ticket\":\"d-" + Interlocked.Increment(ref Daily) + "\",\"Seed\":" + DaySeed + ",\"Day\":\"" + Day + "\",\"SecondsLeft\":18750}}"),
                    "startrun" => (200, "{\"Data\":{\"Ticket\":\"t-" + Interlocked.Increment(ref Main) + "\",\"Seed\":" + (4000 + Main) + "}}"),
                    "getboard" when r.Body.Contains("\"Board\":\"today\"", StringComparison.Ordinal) =>
                        (200, "{\"Data\":{\"Board\":\"" + Day + "\",\"SecondsLeft\":18760,\"Size\":340,\"Top\":[],\"You\":{\"Rank\":12,\"ID\":5,\"Name\":\"ACE\",\"Score\":30,\"Verified\":true},\"Around\":[]}}"),
                    "sendreplay" => Replay,
                    _ => (200, "{}"),
                });
            }

            /// <summary>
            /// Bodies of the requests to one method, in the order the server lists them. Main and
            /// daily startrun calls come back mixed, so callers filter on "Daily" themselves.
            /// </summary>
            public string[] Calls(string method) => Server.Received.Where(r => r.Path.EndsWith("/" + method, StringComparison.Ordinal)).Select(r => r.Body).ToArray();

            public void Dispose() => Server.Dispose();
        }

        /// <summary>
        /// Opens a game whose saved data already holds an id for this very server address, so no
        /// registration has to happen first. The best score and the last sent score are both 100,
        /// which leaves no old score waiting to be sent and lets a test expect no sendhiscore at
        /// all. Extra pairs in more are stored along with these.
        /// </summary>
        private static Board Registered(LeaderboardServer server, params (string, object)[] more) =>
            Board.Game(server.BaseUrl, Board.Stored(more.Concat(new (string, object)[]
            {
                (ScoreManager.UserIdKey, UserId), (ScoreManager.UserIdAddressKey, server.BaseUrl), (ScoreManager.PlayerNameKey, "ACE"),
                (ScoreManager.SentUserNameKey, "ACE"), (ScoreManager.HighScoreStoreKey, 100), (ScoreManager.SentHighScoreKey, 100),
            }).ToArray()));

        /// <summary>
        /// Looked up on each use on purpose: loading a scene or opening another board brings a new
        /// menu, and a kept reference would still point at the old one.
        /// </summary>
        private static MainMenuPanel Menu => (MainMenuPanel)GUIManager.Instance.MainMenuPanel;

        /// <summary>
        /// Searches inactive objects too, so the text can be read even while the note is hidden. A
        /// scene without a note fails here with a null reference.
        /// </summary>
        private static string Note(Board board) => board.Runtime.Scenes.Active!.FindFirst<VerdictNote>(includeInactive: true)!.Label.Text;

        /// <summary>Presses a button with the mouse, as a player would.</summary>
        private static void Click(Board board, Button button)
        {
            // The click goes in at the button's place on the screen instead of calling its
            // handler, so layout and hit testing are exercised as well. The step afterwards lets a
            // frame handle it.
            var at = Support.GameSession.ScreenPointOf(button.SceneObject);
            board.Host.Click(at.X, at.Y);
            board.Host.Step();
        }

        /// <summary>
        /// Looks at active buttons only, and returns null when none has the name; callers that
        /// expect the button then fail at the click.
        /// </summary>
        private static Button? ButtonOn(GUIPanel panel, string name)
        {
            var found = new List<Button>();
            panel.SceneObject.GetComponentsInChildren(found, includeInactive: false);
            return found.FirstOrDefault(b => b.SceneObject.Name == name);
        }

        /// <summary>
        /// Plays a run without playing it: one frame for the start to take hold, points added
        /// directly, then the game over forced. The last frame and Settle let the replay go out and
        /// its answer come back, so callers can check both straight away.
        /// </summary>
        private static void EndRun(Board board, int points)
        {
            board.Host.Step();
            board.Scores.AddPoints(points);
            GameManager.Instance.GameOver();
            board.Host.Step();
            board.Settle();
        }

        /// <summary>
        /// Three runs in one session: a daily one of 250, a daily one of 90 and a main one of 150,
        /// against a stored main best of 100. The 250 would beat that best if daily scores counted
        /// towards it, which is what makes the unchanged 100 meaningful.
        /// </summary>
        [Fact]
        public void A_daily_run_plays_the_days_seed_sends_only_its_replay_and_leaves_the_main_best_alone()
        {
            using var service = new Service();
            var board = Registered(service.Server);
            board.Settle();
            board.Host.Step();
            var game = GameManager.Instance;
            // The ticket's 18750 seconds are 5 hours, 12 minutes and 30 seconds, and the board's
            // 18760 only ten more, so both give the same text with the seconds dropped. The place
            // comes from the board's Rank and Size.
            Assert.Equal(("today #12 of 340", "next course in 5 h 12 min"), (Menu.DailyPlace!.Text, Menu.DailyStatus!.Text));

            Click(board, Menu.DailyButton!);
            Assert.Equal((GameState.Game, true, DaySeed), (game.State, game.DailyRun, game.RunSeed));
            Assert.True(board.Runtime.Scenes.Active!.FindObject("Daily Mark")!.ActiveInHierarchy);
            EndRun(board, 250);

            // The main best and its sends stay as they were; the daily run's replay goes with its ticket.
            Assert.Equal(100, board.Scores.HighScore);
            Assert.Empty(service.Calls("sendhiscore"));
            // A daily replay must not take the place of the main best's replay either.
            Assert.Null(game.Replays!.Best);
            // Single also proves that the replay went out once. The Replay field is base64, and
            // reading it with the game's own reader checks the ticket, seed and score that really
            // left the game, not what it holds in memory.
            var sent = Engine.Replays.ReplayFile.Read(System.Text.Json.JsonDocument.Parse(service.Calls("sendreplay").Single()).RootElement.GetProperty("Replay").GetBytesFromBase64());
            Assert.Equal(("d-1", DaySeed, 250), (sent.Header.Ticket, sent.Header.Seed, sent.Outcome.Score));
            Assert.Equal("Your daily run of 250 is verified", Note(board));
            // The day's best is saved under its own key, apart from the main best.
            Assert.Equal(250, board.Settings.Saved.Ints[ScoreManager.DailyBestKey]);
            var over = (GameOverPanel)GUIManager.Instance.GameOverPanel;
            Assert.Equal(("TODAY", "250", "DAILY " + Day + ": #12 of 340 today"), (over.BestCaption!.Text, over.BestScoreText!.Text, over.DailyLine!.Text));

            // PLAY AGAIN is the day's course again, on the next daily ticket; a run below today's best is not sent.
            Click(board, ButtonOn(over, ButtonNames.Retry)!);
            Assert.Equal((true, DaySeed), (game.DailyRun, game.RunSeed));
            EndRun(board, 90);
            // Still only the call from the first run, since 90 is below the day's 250.
            Assert.Single(service.Calls("sendreplay"));
            // The second run was recorded on its own ticket all the same; only the sending was
            // left out.
            Assert.Equal("d-2", game.Replays.LastReplay!.Header.Ticket);
            // Each request names the daily ticket it follows, and the first names none. Two runs
            // make three requests because the next ticket is fetched ahead, so that PLAY AGAIN has
            // one ready.
            Assert.Equal(new[]
            {
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"\",\"Daily\":true}",
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"d-1\",\"Daily\":true}",
                "{\"UserID\":\"" + UserId + "\",\"Ticket\":\"d-2\",\"Daily\":true}",
            }, service.Calls("startrun").Where(b => b.Contains("Daily", StringComparison.Ordinal)));

            // The menu's PLAY is a main run again, on the main ticket held all along.
            GUIManager.Instance.OnMainMenu();
            board.Host.Step();
            Click(board, ButtonOn(Menu, ButtonNames.Play)!);
            // Seed 4001 belongs to the first main ticket, so two daily runs neither used it up nor
            // replaced it.
            Assert.Equal((false, 4001), (game.DailyRun, game.RunSeed));
            EndRun(board, 150);
            Assert.Equal(150, board.Scores.HighScore);
            var stats = LifetimeStats.Of(board.Runtime);
            // Runs counts daily and main runs together, so the two daily ones are included in the
            // three.
            Assert.Equal((3, 2), (stats.Runs, stats.DailyRuns));
            board.Settle();
        }

        [Fact]
        public void A_daily_replay_the_service_did_not_answer_waits_and_goes_again_and_restart_without_a_ticket_says_why()
        {
            // The 503 makes the first upload fail, which is what leaves a replay waiting.
            using var service = new Service { Replay = (503, "{\"Error\":\"busy\"}") };
            var board = Registered(service.Server);
            board.Settle();
            var game = GameManager.Instance;
            // The next daily ticket will not come.
            service.DailyAnswer = () => (503, "{\"Error\":\"busy\"}");
            // Plays on the ticket fetched during Settle. The one requested after the start gets
            // the 503 set just above, so the game-over screen is reached with no ticket in hand.
            GUIManager.Instance.OnDaily();
            EndRun(board, 250);
            // One attempt and no immediate second one; the replay is kept in DailyWaiting instead.
            Assert.Single(service.Calls("sendreplay"));
            Assert.Equal(250, game.Replays!.DailyWaiting!.Outcome.Score);

            // PLAY AGAIN (and RESTART on the pause card) says so, nothing starts, and the press asks again.
            service.DailyAnswer = null;
            service.Replay = (200, "{}");
            GUIManager.Instance.OnPlayAgain();
            board.Host.Step();
            // The service is well again by now, but the press only sends the request. Its answer
            // arrives in the Settle that follows, so this press cannot start a run.
            Assert.Equal((GameState.GameOver, "the leaderboard cannot be reached"), (game.State, Note(board)));

            // Once that ticket is in hand the day's course is played again, the waiting replay goes at its end, and
            // a run below it is not sent.
            board.Settle();
            // The ticket for the coming run is already in hand. Failing later requests again
            // leaves RESTART without one.
            service.DailyAnswer = () => (503, "{\"Error\":\"busy\"}");
            GUIManager.Instance.OnPlayAgain();
            board.Host.Step();
            Assert.Equal((GameState.Game, true), (game.State, game.DailyRun));
            GUIManager.Instance.OnPause();
            board.Host.Step();
            board.Settle();
            GUIManager.Instance.OnRestart();
            board.Host.Step();
            // The refused restart must leave the paused run as it was, which is why OnStartGame
            // can carry on with it below.
            Assert.Equal((GameState.Pause, "the leaderboard cannot be reached"), (game.State, Note(board)));
            GUIManager.Instance.OnStartGame();
            EndRun(board, 10);
            // The failed upload and its repeat make two. The run of 10 adds none, being below the
            // waiting 250.
            Assert.Equal(2, service.Calls("sendreplay").Length);
            Assert.Null(game.Replays.DailyWaiting);
        }

        [Fact]
        public void PLAY_AGAIN_on_a_ticket_whose_day_ended_fetches_the_next_days_and_does_not_play_the_old_one()
        {
            using var service = new Service();
            // Counts daily requests to pick the answer: the first ticket carries the run, the
            // second is the one held at game over, and from the third on null gives the default
            // ticket for the new day.
            int asked = 0;
            // Yesterday's course, its last seconds: the ticket after the run's start runs out at once.
            service.DailyAnswer = () => Interlocked.Increment(ref asked) switch
            {
                1 => (200, "{\"Data\":{\"Ticket\":\"d-old\",\"Seed\":5,\"Day\":\"2027-01-01\",\"SecondsLeft\":30}}"),
                2 => (200, "{\"Data\":{\"Ticket\":\"d-late\",\"Seed\":5,\"Day\":\"2027-01-01\",\"SecondsLeft\":1}}"),
                _ => null,
            };
            var board = Registered(service.Server);
            board.Settle();
            var game = GameManager.Instance;
            GUIManager.Instance.OnDaily();
            EndRun(board, 0);
            // Real time has to pass here: 1.1 seconds outlast the single second left on the second
            // ticket.
            Thread.Sleep(1100);

            GUIManager.Instance.OnPlayAgain();
            board.Host.Step();
            // The held ticket has run out, so the press starts nothing and fetches another. The
            // run begins only with the second press, after Settle.
            Assert.Equal((GameState.GameOver, "fetching today's course…"), (game.State, Note(board)));
            board.Settle();
            GUIManager.Instance.OnPlayAgain();
            board.Host.Step();
            // Seed 5 here would mean that the old day's ticket had been played.
            Assert.Equal((GameState.Game, DaySeed, Day), (game.State, game.RunSeed, game.DailyDay));
            board.Settle();
        }

        /// <summary>
        /// With 200, each ticket arrives with no seconds left; with 503, only the first one does
        /// and the requests after it fail. Both tempt the menu to ask again at once.
        /// </summary>
        [Theory]
        [InlineData(200)]
        [InlineData(503)]
        public void The_menu_replaces_a_stale_ticket_without_asking_every_frame(int then)
        {
            using var service = new Service();
            int asked = 0;
            // Tickets already over when they come (a service at its day's end, or a broken one), or none after the first.
            service.DailyAnswer = () => Interlocked.Increment(ref asked) == 1 || then == 200
                ? (200, "{\"Data\":{\"Ticket\":\"d-0\",\"Seed\":5,\"Day\":\"" + Day + "\",\"SecondsLeft\":0}}")
                : (then, "{\"Error\":\"busy\"}");
            var board = Registered(service.Server);
            board.Settle();
            // The condition is never true, so this simply keeps the game running for a second and
            // a half.
            board.Until(() => false, 1.5);
            // One request from the launch and at most one replacement. Asking on every frame would
            // give far more over that time.
            Assert.InRange(Volatile.Read(ref asked), 1, 2);
            board.Settle();
        }

        [Fact]
        public void The_menu_asks_again_while_the_service_cannot_be_reached_so_one_press_plays_once_it_is_back()
        {
            using var service = new Service();
            bool down = true;
            // The flag is read and written with Volatile because the server may answer on another
            // thread than the test's.
            service.DailyAnswer = () => Volatile.Read(ref down) ? (503, "{\"Error\":\"busy\"}") : null;
            var board = Registered(service.Server);
            board.Settle();
            board.Host.Step();
            Assert.Equal("the leaderboard cannot be reached", Menu.DailyStatus!.Text);

            Volatile.Write(ref down, false);
            // Nothing is pressed while waiting, so the ticket can only come from the menu's own
            // repeated requests. Twelve seconds is the limit; Until then returns false and the
            // message is shown.
            Assert.True(board.Until(() => ScoreManager.Instance.DailyState == ScoreManager.DailyTicketState.Ready, 12), "no daily ticket once the service was back");
            Click(board, Menu.DailyButton!);
            board.Host.Step();
            Assert.Equal((GameState.Game, true), (GameManager.Instance.State, GameManager.Instance.DailyRun));
            board.Settle();
        }

        /// <summary>
        /// The reason a daily run cannot start, and the text expected both in the menu's status
        /// line and in the note after a press.
        /// </summary>
        public static TheoryData<string, string> NoDailyRun => new()
        {
            { "503", "the leaderboard cannot be reached" },
            { "slowed", "game speed below 100 %: no daily course" },
            { "not registered", "not registered yet" },
        };

        [Theory]
        [MemberData(nameof(NoDailyRun))]
        public void Without_a_daily_ticket_DAILY_says_why_and_starts_nothing(string why, string said)
        {
            using var service = new Service
            {
                DailyAnswer = () => (503, "{\"Error\":\"busy\"}"),
            };
            // The unregistered player starts with nothing stored, and the service's empty answer
            // to other calls gives no id, so it stays that way. The slowed one is registered but
            // has a game speed of 70 saved.
            var board = why == "not registered"
                ? Board.Game(service.Server.BaseUrl)
                : Registered(service.Server, why == "slowed" ? new (string, object)[] { (GameOptions.GameSpeedKey, 70) } : Array.Empty<(string, object)>());
            board.Settle();
            board.Host.Step();
            Assert.Equal(said, Menu.DailyStatus!.Text);

            Click(board, Menu.DailyButton!);
            Assert.Equal((GameState.MainMenu, said), (GameManager.Instance.State, Note(board)));
            // Slowed or unregistered, nothing is asked for.
            Assert.Equal(why is not ("slowed" or "not registered"), service.Calls("startrun").Any(b => b.Contains("Daily", StringComparison.Ordinal)));
            // Other game tests count the requests left open.
            board.Settle();
        }

        /// <summary>
        /// Three ways of having no daily course: a ticket without a Day, which must not be taken
        /// for a daily one, and two refusals by status.
        /// </summary>
        public static TheoryData<string> NoCourse => new() { "old service", "404", "409" };

        [Theory]
        [MemberData(nameof(NoCourse))]
        public void A_service_without_the_daily_course_leaves_DAILY_off_the_menu_until_a_later_launch_finds_one(string why)
        {
            using var service = new Service
            {
                DailyAnswer = () => why switch
                {
                    // An older service takes no notice of Daily and hands out a main ticket.
                    "old service" => (200, "{\"Data\":{\"Ticket\":\"t-90\",\"Seed\":5}}"),
                    "404" => (404, "{\"Error\":\"this service runs no daily course\"}"),
                    _ => (409, "{\"Error\":\"this service runs no daily course\"}"),
                },
            };
            var board = Registered(service.Server);
            var events = board.Runtime.Scenes.Active!.Interface!;
            // The player got to DAILY before the service answered.
            events.Focus(Menu.DailyButton);
            board.Settle();
            board.Host.Step();
            // The button and its two lines still exist here but are inactive, unlike offline,
            // where they are never made.
            Assert.Equal((false, false, false), (Menu.DailyButton!.SceneObject.ActiveSelf, Menu.DailyPlace!.SceneObject.ActiveSelf, Menu.DailyStatus!.SceneObject.ActiveSelf));
            // Focus was on the button that has just been hidden, so it has to move to one that can
            // still be used.
            Assert.Equal(ButtonNames.Play, events.FocusedButton!.SceneObject.Name);
            // Tab goes from PLAY to the round buttons, as offline.
            board.Host.BeforeFrame = r => r.Input.Commands |= InputCommands.Next;
            board.Host.Step();
            board.Host.BeforeFrame = null;
            Assert.Equal(ButtonNames.Stats, events.FocusedButton!.SceneObject.Name);

            // The next game scene of the session does not ask again.
            int asked = DailyAsks(service);
            // Loads the scene again within the same session, which is not a launch: what was
            // learnt about the service still holds.
            board.Runtime.Scenes.Load(GameScenes.Game);
            board.Host.Step();
            board.Settle();
            board.Host.Step();
            Assert.Equal((asked, false), (DailyAsks(service), Menu.DailyButton!.SceneObject.ActiveSelf));

            // A later launch starts without DAILY, asks, and shows it once the service hands out a day's ticket.
            var stored = board.Settings.Saved;
            // The service's address is what gets saved.
            Assert.Equal(service.Server.BaseUrl, stored.Strings[ScoreManager.NoDailyCourseKey]);
            // A new board on the same saved data acts as the next launch of the game.
            var still = Board.Game(service.Server.BaseUrl, stored);
            // Checked before Settle, so the button is hidden because of the saved address and not
            // because of a new answer.
            Assert.False(Menu.DailyButton!.SceneObject.ActiveSelf);
            still.Settle();
            still.Host.Step();
            // Exactly one more request: each launch asks once, even when the last one found no
            // course.
            Assert.Equal((asked + 1, false), (DailyAsks(service), Menu.DailyButton!.SceneObject.ActiveSelf));

            service.DailyAnswer = null;
            var later = Board.Game(service.Server.BaseUrl, stored);
            Assert.False(Menu.DailyButton!.SceneObject.ActiveSelf);
            later.Settle();
            later.Host.Step();
            Assert.Equal((true, "next course in 5 h 12 min"), (Menu.DailyButton!.SceneObject.ActiveSelf, Menu.DailyStatus!.Text));
            // Finding a course has to clear the saved address, or DAILY would start hidden at the
            // next launch too.
            Assert.False(later.Settings.Saved.Strings.ContainsKey(ScoreManager.NoDailyCourseKey));
            later.Settle();
        }

        private static int DailyAsks(Service service) => service.Calls("startrun").Count(b => b.Contains("\"Daily\":true", StringComparison.Ordinal));

        // The desktop draws the ring 6 units out and two 4-unit lines beyond it; at half size its lines stay 2 px,
        // which is 14 units again.
        private const float RingReach = 14;

        [Fact]
        public void DAILYs_focus_ring_clears_every_label_around_it()
        {
            using var service = new Service();
            var board = Registered(service.Server);
            board.Settle();
            board.Host.Step();
            // The widest each line says.
            Menu.DailyPlace!.Text = "today #1,234 of 5,678";
            // The status line is given the slow-speed text without slowing the game, since only
            // its length matters here.
            Menu.DailyStatus!.Text = GUIManager.Instance.DailyWhyText(ScoreManager.DailyTicketState.Slowed);
            var daily = Menu.DailyButton!.SceneObject;
            var r = daily.GetComponent<UIRect>()!.CanvasRect;
            // Grows the button's rectangle by 14 units on every side, so width and height each
            // gain 28.
            var ring = new Rect2(r.X - RingReach, r.Y - RingReach, r.Width + 2 * RingReach, r.Height + 2 * RingReach);

            var labels = new List<TextLabel>();
            Menu.SceneObject.GetComponentsInChildren(labels, includeInactive: false);
            // Leaves out empty labels, which draw nothing, and the button's own caption, which
            // lies inside the ring by design.
            var around = labels.Where(l => l.Text.Length > 0 && !Within(l.SceneObject, daily)).ToList();
            // Without these two checks the loop could pass simply because the lines nearest the
            // button were missing from the list.
            Assert.Contains(Menu.DailyPlace, around);
            Assert.Contains(Menu.DailyStatus, around);
            foreach (var label in around)
            {
                var ink = Ink(label);
                // Two rectangles overlap only when they do so on both axes. The comparisons are
                // strict, so ink that ends exactly where the ring begins does not count.
                bool meets = ink.X < ring.XMax && ring.X < ink.XMax && ink.Y < ring.YMax && ring.Y < ink.YMax;
                Assert.False(meets, $"{label.SceneObject.Name} ({ink}) meets DAILY's focus ring ({ring})");
            }
            board.Settle();
        }

        /// <summary>
        /// True for the parent itself as well as for anything below it; the walk ends at the root,
        /// whose Parent is null.
        /// </summary>
        private static bool Within(Pebblegap.Engine.Scenes.SceneObject o, Pebblegap.Engine.Scenes.SceneObject parent)
        {
            for (var p = o; p != null; p = p.Parent)
                if (p == parent) return true;
            return false;
        }

        /// <summary>
        /// Where a label's letters can reach: ascenders to descenders take about 0.75 of the font size around the box's
        /// middle (0.8 here), and a bold letter is at most half the size wide; a line never outgrows its box.
        /// </summary>
        private static Rect2 Ink(TextLabel label)
        {
            // A label need not have a rectangle of its own, so the nearest object above it that
            // has one supplies the box. At least one must exist.
            Pebblegap.Engine.Scenes.SceneObject? o = label.SceneObject;
            while (o.GetComponent<UIRect>() == null) o = o.Parent!;
            var box = o.GetComponent<UIRect>()!.CanvasRect;
            // A centred line of 21 letters at size 20 is taken as 210 wide, or as the box's width
            // if that is less. Other alignments count the whole box, which can only make the check
            // stricter.
            float width = label.Align == TextAlign.Center ? MathF.Min(box.Width, label.Text.Length * label.FontSize * 0.5f) : box.Width;
            float height = label.FontSize * 0.8f;
            return new Rect2(box.Center.X - width / 2, box.Center.Y - height / 2, width, height);
        }

        [Fact]
        public void The_button_is_reached_by_keyboard_after_PLAY_and_offline_the_menu_has_no_daily_at_all()
        {
            using var service = new Service();
            var board = Registered(service.Server);
            board.Settle();
            board.Host.Step();
            var events = board.Runtime.Scenes.Active!.Interface!;
            Assert.Equal(ButtonNames.Play, events.FocusedButton!.SceneObject.Name);
            // One Next from PLAY should land on DAILY, and Confirm in the following frame presses
            // it. The hook is then cleared so that later frames do not repeat the command.
            board.Host.BeforeFrame = r => r.Input.Commands |= InputCommands.Next;
            board.Host.Step();
            board.Host.BeforeFrame = r => r.Input.Commands |= InputCommands.Confirm;
            board.Host.Step();
            board.Host.BeforeFrame = null;
            board.Host.Step();
            Assert.True(GameManager.Instance.DailyRun);
            board.Settle();

            // A null address means no service at all. From here on Menu is this second board's
            // menu.
            var offline = Board.Game(null);
            offline.Host.Step();
            var names = new List<Button>();
            Menu.SceneObject.GetComponentsInChildren(names, includeInactive: true);
            // Inactive buttons are listed too, so the exact list proves that DAILY was never made
            // rather than merely hidden.
            Assert.Equal(new[] { "Name", ButtonNames.Play, "World Top", "Tutorial", "Sound On", "Sound Off", ButtonNames.Stats, ButtonNames.Options },
                names.Select(b => b.SceneObject.Name));
            Assert.Null(Menu.DailyButton);
            Assert.Null(Menu.SceneObject.Scene.FindObject("Daily Status"));
        }
    }
}
