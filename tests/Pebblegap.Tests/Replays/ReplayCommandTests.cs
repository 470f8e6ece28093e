/*
 * Tests both ways of playing a recorded run: without a window through ReplayCommand.RunHeadless,
 * judged by exit code and text, and in a window through AttachToWindow, judged by the scene and
 * the returned viewer. Run records a real replay for each test, and Play writes bytes to a file
 * and runs the headless command on it. The exit codes checked are 0 for a match, 2 for a file that
 * cannot be played and 3 for a run that diverges. The window tests drive the viewer with keys and
 * clicks through a DesktopDriver.
 */
using Managers;
using Pebblegap.Engine.Replays;
using Pebblegap.Engine.Storage;
using Pebblegap.Replays;
using Pebblegap.Tests.Support;

namespace Pebblegap.Tests.Replays
{
    /// <summary>--replay FILE --headless: its exit codes, its one line for a file it cannot play, its report.</summary>
    public sealed class ReplayCommandTests : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "pebblegap-replay-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The folder is made before each test, which is why Dispose can delete it without looking
        /// whether it exists.
        /// </summary>
        public ReplayCommandTests() => Directory.CreateDirectory(_folder);

        public void Dispose() => Directory.Delete(_folder, recursive: true);

        /// <summary>A run left to itself: it ends at the first obstacle after the intro.</summary>
        private static Replay Run(int seed)
        {
            var s = GameSession.Start(seed: seed);
            Replay? done = null;
            // The callback has to be in place before the run starts, since it is how the finished
            // replay gets out.
            s.Game.Replays!.RunFinished = r => done = r;
            s.Game.SetState(GameState.Game);
            Assert.True(s.Until(() => done != null, maxSeconds: 120));
            return done!;
        }

        /// <summary>
        /// Each call writes a file under a new name, so one test can play several. The writers are
        /// in memory, which lets normal output and errors be checked apart.
        /// </summary>
        private (int Code, string Out, string Error) Play(byte[] bytes, string? report = null)
        {
            var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".pgr");
            File.WriteAllBytes(path, bytes);
            var output = new StringWriter();
            var error = new StringWriter();
            int code = ReplayCommand.RunHeadless(path, report, output, error);
            return (code, output.ToString(), error.ToString());
        }

        [Fact]
        public void The_viewer_pauses_on_P_or_the_pause_button_and_ends_on_a_card_with_replay_again_and_close()
        {
            var replay = Run(seed: 4);
            // The session is given another seed than the replay, so ending with the recorded
            // score, cause and position has to come from the replay.
            var s = GameSession.Start(seed: 99);
            var viewer = ReplayCommand.AttachToWindow(s.Runtime, replay);
            // Thirty frames let the replay start, so there is a running game to pause.
            var desk = new Desktop.DesktopDriver(s).Frames(30);
            var playback = s.Runtime.Playback!;
            Assert.Equal(GameState.Game, s.State);

            // P holds the replay: no frame of it is played and the runner stands; the pause button lets it go on. Then
            // the other way round.
            Func<Desktop.DesktopDriver> key = () => desk.Key(Pebblegap.Desktop.DesktopKeys.P), button = () => desk.QuickClick("Pause Button");
            // The first pass pauses by key and resumes by button, the second swaps them, so each
            // control is tried in both roles.
            foreach (var (pause, resume) in new[] { (key, button), (button, key) })
            {
                pause();
                Assert.True(viewer.Paused);
                // Frame number and position are both taken while paused: the first shows that no
                // input is consumed, the second that the world stands still too.
                int frame = playback.Frame;
                float x = s.Player!.CachedTransform.Position.X;
                desk.Frames(20);
                Assert.Equal(frame, playback.Frame);
                Assert.Equal(x, s.Player!.CachedTransform.Position.X);
                Assert.True(s.Object("Paused")!.ActiveInHierarchy);
                resume();
                desk.Frames(5);
                Assert.False(viewer.Paused);
                Assert.True(playback.Frame > frame);
            }

            // Played to its end, it ends as recorded and stays under the card; REPLAY AGAIN plays it once more, the same.
            for (int round = 0; round < 2; round++)
            {
                Assert.True(s.Until(() => viewer.Ended, 120));
                Assert.Equal(replay.Outcome.Score, s.ScoreContainer.TotalScore);
                Assert.Equal(replay.Outcome.Cause, s.Game.Cause);
                // Compared without tolerance: playing the same input again has to give the very
                // same float.
                Assert.Equal(replay.Outcome.FinalX, s.Player!.CachedTransform.Position.X);
                Assert.Equal(GameState.GameOver, s.State);
                Assert.True(s.Object("Replay End")!.ActiveInHierarchy);
                // The state is GameOver, but the game's own panel must stay hidden, as the end
                // card takes its place.
                Assert.False(s.Gui.GameOverPanel.SceneObject.ActiveInHierarchy);
                // Ten more frames show that the card stays until a button is pressed and that the
                // end alone does not quit.
                desk.Frames(10);
                Assert.True(viewer.Ended);
                Assert.False(s.Runtime.QuitRequested);
                // The second round stops on the card, so that Close is there to be clicked.
                if (round > 0) break;
                desk.QuickClick("Replay Again").Frames(2);
                Assert.False(viewer.Ended);
            }
            desk.QuickClick("Close");
            Assert.True(s.Runtime.QuitRequested);
        }

        [Fact]
        public void The_end_card_opens_with_the_ring_on_replay_again_and_the_keys_move_it_and_press_the_one_it_is_on()
        {
            var replay = Run(seed: 4);
            var s = GameSession.Start(seed: 99);
            var viewer = ReplayCommand.AttachToWindow(s.Runtime, replay);
            var desk = new Desktop.DesktopDriver(s).Frames(30);
            // Null when there is no interface or no focused button, so a missing ring fails the
            // name checks rather than throwing.
            Func<string?> ring = () => s.Runtime.Scenes.Active!.Interface?.FocusedButton?.SceneObject.Name;

            Assert.True(s.Until(() => viewer.Ended, 120));
            desk.Frames(2);
            Assert.Equal("Replay Again", ring());
            desk.Key(Pebblegap.Desktop.DesktopKeys.Tab).Frames(2);
            Assert.Equal("Close", ring());
            // Up leads back from Close to Replay Again, so the Enter that follows must replay and
            // not quit.
            desk.Key(Pebblegap.Desktop.DesktopKeys.Up).Frames(2);
            Assert.Equal("Replay Again", ring());
            desk.Key(Pebblegap.Desktop.DesktopKeys.Enter).Frames(2);
            Assert.False(viewer.Ended);
            Assert.False(s.Runtime.QuitRequested);

            // The second showing of the card must open on Replay Again as well; this time Down and
            // Enter reach Close, and the quit request proves which button was pressed.
            Assert.True(s.Until(() => viewer.Ended, 120));
            desk.Frames(2);
            Assert.Equal("Replay Again", ring());
            desk.Key(Pebblegap.Desktop.DesktopKeys.Down).Frames(2).Key(Pebblegap.Desktop.DesktopKeys.Enter);
            Assert.True(s.Runtime.QuitRequested);
        }

        [Fact]
        public void Watching_shows_no_control_hint_and_leaves_the_players_settings_and_stats_as_they_were()
        {
            // The viewer's player has used none of the hints, so a run of theirs would show them.
            var replay = Run(seed: 4);
            // The player's own settings; they are compared with the same values at the end, so any
            // key added or changed by watching would show.
            var player = new MemorySettingsBackend(new SettingsSnapshot { Ints = { ["FirstRun"] = 0 } });
            var files = new MemoryStoreFolder();
            // Assigned inside prepare, which runs during Start, so it is set by the time the wait
            // below reads it.
            ReplayCommand.Viewer? viewer = null;
            // As the launcher wires it: the settings through the viewer's, the data folder's stores set before it attaches.
            var s = GameSession.Start(seed: 99, settings: (MemorySettingsBackend)ReplayCommand.ViewerSettings(player), prepare: r =>
            {
                r.StoreFolder = files;
                viewer = ReplayCommand.AttachToWindow(r, replay);
            });
            var hud = s.Gui.HudPanel;
            // The checks sit inside the condition, so they run each time it is polled; a hint that
            // shows only for a while during the replay still fails the test.
            Assert.True(s.Until(() =>
            {
                Assert.DoesNotContain(hud.Hints, h => h.Panel.ActiveInHierarchy);
                Assert.False(hud.ShotText.ActiveInHierarchy);
                return viewer!.Ended;
            }, 120));
            Assert.Equal(GameState.GameOver, s.State);

            // Unchanged values alone would not reveal a save that wrote the same data again, so
            // the number of saves is checked too, here and for the stats.
            Assert.Equal(0, player.SaveCount);
            Assert.Equal(new SettingsSnapshot { Ints = { ["FirstRun"] = 0 } }.Ints, player.Saved.Ints);
            Assert.Equal(0, files.Backend(LifetimeStats.StoreName).SaveCount);
        }

        [Fact]
        public void A_replay_that_matches_exits_0_and_reports_the_run_one_that_diverges_exits_3_at_its_frame()
        {
            var replay = Run(seed: 4);
            // Nothing has created the "out" folder, so reading the report back also shows that the
            // command makes missing folders.
            var report = Path.Combine(_folder, "out", "report.json");
            var (code, output, error) = Play(replay.ToBytes(), report);
            Assert.Equal(0, code);
            Assert.Equal("", error);
            Assert.StartsWith("replay: matches: game over (", output);
            var json = File.ReadAllText(report);
            foreach (var key in new[] { "\"frames\"", "\"seconds\"", "\"distance\"", "\"score\"", "\"lives_used\"", "\"game_over\": true", "\"cause\"", "\"matches\": true" })
                Assert.Contains(key, json);

            // A header that claims a longer last frame: the first physics step is longer, and all that follows moves.
            replay.Header.SetInherited(RunCarry.PhysicsStep, BitConverter.SingleToInt32Bits(0.03f));
            (code, output, error) = Play(replay.ToBytes());
            Assert.Equal(3, code);
            Assert.Equal("", output);
            // The frame number is left open, but the pattern spans the whole text and so allows
            // only one line; the optional \r is for Windows line ends.
            Assert.Matches(@"^replay: diverges: the runner's position first differed by frame \d+; .+\r?\n$", error);
        }

        [Fact]
        public void A_file_it_cannot_play_exits_2_with_one_line_that_says_why()
        {
            var good = Run(seed: 9);
            var bytes = good.ToBytes();
            var corrupt = (byte[])bytes.Clone();
            // XOR with a value other than zero always changes the byte, so the file is damaged
            // whatever was there.
            corrupt[bytes.Length / 3] ^= 0x11;
            var otherVersion = (byte[])bytes.Clone();
            // Byte 4 is the format version, which the message must name as 9.
            otherVersion[4] = 9;
            good.Header.RulesVersion++;
            var otherRulesVersion = good.ToBytes();
            // Put back before the hash is replaced, so each of the two files differs from the good
            // one in a single rule field.
            good.Header.RulesVersion--;
            good.Header.RulesHash = new byte[ReplayFile.RulesHashLength];
            var otherRules = good.ToBytes();

            foreach (var (file, words) in new (byte[], string)[]
            {
                ("{\"HighScore\":999999}"u8.ToArray(), "not a replay"),
                (bytes[..(bytes.Length - 10)], "truncated"),
                (corrupt, "corrupt"),
                (otherVersion, "format version 9"),
                (otherRules, "other rules"),
                (otherRulesVersion, "other rules"),
            })
            {
                var (code, output, error) = Play(file);
                Assert.Equal(2, code);
                Assert.Equal("", output);
                // Dropping empty entries keeps the final line break from counting as a second
                // line.
                var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.Contains(words, lines[0]);
                Assert.StartsWith("replay: ", lines[0]);
            }
            var missing = new StringWriter();
            // A file that does not exist gives the same exit code as an unreadable one, with a
            // message of its own.
            Assert.Equal(2, ReplayCommand.RunHeadless(Path.Combine(_folder, "none.pgr"), null, TextWriter.Null, missing));
            Assert.Contains("cannot be read", missing.ToString());
        }
    }
}
