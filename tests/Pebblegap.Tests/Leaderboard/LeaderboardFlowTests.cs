/*
 * Checks which requests the game sends to the leaderboard service, in what order, and what it
 * leaves in the settings, scores and log. A test usually seeds settings, starts a board against a
 * local server whose handler picks the answers, plays a run, lets the traffic settle and then
 * reads the recorded calls. The seeded settings steer the outcome: a best or name is pending while
 * its "sent" counterpart is missing or different, so seeding equal pairs keeps that request out of
 * the way. Handing one board's saved settings to a new board plays the part of a relaunch.
 */
using Managers;
using Pebblegap.Engine.Storage;

namespace Pebblegap.Tests.Leaderboard
{
    public class LeaderboardFlowTests
    {
        /// <summary>
        /// The registration answer issues this id and `Registered` stores it, so expected bodies
        /// hold the same id whether the player is new or known.
        /// </summary>
        private const string UserId = "u-4412-9c1d";

        /// <summary>
        /// Chooses the answer by the last path segment alone, so a path ending in "/getworldtop"
        /// gets the leaders whatever comes before it. `worldTopFirst` sets only ACE's score; BOO
        /// stays at 850. Sends of scores, names and replays fall to the last arm and succeed with
        /// 200.
        /// </summary>
        private static (int, string) Answer(WireRequest r, int worldTopFirst = 5000) => r.Path[(r.Path.LastIndexOf('/') + 1)..] switch
        {
            "registration" => (200, "{\"Data\":{\"Login\":\"guest-81\",\"ID\":\"" + UserId + "\"}}"),
            "getworldtop" => (200, "{\"Data\":[{\"ID\":9,\"Name\":\"ACE\",\"Score\":" + worldTopFirst + "},{\"ID\":2,\"Name\":\"BOO\",\"Score\":850}]}"),
            _ => (200, "{\"Status\":\"ok\"}"),
        };

        /// <summary>Settings of a player this server registered, with more values.</summary>
        private static Engine.Storage.SettingsSnapshot Registered(LeaderboardServer server, params (string Key, object Value)[] more) =>
            Board.Stored(more.Prepend((ScoreManager.UserIdAddressKey, server.BaseUrl)).Prepend((ScoreManager.UserIdKey, UserId)).ToArray());

        /// <summary>The calls the server got, less the run tickets asked at each start (TicketFlowTests has those).</summary>
        private static string[] Methods(LeaderboardServer server) => Calls(server).Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToArray();

        /// <summary>
        /// Keeps arrival order, which the tests rely on when they index into the result. Ticket
        /// asks are dropped here because they would otherwise shift those indexes and the counts.
        /// </summary>
        private static WireRequest[] Calls(LeaderboardServer server) => server.Received.Where(r => !r.Path.EndsWith("/startrun", StringComparison.Ordinal)).ToArray();

        /// <summary>Plays a run that scores the given points and ends it.</summary>
        private static void PlayRun(Board board, int points)
        {
            // State changes go through the static `Instance` while points go to `board.Scores`, so
            // the board passed in must be the one whose game is current. The host is stepped once
            // after entering the game and once after its end; nothing here waits for the network,
            // so callers settle the board before looking at requests.
            var game = GameManager.Instance;
            game.SetState(GameState.Game);
            board.Host.Step();
            board.Scores.AddPoints(points);
            game.GameOver();
            board.Host.Step();
        }

        /// <summary>
        /// Starts with no stored id, which is what makes the game register, with an empty login.
        /// The id must reach the settings together with the address that issued it, because a later
        /// launch only reuses an id whose address matches.
        /// </summary>
        [Fact]
        public void The_first_game_scene_registers_and_keeps_the_id_and_later_ones_do_not()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var board = Board.Game(server.BaseUrl);
            board.Settle();

            Assert.Equal(new[] { "registration" }, Methods(server));
            Assert.Equal("{\"Login\":\"\"}", Calls(server)[0].Body);
            Assert.Equal(UserId, board.Settings.Saved.Strings[ScoreManager.UserIdKey]);
            Assert.Equal(server.BaseUrl, board.Settings.Saved.Strings[ScoreManager.UserIdAddressKey]);
            var lines = board.Lines.ToList();
            // `IndexOf` gives -1 when the login line is missing, and the `>= 0` test then stops
            // the lookup of the next line. The guid line must follow directly and show only "u-…"
            // for "u-4412-9c1d"; the full id may not appear in any line.
            int login = lines.IndexOf("New user login: guest-81");
            Assert.True(login >= 0 && lines[login + 1] == "New user guid: u-…", string.Join("\n", lines));
            Assert.Contains("Registration:", lines);
            Assert.DoesNotContain(lines, l => l.Contains(UserId));

            // The server keeps its list across both boards, so a single registration in total
            // proves that the second start sent none.
            var again = Board.Game(server.BaseUrl, board.Settings.Saved);
            again.Settle();
            Assert.Single(Methods(server), m => m == "registration");
        }

        /// <summary>
        /// The answer is a 200 with a login but no ID. Success of the request is therefore not
        /// enough: without an id nothing is stored, and the login is not announced in the log
        /// either.
        /// </summary>
        [Fact]
        public void A_registration_answer_without_an_id_stores_nothing()
        {
            using var server = new LeaderboardServer(200, "{\"Data\":{\"Login\":\"guest\"}}");
            var board = Board.Game(server.BaseUrl);
            board.Settle();

            Assert.False(board.Settings.Saved.Strings.ContainsKey(ScoreManager.UserIdKey));
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("New user", StringComparison.Ordinal));
        }

        /// <summary>
        /// The two world scores lie on either side of the run's 301. With 5000 or with 12 the world
        /// best takes the fetched value, while the player's own best stays 301.
        /// </summary>
        [Theory]
        [InlineData(5000)]
        [InlineData(12)]
        public void A_new_best_is_sent_then_the_leaders_fetched_and_the_own_best_stays(int worldFirst)
        {
            using var server = new LeaderboardServer(r => Answer(r, worldFirst));
            // Best and sent best are both 300, and both names are "ACE", so nothing is pending
            // before the run. One point more, 301, is enough to count as a new best.
            var stored = Registered(server, (ScoreManager.HighScoreStoreKey, 300), (ScoreManager.SentHighScoreKey, 300),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 301);
            board.Settle();

            // The leaders are fetched and the run's replay sent, both once the best is taken, in either order.
            Assert.Equal(new[] { "sendhiscore", "getworldtop", "getworldtop", "sendreplay" }, Methods(server).Take(1).Concat(Methods(server).Skip(1).Order()));
            Assert.Equal("{\"HighScore\":301,\"UserID\":\"" + UserId + "\"}", Calls(server)[0].Body);
            Assert.Equal(301, board.Scores.HighScore);
            Assert.Equal(301, board.Settings.Saved.Ints[ScoreManager.HighScoreStoreKey]);
            Assert.Equal(worldFirst, board.Scores.WorldBest);
        }

        /// <summary>
        /// 120 is under the stored 300, which the service already has, so neither a score nor a
        /// replay is due. Ticket asks may still occur; `Calls` leaves them out.
        /// </summary>
        [Fact]
        public void A_run_below_the_best_sends_nothing()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var stored = Registered(server, (ScoreManager.HighScoreStoreKey, 300), (ScoreManager.SentHighScoreKey, 300),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 120);
            board.Settle();

            Assert.Empty(Calls(server));
        }

        /// <summary>
        /// With no stored best, 40 is a new best and its send is tried. The 500 must hold back both
        /// the leader fetch and the replay, so the world best remains 0.
        /// </summary>
        [Fact]
        public void A_failed_send_stops_the_chain()
        {
            using var server = new LeaderboardServer(r => r.Path.EndsWith("sendhiscore") ? (500, "{}") : Answer(r));
            var stored = Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 40);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore" }, Methods(server));
            Assert.Equal(0, board.Scores.WorldBest);
        }

        /// <summary>
        /// An empty list is a valid answer with no first entry to read. The score and replay still
        /// go out, and the world best keeps the value it had.
        /// </summary>
        [Fact]
        public void Empty_leaders_change_nothing()
        {
            using var server = new LeaderboardServer(r => r.Path.EndsWith("getworldtop") ? (200, "{\"Data\":[]}") : Answer(r));
            var stored = Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);
            // Set to a known value first, so that the final check shows the empty answer wrote
            // nothing.
            board.Scores.WorldBest = 0;

            PlayRun(board, 40);
            board.Settle();

            // Only the score send has a fixed place. The remaining calls are sorted by name before
            // comparing, since their arrival order can vary between runs.
            Assert.Equal(new[] { "sendhiscore", "getworldtop", "getworldtop", "sendreplay" }, Methods(server).Take(1).Concat(Methods(server).Skip(1).Order()));
            Assert.Equal(0, board.Scores.WorldBest);
            Assert.Equal(40, board.Scores.HighScore);
        }

        /// <summary>
        /// No sent name is stored, so "ACE" counts as pending. The stored best of 500 keeps the
        /// runs of 3 and 4 from sending scores. Once the name is accepted it is saved as sent, and
        /// the second run finds nothing left to tell.
        /// </summary>
        [Fact]
        public void A_changed_name_is_sent_once()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var stored = Registered(server, (ScoreManager.HighScoreStoreKey, 500), (ScoreManager.SentHighScoreKey, 500), (ScoreManager.PlayerNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);

            PlayRun(board, 3);
            board.Settle();
            PlayRun(board, 4);
            board.Settle();

            Assert.Equal(new[] { "changeusername" }, Methods(server));
            Assert.Equal("{\"UserID\":\"" + UserId + "\",\"UserName\":\"ACE\"}", Calls(server)[0].Body);
            Assert.Equal("ACE", board.Settings.Saved.Strings[ScoreManager.SentUserNameKey]);
        }

        /// <summary>
        /// Opening the panel uses the same request as the fetch after a score send, but here the
        /// answer may only be printed. The world best stays 0 although the top entry has 900.
        /// </summary>
        [Fact]
        public void The_world_top_panel_fetches_the_top_into_the_log_only()
        {
            using var server = new LeaderboardServer(r => Answer(r, 900));
            var stored = Registered(server, (ScoreManager.HighScoreStoreKey, 42), (ScoreManager.SentHighScoreKey, 42),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);
            board.Scores.WorldBest = 0;

            GameManager.Instance.SetState(GameState.WorldTop);
            board.Settle();

            Assert.Equal(new[] { "getworldtop" }, Methods(server));
            // Compares whole log entries, so the table has to be logged as one entry with a line
            // break after each row, the last included.
            Assert.Contains("ACE ... 900\nBOO ... 850\n", board.Lines);
            Assert.Equal(42, board.Scores.HighScore);
            Assert.Equal(0, board.Scores.WorldBest);
        }

        /// <summary>
        /// A null address means offline play. An id is stored without the address that issued it,
        /// and even so neither a finished run nor the world top panel may start a request or log a
        /// line about the service.
        /// </summary>
        [Fact]
        public void With_no_address_nothing_is_sent_or_logged_about_the_service()
        {
            var stored = Board.Stored((ScoreManager.UserIdKey, UserId));
            var board = Board.Game(null, stored);

            PlayRun(board, 30);
            GameManager.Instance.SetState(GameState.WorldTop);
            board.Host.Run(5);

            Assert.Equal(0, board.Api.RequestsInFlight);
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("params: ", StringComparison.Ordinal)
                || l.StartsWith("Registration", StringComparison.Ordinal) || l.StartsWith("Leaderboard", StringComparison.Ordinal));
        }

        /// <summary>
        /// Plain HTTP is accepted for the loopback server of the other tests but not for a remote
        /// host. Refusal leaves the game offline rather than stopping it.
        /// </summary>
        [Fact]
        public void A_plain_http_remote_address_is_refused_once_and_the_game_plays_offline()
        {
            var board = Board.Game("http://leaderboard.example.com");
            PlayRun(board, 30);
            // Loading a scene after the run gives the refusal another chance to be logged; exactly
            // one such line is allowed.
            board.Runtime.Scenes.Load(2);
            board.Host.Run(3);

            Assert.False(board.Api.IsOnline);
            Assert.Single(board.Lines, l => l.StartsWith("Leaderboard: ", StringComparison.Ordinal) && l.Contains("refused"));
            Assert.DoesNotContain(board.Lines, l => l.StartsWith("params: ", StringComparison.Ordinal) || l == "Registration:");
        }
    
        /// <summary>
        /// Shares no text with `UserId`, so a search of bodies and log lines for it cannot match
        /// the newly issued id.
        /// </summary>
        private const string OtherId = "old-7731-aa90";

        /// <summary>
        /// These labels select the setup and the expected result inside the test; a renamed label
        /// must be changed in the comparisons there too.
        /// </summary>
        public static TheoryData<string> NotThisServicesId => new() { "issued elsewhere", "of unknown origin" };

        [Theory]
        [MemberData(nameof(NotThisServicesId))]
        public void An_id_this_service_did_not_issue_is_never_sent_to_it_and_the_game_registers_anew(string which)
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var stored = Board.Stored((ScoreManager.UserIdKey, OtherId), (ScoreManager.HighScoreStoreKey, 80),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            // The first case stores an address other than the server's. The second leaves the
            // address key out altogether, so the origin of the id cannot be told.
            if (which == "issued elsewhere") stored.Strings[ScoreManager.UserIdAddressKey] = "https://old-board.example";
            var board = Board.Game(server.BaseUrl, stored);
            board.Settle();
            PlayRun(board, 120);
            board.Settle();

            // Registration has to come before anything that carries an id. The 120 is then
            // searched for among all calls rather than at a fixed index, because the stored 80 has
            // no sent mark and may go out as well.
            Assert.Equal("registration", Methods(server)[0]);
            Assert.DoesNotContain(Calls(server), r => r.Body.Contains(OtherId));
            Assert.Contains(Calls(server), r => r.Body == "{\"HighScore\":120,\"UserID\":\"" + UserId + "\"}");
            var saved = board.Settings.Saved.Strings;
            Assert.Equal((UserId, server.BaseUrl), (saved[ScoreManager.UserIdKey], saved[ScoreManager.UserIdAddressKey]));
            // The old id of unknown origin is kept, never sent; one from a known service gave way to this one's.
            Assert.Equal(which == "of unknown origin", saved.TryGetValue(ScoreManager.UnboundUserIdKey, out var kept) && kept == OtherId);
            Assert.DoesNotContain(board.Lines, l => l.Contains(OtherId));
        }

        /// <summary>
        /// No run is played here: the difference between 300 held and 120 sent is enough to trigger
        /// the send when the scene starts.
        /// </summary>
        [Fact]
        public void A_best_the_service_never_got_is_sent_at_the_next_game_scene_start()
        {
            using var server = new LeaderboardServer(r => Answer(r, 900));
            // A best of 300 made offline, or while the service failed; the service has 120.
            var stored = Registered(server, (ScoreManager.HighScoreStoreKey, 300), (ScoreManager.SentHighScoreKey, 120),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE"));
            var board = Board.Game(server.BaseUrl, stored);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore", "getworldtop" }, Methods(server));
            Assert.Equal("{\"HighScore\":300,\"UserID\":\"" + UserId + "\"}", Calls(server)[0].Body);
            Assert.Equal(300, board.Settings.Saved.Ints[ScoreManager.SentHighScoreKey]);
            Assert.Equal(900, board.Scores.WorldBest);

            // After the first launch the sent mark equals the best, 300, so a relaunch from those
            // settings must leave the total at two calls.
            Board.Game(server.BaseUrl, board.Settings.Saved).Settle();
            Assert.Equal(2, Calls(server).Length);
        }

        /// <summary>
        /// The sent mark is written only on success. After the failed send of 40 it is missing, so
        /// the end of the 10-point run sends again, and the body still carries the held best, 40,
        /// not 10.
        /// </summary>
        [Fact]
        public void A_best_whose_send_failed_is_sent_after_the_next_game_over_even_below_it()
        {
            int sends = 0;
            // The path is tested first, so the counter moves only on score sends: the first gets
            // 500 and later ones the normal answer.
            using var server = new LeaderboardServer(r => r.Path.EndsWith("sendhiscore") && Interlocked.Increment(ref sends) == 1 ? (500, "{}") : Answer(r));
            var board = Board.Game(server.BaseUrl, Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));

            PlayRun(board, 40);
            board.Settle();
            Assert.False(board.Settings.Saved.Ints.ContainsKey(ScoreManager.SentHighScoreKey));
            PlayRun(board, 10);
            board.Settle();

            Assert.Equal(new[] { "sendhiscore", "sendhiscore", "getworldtop", "getworldtop", "sendreplay" }, Methods(server).Take(2).Concat(Methods(server).Skip(2).Order()));
            Assert.All(Calls(server).Take(2), r => Assert.Equal("{\"HighScore\":40,\"UserID\":\"" + UserId + "\"}", r.Body));
            Assert.Equal(40, board.Settings.Saved.Ints[ScoreManager.SentHighScoreKey]);
        }

        /// <summary>
        /// Separates answers that leave the replay pending from one that settles it. After 503 or
        /// 429 the sent mark stays unset, the next game over sends the replay again, and the 200
        /// then sets the mark to 40. A 422 is a final refusal, so the mark is set at once and the
        /// replay goes out only once.
        /// </summary>
        [Theory]
        [InlineData(503, true)]
        [InlineData(429, true)]
        [InlineData(422, false)]
        public void The_best_runs_replay_follows_its_best_and_is_sent_again_until_the_service_answers_for_it(int firstAnswer, bool sentAgain)
        {
            int replays = 0;
            using var server = new LeaderboardServer(r => r.Path.EndsWith("sendreplay")
                ? (Interlocked.Increment(ref replays) == 1 ? (firstAnswer, "{\"Error\":\"no\"}") : (200, "{}"))
                : Answer(r));
            var board = Board.Game(server.BaseUrl, Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));

            PlayRun(board, 40);
            board.Settle();
            var sent = Calls(server).Single(r => r.Path.EndsWith("sendreplay"));
            var body = System.Text.Json.JsonDocument.Parse(sent.Body).RootElement;
            Assert.Equal(UserId, body.GetProperty("UserID").GetString());
            // Decoding the posted bytes shows that the replay belongs to the 40-point run and not
            // just that some text was sent.
            var replay = Engine.Replays.ReplayFile.Read(body.GetProperty("Replay").GetBytesFromBase64());
            Assert.Equal(40, replay.Outcome.Score);
            // A missing key reads as 0 here, which stands for a replay still owed to the service.
            Assert.Equal(sentAgain ? 0 : 40, board.Settings.Saved.Ints.GetValueOrDefault(ScoreManager.SentReplayKey));
            // The first 40 characters of the encoded replay are enough to notice its body in a log
            // line.
            Assert.DoesNotContain(board.Lines, l => l.Contains(body.GetProperty("Replay").GetString()![..40], StringComparison.Ordinal));

            // A run below the best: the held best's replay again, unless the service already refused it for good.
            PlayRun(board, 10);
            board.Settle();
            Assert.Equal(sentAgain ? 2 : 1, replays);
            Assert.Equal(40, board.Settings.Saved.Ints[ScoreManager.SentReplayKey]);
            // By now the replay is settled in every case, so a third run must not raise the count.
            PlayRun(board, 10);
            board.Settle();
            Assert.Equal(sentAgain ? 2 : 1, replays);
        }

        /// <summary>
        /// A 202 only queues the replay; the game then asks for the job's state. "verified" and
        /// "refused" are both final and set the sent mark, while "failed" leaves the replay owed,
        /// so the next game over posts it again.
        /// </summary>
        [Theory]
        [InlineData("verified", false)]
        [InlineData("refused", false)]
        [InlineData("failed", true)]
        public void A_queued_replay_is_sent_again_after_a_verdict_only_when_the_service_could_not_re_run_it(string state, bool sentAgain)
        {
            int replays = 0, asked = 0;
            using var server = new LeaderboardServer(r =>
            {
                // Counts posts of the replay apart from questions about its state, since the test
                // waits on the second and asserts on the first.
                if (r.Path.EndsWith("sendreplay"))
                {
                    Interlocked.Increment(ref replays);
                    return (202, "{\"JobID\":7,\"State\":\"queued\"}");
                }
                if (!r.Path.EndsWith("replaystatus")) return Answer(r);
                Interlocked.Increment(ref asked);
                return (200, "{\"JobID\":7,\"State\":\"" + state + "\",\"Status\":" + (state == "failed" ? 500 : 422) + ",\"Error\":\"x\"}");
            });
            var board = Board.Game(server.BaseUrl, Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));

            PlayRun(board, 40);
            // Waits for the status question itself, as it comes after the replay post has been
            // answered. Requiring no request in flight as well makes sure the verdict was received
            // before the settings are read.
            Assert.True(board.Until(() => Volatile.Read(ref asked) > 0 && board.Api.RequestsInFlight == 0, 20), "the verdict was never asked for");
            Assert.Equal(sentAgain ? 0 : 40, board.Settings.Saved.Ints.GetValueOrDefault(ScoreManager.SentReplayKey));

            PlayRun(board, 10);
            board.Settle();
            Assert.Equal(sentAgain ? 2 : 1, replays);
        }

        /// <summary>
        /// Uses a settings file and a data folder on disk, because the replay has to outlive the
        /// first host to be sent by the second. The 503 leaves it owed after the first launch.
        /// </summary>
        [Fact]
        public void A_replay_the_service_did_not_answer_for_is_sent_at_the_next_launch_before_any_run()
        {
            int replays = 0;
            using var server = new LeaderboardServer(r => r.Path.EndsWith("sendreplay")
                ? (Interlocked.Increment(ref replays) == 1 ? (503, "{\"Error\":\"busy\"}") : (200, "{}"))
                : Answer(r));
            string folder = Directory.CreateTempSubdirectory("pebblegap-relaunch-").FullName;
            try
            {
                var first = Testing.Replays.AutoplayedLaunch.Play(server.BaseUrl, folder, seed: 11, giveUpAfter: 25);
                // The score must be above zero for the run to be a best with a replay to send; the
                // later check of the stored mark also compares with this score.
                Assert.True(first.Run.Score > 0);
                Assert.Equal(1, replays);
                Assert.Equal(0, first.StoredSettings.GetInt(ScoreManager.SentReplayKey, 0));

                // The next launch stays in the menu (no autopilot, nobody presses start): the replay goes anyway.
                var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HeadlessOptions
                {
                    Settings = new FileSettingsBackend(first.SettingsPath), Seed = 12, Device = Engine.Platform.Device.ForThisMachine(folder),
                });
                // The options, with the server address, are put in their slot before the entry
                // scene loads, so the scene starts with the service configured.
                host.Runtime.Slots.Set(new LaunchOptions { Headless = true, DataDir = folder, LeaderboardUrl = server.BaseUrl, Seed = 12 });
                Scenes.GameScenes.Register(host.Runtime);
                host.LoadScene(Scenes.GameScenes.Entry);
                // The handler raises the counter before its answer is delivered, so reaching 2 is
                // not enough. The loop also waits for open requests to finish, and the extra steps
                // after it leave time for the result to be stored.
                Assert.True(host.RunWhile(() => Volatile.Read(ref replays) < 2 || Engine.Web.WebTransport.OpenRequests > 0, TimeSpan.FromSeconds(20)),
                    "the replay was not sent at launch");
                host.Run(5);
                Assert.Equal(2, replays);
                // Opens the settings file anew, so the mark is read as saved on disk and not from
                // the snapshot of the first launch.
                Assert.Equal(first.Run.Score, new StoredSettings(new FileSettingsBackend(first.SettingsPath)).GetInt(ScoreManager.SentReplayKey, 0));
                // Guards against a launch without a run reporting an empty best. The text matches
                // only a score of zero, as JSON numbers have no leading zeros.
                Assert.DoesNotContain(server.Received, r => r.Path.EndsWith("sendhiscore") && r.Body.Contains("\"HighScore\":0"));
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// Applying the name is enough to send it; no run is played. The input "zed" is stored and
        /// sent as "ZED".
        /// </summary>
        [Fact]
        public void A_name_applied_in_the_panel_is_stored_and_sent_at_once()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var board = Board.Game(server.BaseUrl, Registered(server, (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));
            // Inactive objects are included because the panel need not be open when the test looks
            // for it.
            var panel = board.Runtime.Scenes.Active!.FindFirst<GUI.UserNamePanel>(includeInactive: true)!;

            panel.InputField.Text = "zed";
            panel.OnNameChangeApply();
            board.Settle();

            Assert.Equal("ZED", board.Settings.Saved.Strings[ScoreManager.PlayerNameKey]);
            Assert.Equal(new[] { "changeusername" }, Methods(server));
            Assert.Equal("{\"UserID\":\"" + UserId + "\",\"UserName\":\"ZED\"}", Calls(server)[0].Body);
            Assert.Equal("ZED", board.Settings.Saved.Strings[ScoreManager.SentUserNameKey]);
        }

        /// <summary>
        /// Offline, applying the name stores "ZED" while the sent name stays "ACE", and that
        /// difference is what the next launch acts on. The best and its mark are both 70, so the
        /// name is the only thing due.
        /// </summary>
        [Fact]
        public void A_name_changed_offline_is_sent_at_the_next_launch_online_before_any_run()
        {
            using var server = new LeaderboardServer(r => Answer(r));
            var offline = Board.Game(null, Registered(server, (ScoreManager.HighScoreStoreKey, 70), (ScoreManager.SentHighScoreKey, 70),
                (ScoreManager.PlayerNameKey, "ACE"), (ScoreManager.SentUserNameKey, "ACE")));
            var panel = offline.Runtime.Scenes.Active!.FindFirst<GUI.UserNamePanel>(includeInactive: true)!;
            panel.InputField.Text = "zed";
            panel.OnNameChangeApply();

            // The seeded id is bound to this server's address, so the online board can use it
            // without registering again.
            var online = Board.Game(server.BaseUrl, offline.Settings.Saved);
            online.Settle();

            Assert.Equal(new[] { "changeusername" }, Methods(server));
            Assert.Equal("{\"UserID\":\"" + UserId + "\",\"UserName\":\"ZED\"}", Calls(server)[0].Body);
            Assert.Equal("ZED", online.Settings.Saved.Strings[ScoreManager.SentUserNameKey]);
            // Sent once: the next launch has nothing to say.
            Board.Game(server.BaseUrl, online.Settings.Saved).Settle();
            Assert.Single(Calls(server));
        }
}
}
